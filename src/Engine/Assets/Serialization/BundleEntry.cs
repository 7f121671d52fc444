namespace Engine.Assets.Serialization;

/// <summary>One payload of a bundle: an asset (name and type) or a scene (path, no type).</summary>
internal readonly record struct BundleEntry(string Name, string TypeName, long Offset, long Length, uint Crc);
