namespace Engine.Assets.Build;

/// <summary>
/// What one model file may make before its import is refused (an error naming the file): checked from the
/// file's declared counts before anything is read or allocated, so a corrupt or hostile file costs nothing.
/// The defaults are far above what a phone game's models hold; set <see cref="BundlerOptions.Limits"/> to change them.
/// </summary>
public sealed record ImportLimits
{
    /// <summary>Default of <see cref="MaxVertices"/>: about a million.</summary>
    public const int DEFAULT_MAX_VERTICES = 1 << 20;

    /// <summary>Default of <see cref="MaxIndices"/>: two million triangles.</summary>
    public const int DEFAULT_MAX_INDICES = 6 << 20;

    /// <summary>Default of <see cref="MaxAccessorValues"/>: 64 Mi numbers (256 MiB as floats).</summary>
    public const int DEFAULT_MAX_ACCESSOR_VALUES = 1 << 26;

    /// <summary>Default of <see cref="MaxFileBytes"/>: 256 MiB.</summary>
    public const long DEFAULT_MAX_FILE_BYTES = 256L << 20;

    /// <summary>The defaults.</summary>
    public static ImportLimits Default { get; } = new();

    /// <summary>Vertices of all the meshes one model builds.</summary>
    public int MaxVertices { get; init; } = DEFAULT_MAX_VERTICES;

    /// <summary>Indices of all the meshes one model builds (after strips and fans become triangle lists).</summary>
    public int MaxIndices { get; init; } = DEFAULT_MAX_INDICES;

    /// <summary>Numbers read from one model's accessors (vertex attributes, indices, skins, animation keys).</summary>
    public int MaxAccessorValues { get; init; } = DEFAULT_MAX_ACCESSOR_VALUES;

    /// <summary>Bytes of each file a model names beside it (buffers, images).</summary>
    public long MaxFileBytes { get; init; } = DEFAULT_MAX_FILE_BYTES;
}
