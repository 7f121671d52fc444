using System.Collections.Generic;
using Engine;

namespace Nemora.OcclusionCulling;

// The name is the one scripts and scenes know.
#pragma warning disable IDE1006
/// <summary>A visibility culler: the culler on the calling thread or its worker-thread wrapper.</summary>
public interface PVSCullingInterface
#pragma warning restore IDE1006
{
    void Enable();

    void Disable();

    bool LoadPVSSource(byte[]? source);

    void RestoreRenderers();

    void Cull(Camera? cullingCamera);

    void ApplyResult();

    void RegisterRenderers(PVSRenderer?[] renderers);

    void UnregisterRenderers(PVSRenderer?[] renderers);

    int GetOcclusionCullingLayer();

    List<PVSRenderer> GetPVSHideRenderers();

    string GetProfileText();
}
