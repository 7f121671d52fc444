using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace Engine.Rendering;

/// <summary>
/// The engine's shader library: the built-in GLSL shaders shipped inside the engine, plus any source registered
/// at run time (other engine areas, shaders read from bundles). Shaders are parsed on first use.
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

    /// <summary>Adds or replaces a shader's source under its name.</summary>
    public static void Register(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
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
            return s_Sources.ContainsKey(name);
        }
    }

    /// <summary>The source of a shader, or null.</summary>
    public static string? GetSource(string name)
    {
        lock (s_Lock)
        {
            LoadBuiltIns();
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
                return new List<string>(s_Sources.Keys);
            }
        }
    }

    /// <summary>The parsed definition of a library shader, or null when unknown or malformed (logged).</summary>
    internal static ShaderDefinition? Find(string name)
    {
        lock (s_Lock)
        {
            LoadBuiltIns();
            if (s_Parsed.TryGetValue(name, out ShaderDefinition? def))
            {
                return def;
            }
            if (!s_Sources.TryGetValue(name, out string? source))
            {
                return null;
            }
            def = TryParse(source, name);
            if (def != null)
            {
                s_Parsed[name] = def;
            }
            return def;
        }
    }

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
