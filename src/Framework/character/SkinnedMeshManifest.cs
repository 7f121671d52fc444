using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>What the last combine mounted on a character: its renderers, counts and extra bone groups. Written by <see cref="SkinnedMeshCombiner"/> only.</summary>
public sealed class SkinnedMeshManifest : GameBehaviour
{
    public SkinnedMeshRenderer[] MeshRenderers { get; internal set; } = Array.Empty<SkinnedMeshRenderer>();

    /// <summary>The first renderer, or null when there is none.</summary>
    public SkinnedMeshRenderer? MeshRenderer => MeshRenderers.Length > 0 ? MeshRenderers[0] : null;

    public int VertexCount { get; internal set; }

    public int TriangleCount { get; internal set; }

    public List<Transform> AdditionalBoneGroups { get; } = new(5);
}
