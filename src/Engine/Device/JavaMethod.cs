namespace Engine.Device;

/// <summary>A desktop implementation of one Java method: boxed arguments in, a boxed result (or null) out.</summary>
public delegate object? JavaMethod(object?[] args);
