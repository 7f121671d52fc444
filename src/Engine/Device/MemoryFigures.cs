namespace Engine.Device;

/// <summary>System memory in bytes at one moment.</summary>
public readonly record struct MemoryFigures(ulong totalBytes, ulong availableBytes);
