namespace Nemora;

/// <summary>A tween callback: start, update, loop step or completion.</summary>
public delegate void CTweenCallBack();
