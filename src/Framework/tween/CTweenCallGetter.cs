namespace Nemora;

/// <summary>Reads the current value of a tween's target.</summary>
public delegate T CTweenCallGetter<T>();
