using System;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>Lays up to three decal textures over a render texture in one pass. Main thread only.</summary>
public static class TextureDiyMerger
{
    public const string MATERIAL_PATH = "TextureDiyMerger/DiyBodyMerger";

    private sealed class State : IDisposable
    {
        public Material? Material;
        public bool LoadFailed;

        public void Dispose()
        {
            if (Material != null && !Material.IsDestroyed)
            {
                EngineObject.DestroyImmediate(Material);
            }

            Material = null;
        }
    }

    /// <summary>Blits the decals (any may be null) over <paramref name="rtt"/>; false for no target or no material.</summary>
    public static bool MergeDecal(RenderTexture? rtt, Texture? decalTex2D1, Texture? decalTex2D2, Texture? decalTex2D3)
    {
        if (rtt == null || rtt.IsDestroyed)
        {
            return false;
        }

        State state = HostSlots.Require().Get<State>();
        if (state.Material == null || state.Material.IsDestroyed)
        {
            if (state.LoadFailed)
            {
                return false;
            }

            Material? source = Resources.Load<Material>(MATERIAL_PATH);
            if (source == null)
            {
                state.LoadFailed = true;
                Logger.LogError("[TextureDiyMerger] The decal material " + MATERIAL_PATH + " is not among the built-in resources");
                return false;
            }

            state.Material = new Material(source) { name = source.name };
        }

        Material material = state.Material;
        material.SetTexture("_DecalTex1", decalTex2D1);
        material.SetTexture("_DecalTex2", decalTex2D2);
        material.SetTexture("_DecalTex3", decalTex2D3);
        material.SetVector("_DecalMask", new Vector4(On(decalTex2D1), On(decalTex2D2), On(decalTex2D3), 0f));
        RenderTexture? previous = RenderTexture.active;
        Graphics.Blit(null, rtt, material);
        RenderTexture.active = previous;
        return true;
    }

    private static float On(Texture? t) => t != null && !t.IsDestroyed ? 1f : 0f;
}
