using System;
using Engine;
using Engine.Scripting;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Paints texture parts over a base texture on the GPU into a render texture, shifting each part's colour when asked.
/// Parts that share a texture are batched: up to three textures and 32 parts per draw, each part's placement and
/// colour handed to the shader in vector arrays; callers order parts by texture. Main thread only.
/// </summary>
public static class TextureMerger
{
    public const int MAX_GROUP_NUM = 3;
    public const int MAX_SHADER_ARRAY_DATA_NUM = 32;

    public const string MATERIAL_PATH = "TextureMerger/DiyTexMerger";

    private const int PASS_COPY = 3;
    private const int PASS_ALPHA_MASK = 4;

    private static readonly string[] s_PartTexName = { "_PartTex0", "_PartTex1", "_PartTex2" };

    /// <summary>Consecutive parts that share one texture within a draw.</summary>
    public sealed class TextureComineGroup
    {
        private int m_StartIndex = -1;
        private int m_Count;
        private Texture2D? m_Tex2D;

        public void Init(int index, Texture2D? tex)
        {
            m_StartIndex = index;
            m_Count = 1;
            m_Tex2D = tex;
        }

        public void AddCount() => m_Count++;

        public void Clear()
        {
            m_StartIndex = -1;
            m_Count = 0;
            m_Tex2D = null;
        }

        public int GetStartIndex() => m_StartIndex;

        public int GetCount() => m_Count;

        public int GetEndIndex() => m_StartIndex + m_Count;

        public Texture2D? GetTex2D() => m_Tex2D;
    }

    // The material, groups and arrays live as long as the host: materials are device resources of one host.
    private sealed class State : IDisposable
    {
        public Material? Material;
        public bool LoadFailed;
        public TextureComineGroup[]? Groups;
        public Vector4[]? OrgPosSizeArray;
        public Vector4[]? PackPosSizeArray;
        public Vector4[]? HSVArray;

        public TextureComineGroup[] GetGroups()
        {
            if (Groups == null)
            {
                Groups = new TextureComineGroup[MAX_GROUP_NUM];
                for (int i = 0; i < Groups.Length; i++)
                {
                    Groups[i] = new TextureComineGroup();
                }
            }

            return Groups;
        }

        public void Dispose()
        {
            if (Material != null && !Material.IsDestroyed)
            {
                EngineObject.DestroyImmediate(Material);
            }

            Material = null;
        }
    }

    private static State Current => HostSlots.Require().Get<State>();

    /// <summary>Whether a part with this alpha-mask vector needs the alpha-mask redraw (x below 1 or z above 0).</summary>
    [LuaHide]
    public static bool HaveAlphaMask(Vector4 alphaMask) => alphaMask.x < 1f || alphaMask.z > 0f;

    /// <summary>Whether the alpha-mask redraw keeps the part's alpha (z above 0).</summary>
    [LuaHide]
    public static bool KeepAlpha(Vector4 alphaMask) => alphaMask.z > 0f;

    /// <summary>Draws the parts over the base texture into a new 32-bit render texture of the base's size (the caller's to release).</summary>
    public static RenderTexture? Merge(Texture? baseTex, DiyTexPart?[]? features, Vector4[]? HSVs)
    {
        if (baseTex == null || baseTex.IsDestroyed)
        {
            return null;
        }

        var rtt = new RenderTexture(baseTex.width, baseTex.height, 0, RenderTextureFormat.ARGB32) { name = "MergedTexture" };
        RenderTexture? result = Merge(rtt, baseTex, features, HSVs);
        if (result == null)
        {
            EngineObject.DestroyImmediate(rtt);
        }

        return result;
    }

    /// <summary>Draws the parts (entries may be null) over the base texture into <paramref name="rtt"/>; null when the arrays do not match or nothing can be drawn.</summary>
    public static RenderTexture? Merge(RenderTexture? rtt, Texture? baseTex, DiyTexPart?[]? features, Vector4[]? HSVs)
    {
        if (rtt == null || rtt.IsDestroyed || baseTex == null || baseTex.IsDestroyed)
        {
            return null;
        }

        if (features == null || features.Length == 0)
        {
            return CopyBase(rtt, baseTex);
        }

        if (HSVs != null && HSVs.Length != features.Length)
        {
            return null;
        }

        Material? material = LoadMaterial();
        if (material == null)
        {
            return null;
        }

        bool srgb = GL.sRGBWrite;
        GL.sRGBWrite = true;
        var working = new RenderTexture(rtt.descriptor) { name = "MergeWorking" };
        if ((SystemInfo.copyTextureSupport & CopyTextureSupport.TextureToRT) != 0 && working.format == RenderTextureFormat.ARGB32
            && baseTex.width == working.width && baseTex.height == working.height
            && baseTex is Texture2D { format: TextureFormat.ARGB32 or TextureFormat.RGBA32 })
        {
            Graphics.CopyTexture(baseTex, working);
        }
        else
        {
            Graphics.Blit(baseTex, working);
        }

        RenderTexture? previous = RenderTexture.active;
        RenderTexture.active = working;
        GL.PushMatrix();
        GL.LoadOrtho();
        material.SetVector("_BaseTexSize", new Vector4(working.width, working.height, 0f, 0f));
        int index = 0;
        while (true)
        {
            while (index < features.Length && features[index] == null)
            {
                index++;
            }

            if (index >= features.Length)
            {
                break;
            }

            int next = SetupGroup(features, index);
            MergeGroup(material, features, HSVs);
            if (next <= 0)
            {
                break;
            }

            index = next;
        }

        GL.PopMatrix();
        RenderTexture.active = previous;
        foreach (TextureComineGroup group in Current.GetGroups())
        {
            group.Clear();
        }

        Graphics.Blit(working, rtt, material, PASS_COPY);
        RenderTexture.active = previous;
        working.Release();
        EngineObject.DestroyImmediate(working);
        GL.sRGBWrite = srgb;
        return rtt;
    }

    /// <summary>
    /// <see cref="Merge(RenderTexture, Texture, DiyTexPart[], Vector4[])"/>, then the alpha-mask redraw of each part
    /// whose mask needs it; <paramref name="HSVs"/> and <paramref name="alphaMasks"/> must match the parts in length.
    /// </summary>
    public static RenderTexture? MergeAlphaMask(RenderTexture? rtt, Texture? baseTex, DiyTexPart?[]? features, Vector4[]? HSVs, Vector4[]? alphaMasks)
    {
        if (rtt == null || rtt.IsDestroyed || baseTex == null || baseTex.IsDestroyed)
        {
            return null;
        }

        if (features == null || features.Length == 0)
        {
            return CopyBase(rtt, baseTex);
        }

        if (HSVs == null || alphaMasks == null || HSVs.Length != features.Length || alphaMasks.Length != features.Length)
        {
            return null;
        }

        if (Merge(rtt, baseTex, features, HSVs) == null)
        {
            return null;
        }

        bool any = false;
        for (int i = 0; i < features.Length && !any; i++)
        {
            any = features[i] != null && HaveAlphaMask(alphaMasks[i]);
        }

        if (!any)
        {
            return rtt;
        }

        Material material = LoadMaterial()!;
        RenderTexture? previous = RenderTexture.active;
        for (int i = 0; i < features.Length; i++)
        {
            DiyTexPart? part = features[i];
            if (part == null || part.m_tex2D == null || part.m_tex2D.IsDestroyed || !HaveAlphaMask(alphaMasks[i]))
            {
                continue;
            }

            RenderTexture copy = RenderTexture.GetTemporary(rtt.width, rtt.height, rtt.depth, rtt.format);
            Graphics.Blit(rtt, copy);
            RenderTexture.active = rtt;
            GL.PushMatrix();
            GL.LoadOrtho();
            Texture2D tex = part.m_tex2D;
            material.SetTexture("_MainTex", copy);
            material.SetTexture(s_PartTexName[0], tex);
            material.SetVector("_BaseTexSize", new Vector4(rtt.width, rtt.height, 0f, 0f));
            material.SetVector("_OrgPosSize", part.OrgRectToVector4());
            material.SetVector("_PackPosSize", new Vector4(0f, 0f, tex.width, tex.height));
            material.SetVector("_HSV", HSVs[i]);
            material.SetVector("_CrystalRangePower", alphaMasks[i]);
            if (KeepAlpha(alphaMasks[i]))
            {
                material.EnableKeyword("KEEP_ALPHA");
            }
            else
            {
                material.DisableKeyword("KEEP_ALPHA");
            }

            material.SetPass(PASS_ALPHA_MASK);
            GL.Begin(GL.TRIANGLES);
            Quad(0f);
            GL.End();
            GL.Flush();
            GL.PopMatrix();
            RenderTexture.active = previous;
            RenderTexture.ReleaseTemporary(copy);
        }

        return rtt;
    }

    /// <summary>
    /// Clears the groups and fills them from <paramref name="leftIndex"/>: at most 32 parts and 3 textures, stopping
    /// at a null part; the index to continue from, or -1 when the parts ran out.
    /// </summary>
    [LuaHide]
    public static int SetupGroup(DiyTexPart?[] features, int leftIndex)
    {
        TextureComineGroup[] groups = Current.GetGroups();
        foreach (TextureComineGroup g in groups)
        {
            g.Clear();
        }

        int group = 0;
        int walked = 0;
        Texture2D? previous = null;
        for (int i = leftIndex; i < features.Length; i++)
        {
            if (walked == MAX_SHADER_ARRAY_DATA_NUM)
            {
                return i;
            }

            DiyTexPart? part = features[i];
            if (part == null)
            {
                return i;
            }

            Texture2D? tex = part.m_tex2D;
            if (i == leftIndex || previous == null)
            {
                groups[group].Init(i, tex);
            }
            else if (ReferenceEquals(tex, previous))
            {
                groups[group].AddCount();
            }
            else
            {
                group++;
                if (group >= MAX_GROUP_NUM)
                {
                    return i;
                }

                groups[group].Init(i, tex);
            }

            previous = tex;
            walked++;
        }

        return -1;
    }

    /// <summary>The groups of the current draw (for tests and tools).</summary>
    [LuaHide]
    public static TextureComineGroup[] Groups => Current.GetGroups();

    private static void MergeGroup(Material material, DiyTexPart?[] features, Vector4[]? HSVs)
    {
        State state = Current;
        TextureComineGroup[] groups = state.GetGroups();
        state.OrgPosSizeArray ??= new Vector4[MAX_SHADER_ARRAY_DATA_NUM];
        state.PackPosSizeArray ??= new Vector4[MAX_SHADER_ARRAY_DATA_NUM];
        state.HSVArray ??= new Vector4[MAX_SHADER_ARRAY_DATA_NUM];
        bool hsv = HSVs != null;
        if (hsv)
        {
            material.EnableKeyword("HSV");
        }
        else
        {
            material.DisableKeyword("HSV");
        }

        // Slot k counts on across the groups.
        int slot = 0;
        int pass = -1;
        for (int g = 0; g < groups.Length; g++)
        {
            TextureComineGroup group = groups[g];
            if (group.GetCount() == 0)
            {
                continue;
            }

            pass = g;
            Texture2D? tex = group.GetTex2D();
            for (int p = group.GetStartIndex(); p < group.GetEndIndex(); p++)
            {
                state.OrgPosSizeArray[slot] = features[p]!.OrgRectToVector4();
                state.PackPosSizeArray[slot] = tex == null ? Vector4.zero : new Vector4(0f, 0f, tex.width, tex.height);
                if (hsv)
                {
                    state.HSVArray[slot] = HSVs![p];
                }

                slot++;
            }
        }

        if (pass < 0)
        {
            return;
        }

        for (int g = 0; g <= pass; g++)
        {
            material.SetTexture(s_PartTexName[g], groups[g].GetTex2D());
        }

        material.SetVectorArray("_OrgPosSizeArray", state.OrgPosSizeArray);
        material.SetVectorArray("_PackPosSizeArray", state.PackPosSizeArray);
        if (hsv)
        {
            material.SetVectorArray("_HSVArray", state.HSVArray);
        }

        material.SetPass(pass);
        GL.Begin(GL.TRIANGLES);
        slot = 0;
        for (int g = 0; g <= pass; g++)
        {
            TextureComineGroup group = groups[g];
            // A part without a texture would paint the shader's default white: its slots stay, its quads are left out.
            bool draw = group.GetTex2D() != null;
            for (int p = group.GetStartIndex(); p < group.GetEndIndex(); p++)
            {
                if (draw)
                {
                    Quad(g + 10 * slot);
                }

                slot++;
            }
        }

        GL.End();
    }

    // Corners 0 (0, 0), 1 (0, 1), 2 (1, 1), 3 (1, 0), sent as 0, 1, 2, 0, 2, 3.
    private static void Quad(float z)
    {
        GL.Vertex3(0f, 0f, z);
        GL.Vertex3(0f, 1f, z);
        GL.Vertex3(1f, 1f, z);
        GL.Vertex3(0f, 0f, z);
        GL.Vertex3(1f, 1f, z);
        GL.Vertex3(1f, 0f, z);
    }

    private static RenderTexture? CopyBase(RenderTexture rtt, Texture baseTex)
    {
        Material? material = LoadMaterial();
        if (material == null)
        {
            return null;
        }

        RenderTexture? previous = RenderTexture.active;
        Graphics.Blit(baseTex, rtt, material, PASS_COPY);
        RenderTexture.active = previous;
        return rtt;
    }

    private static Material? LoadMaterial()
    {
        State state = Current;
        if (state.Material != null && !state.Material.IsDestroyed)
        {
            return state.Material;
        }

        if (state.LoadFailed)
        {
            return null;
        }

        Material? source = Resources.Load<Material>(MATERIAL_PATH);
        if (source == null)
        {
            state.LoadFailed = true;
            Logger.LogError("[TextureMerger] The merge material " + MATERIAL_PATH + " is not among the built-in resources");
            return null;
        }

        // A copy of our own: the merger changes its keywords and properties.
        state.Material = new Material(source) { name = source.name };
        return state.Material;
    }
}
