namespace Nemora;

/// <summary>How <see cref="SkinnedMeshCombiner"/> mounts avatar parts.</summary>
public enum SkinnedMeshCombineMode
{
    Invalid = -1,

    /// <summary>One merged mesh, built by the combiner, on one renderer.</summary>
    SingleRenderer = 0,

    /// <summary>One renderer per part.</summary>
    MultipleRenderers = 1,

    /// <summary>One merged mesh, built by the engine's mesh combining, on one renderer.</summary>
    SingleRendererEngineImpl = 2,
}
