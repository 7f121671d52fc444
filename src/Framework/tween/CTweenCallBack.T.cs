namespace Nemora;

/// <summary>Writes a tweened value to its target.</summary>
public delegate void CTweenCallBack<T>(T value);
