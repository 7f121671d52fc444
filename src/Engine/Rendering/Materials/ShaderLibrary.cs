using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// The engine's shader library: the built-in GLSL shaders shipped inside the engine and its areas' own, for the whole
/// process, plus any source registered at run time, which lives as long as the host that registered it. Shaders are
/// parsed on first use.
/// </summary>
public static class ShaderLibrary
{
    /// <summary>The default lit shader.</summary>
    public const string LIT = "Engine/Lit";

    /// <summary>The default unlit shader.</summary>
    public const string UNLIT = "Engine/Unlit";

    /// <summary>Unlit with alpha blending.</summary>
    public const string UNLIT_TRANSPARENT = "Engine/Unlit Transparent";

    /// <summary>Vertex colours only; immediate lines and triangles use it.</summary>
    public const string VERTEX_COLOR = "Engine/Vertex Color";

    /// <summary>The plain copy used by blits without a material.</summary>
    public const string BLIT = "Hidden/Engine/Blit";

    /// <summary>Drawn in place of a shader that does not compile.</summary>
    public const string ERROR = "Hidden/Engine/Error";

    /// <summary>The texture-part merge shader (passes 0 to 4), also a built-in material of the same path.</summary>
    public const string TEXTURE_MERGER = "TextureMerger/DiyTexMerger";

    /// <summary>The decal merge shader, also a built-in material of the same path.</summary>
    public const string DECAL_MERGER = "TextureDiyMerger/DiyBodyMerger";

    /// <summary>Shaders that <see cref="Resources"/> also serves as built-in materials, at the shader's name.</summary>
    internal static readonly string[] BUILTIN_MATERIALS = { TEXTURE_MERGER, DECAL_MERGER };

    /// <summary>
    /// Keyword of the unlit, unlit-transparent and vertex-colour shaders: the fragment's world position times
    /// <c>_ZN_WorldToUISpace</c> is tested against "_ClipRect" (xMin, yMin, xMax, yMax) and dropped outside.
    /// </summary>
    public const string UI_CLIP_RECT_KEYWORD = "ZN_UI_CLIP_RECT";

    /// <summary>The matrix taking world positions into the clip rectangle's space under <see cref="UI_CLIP_RECT_KEYWORD"/>.</summary>
    public const string WORLD_TO_UI_SPACE = "_ZN_WorldToUISpace";

    internal static readonly string HEADER_COMMON = ReadResource("Header.Common.glsl");
    internal static readonly string HEADER_VERTEX = ReadResource("Header.Vertex.glsl");
    internal static readonly string HEADER_FRAGMENT = ReadResource("Header.Fragment.glsl");

    private static readonly object s_Lock = new object();
    private static readonly Dictionary<string, string> s_Sources = new Dictionary<string, string>(StringComparer.Ordinal);
    private static readonly Dictionary<string, ShaderDefinition> s_Parsed = new Dictionary<string, ShaderDefinition>(StringComparer.Ordinal);
    private static bool s_BuiltInsLoaded;

    /// <summary>
    /// Adds or replaces a shader's source under its name. While a host runs the shader is that host's and goes with
    /// it (a built-in of the same name comes back then); with no host it is the whole process's.
    /// </summary>
    public static void Register(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        lock (s_Lock)
        {
            LoadBuiltIns();
            if (HostSlots.Current is { } slots)
            {
                HostShaders own = slots.Get<HostShaders>();
                own.Sources[name] = source;
                own.Parsed.Remove(name);
            }
            else
            {
                s_Sources[name] = source;
                s_Parsed.Remove(name);
            }
        }
    }

    /// <summary>Adds a shader of an engine area (the UI's) for every host of the process.</summary>
    internal static void RegisterBuiltIn(string name, string source)
    {
        lock (s_Lock)
        {
            LoadBuiltIns();
            s_Sources[name] = source;
            s_Parsed.Remove(name);
        }
    }

    /// <summary>Whether a shader of that name is known.</summary>
    public static bool Contains(string name)
    {
        lock (s_Lock)
        {
            LoadBuiltIns();
            return Own()?.Sources.ContainsKey(name) == true || s_Sources.ContainsKey(name);
        }
    }

    /// <summary>The source of a shader, or null.</summary>
    public static string? GetSource(string name)
    {
        lock (s_Lock)
        {
            LoadBuiltIns();
            if (Own() is { } own && own.Sources.TryGetValue(name, out string? mine))
            {
                return mine;
            }
            return s_Sources.TryGetValue(name, out string? s) ? s : null;
        }
    }

    /// <summary>Names of every known shader.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (s_Lock)
            {
                LoadBuiltIns();
                var names = new List<string>(s_Sources.Keys);
                if (Own() is { } own)
                {
                    foreach (string name in own.Sources.Keys)
                    {
                        if (!s_Sources.ContainsKey(name))
                        {
                            names.Add(name);
                        }
                    }
                }
                return names;
            }
        }
    }

    /// <summary>The parsed definition of a library shader, or null when unknown or malformed (logged).</summary>
    internal static ShaderDefinition? Find(string name)
    {
        lock (s_Lock)
        {
            LoadBuiltIns();
            if (Own() is { } own && own.Sources.ContainsKey(name))
            {
                return Find(name, own.Sources, own.Parsed);
            }
            return Find(name, s_Sources, s_Parsed);
        }
    }

    private static ShaderDefinition? Find(string name, Dictionary<string, string> sources, Dictionary<string, ShaderDefinition> parsed)
    {
        if (parsed.TryGetValue(name, out ShaderDefinition? def))
        {
            return def;
        }
        if (!sources.TryGetValue(name, out string? source))
        {
            return null;
        }
        def = TryParse(source, name);
        if (def != null)
        {
            parsed[name] = def;
        }
        return def;
    }

    // The running host's own shaders; read without making the slot.
    private static HostShaders? Own() => HostSlots.Current is { } slots && slots.TryGet(out HostShaders? own) ? own : null;

    /// <summary>Parses source text; logs and returns null when it is malformed.</summary>
    internal static ShaderDefinition? TryParse(string source, string name)
    {
        try
        {
            return ShaderDefinition.Parse(source, name);
        }
        catch (FormatException e)
        {
            Debug.LogError("Shader '" + name + "' could not be read: " + e.Message);
            return null;
        }
    }

    private static void LoadBuiltIns()
    {
        if (s_BuiltInsLoaded)
        {
            return;
        }
        s_BuiltInsLoaded = true;
        foreach (string file in new[] { "Lit.glsl", "Unlit.glsl", "UnlitTransparent.glsl", "VertexColor.glsl", "Blit.glsl", "Error.glsl", "TextureMerger.glsl", "TextureDiyMerger.glsl" })
        {
            string source = ReadResource(file);
            ShaderDefinition? def = TryParse(source, file);
            if (def != null)
            {
                s_Sources[def.Name] = source;
                s_Parsed[def.Name] = def;
            }
        }
    }

    // The shaders a host registered, gone with it.
    private sealed class HostShaders : IDisposable
    {
        public readonly Dictionary<string, string> Sources = new(StringComparer.Ordinal);
        public readonly Dictionary<string, ShaderDefinition> Parsed = new(StringComparer.Ordinal);

        public void Dispose()
        {
            lock (s_Lock)
            {
                // Their programs live on the host's device, which a test window may lend to the next host.
                if (HostSlots.Current is { } slots && slots.TryGet(out RenderSystem? system))
                {
                    foreach (ShaderDefinition def in Parsed.Values)
                    {
                        foreach (ShaderPassDefinition pass in def.Passes)
                        {
                            pass.DropVariants(system.Device);
                        }
                    }
                }
                Sources.Clear();
                Parsed.Clear();
            }
        }
    }

    private static string ReadResource(string file)
    {
        Assembly asm = typeof(ShaderLibrary).Assembly;
        using Stream? s = asm.GetManifestResourceStream("Engine.Shaders." + file);
        if (s == null)
        {
            throw new InvalidOperationException("built-in shader missing: " + file);
        }
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }
}
