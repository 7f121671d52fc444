/*
 * Turns one shader pass, GLSL text plus a keyword list, into linked programs on demand, one per
 * keyword mask. GetVariant looks the mask up in a cache; on a miss Compile assembles a vertex and
 * a fragment source, creates the program and finds its uniforms by searching the source text with
 * the regular expressions at the end. The cache belongs to the device last passed in, so a call
 * with another device empties it. The GLSL is read only on a miss, so changing it later leaves
 * cached variants as they are.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>One pass of a shader: its state, its GLSL and the keyword variants compiled from it.</summary>
internal sealed partial class ShaderPassDefinition
{
    public const int MAX_KEYWORDS = 64;

    /// <summary>
    /// Keyed by keyword mask. Failed compiles are kept too, so a broken variant is logged once and
    /// not compiled again until the cache is emptied.
    /// </summary>
    private readonly Dictionary<ulong, ShaderVariant> m_Variants = new Dictionary<ulong, ShaderVariant>();
    private IGraphicsDevice? m_Device;

    public string Name = string.Empty;
    public string LightMode = string.Empty;
    public ShaderStateSpec State = new ShaderStateSpec();
    public string VertexCode = string.Empty;
    public string FragmentCode = string.Empty;
    /// <summary>
    /// A keyword's index is its bit in the mask, so the order must not change once masks have been
    /// built from it.
    /// </summary>
    public string[] Keywords = Array.Empty<string>();
    public string ShaderName = string.Empty;

    /// <summary>Number of variants compiled so far.</summary>
    public int VariantCount => m_Variants.Count;

    /// <summary>The bit of a keyword in this pass's variant mask, or -1.</summary>
    public int KeywordBit(string keyword) => Array.IndexOf(Keywords, keyword);

    /// <summary>The variant for a keyword mask, compiled on first use.</summary>
    public ShaderVariant GetVariant(IGraphicsDevice device, ulong mask)
    {
        if (!ReferenceEquals(device, m_Device))
        {
            // Programs belong to one device; a new device (a new host) starts a fresh cache.
            m_Variants.Clear();
            m_Device = device;
        }
        if (m_Variants.TryGetValue(mask, out ShaderVariant? variant))
        {
            return variant;
        }
        variant = Compile(device, mask);
        m_Variants[mask] = variant;
        return variant;
    }

    /// <summary>Forgets compiled variants (their programs are freed with the device).</summary>
    public void DropVariants(IGraphicsDevice? device)
    {
        // Program numbers mean something only on the device that made them, so they are destroyed
        // only there; for null or another device the entries are just forgotten.
        if (device != null && ReferenceEquals(device, m_Device))
        {
            foreach (ShaderVariant v in m_Variants.Values)
            {
                if (v.Program != 0)
                {
                    device.DestroyProgram(v.Program);
                }
            }
        }
        m_Variants.Clear();
    }

    private ShaderVariant Compile(IGraphicsDevice device, ulong mask)
    {
        var defines = new List<string>();
        // Bit i stands for Keywords[i]: with keywords A, B and C, mask 5 (binary 101) defines A
        // and C.
        for (int i = 0; i < Keywords.Length; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                defines.Add(Keywords[i]);
            }
        }
        string vs = Assemble(true, defines);
        string fs = Assemble(false, defines);
        int program = device.CreateProgram(vs, fs, out string log);
        var variant = new ShaderVariant { Mask = mask, Defines = defines.ToArray() };
        if (program == 0)
        {
            variant.Failed = true;
            Debug.LogError("Shader error in '" + ShaderName + "' pass '" + Name + "' [" + string.Join(" ", defines) + "]: " + log);
            return variant;
        }
        variant.Program = program;
        variant.Uniforms = CollectUniforms(device, program, vs, fs);
        return variant;
    }

    private string Assemble(bool vertex, List<string> defines)
    {
        var sb = new StringBuilder(4096);
        // GLSL wants #version ahead of everything but comments and blank space. The defines come
        // next so that both the headers and the pass's code can test them.
        sb.Append("#version 330 core\n");
        sb.Append(vertex ? "#define VERTEX 1\n" : "#define FRAGMENT 1\n");
        foreach (string d in defines)
        {
            sb.Append("#define ").Append(d).Append(" 1\n");
        }
        sb.Append(ShaderLibrary.HEADER_COMMON);
        sb.Append(vertex ? ShaderLibrary.HEADER_VERTEX : ShaderLibrary.HEADER_FRAGMENT);
        sb.Append(vertex ? VertexCode : FragmentCode);
        return sb.ToString();
    }

    private static UniformSlot[] CollectUniforms(IGraphicsDevice device, int program, string vs, string fs)
    {
        var slots = new List<UniformSlot>();
        // A name declared in both stages is one uniform of the linked program, so only its first
        // declaration makes a slot.
        var seen = new HashSet<string>();
        int unit = 0;
        foreach (string source in new[] { vs, fs })
        {
            // The preprocessor has not run on this text, so declarations in untaken #if branches
            // match too; the location test below drops names the program does not have.
            foreach (Match m in UniformPattern().Matches(StripComments(source)))
            {
                string type = m.Groups[1].Value;
                UniformKind? kind = type switch
                {
                    "float" => UniformKind.Float,
                    "vec2" => UniformKind.Vec2,
                    "vec3" => UniformKind.Vec3,
                    "vec4" => UniformKind.Vec4,
                    "mat4" => UniformKind.Mat4,
                    "int" => UniformKind.Int,
                    "bool" => UniformKind.Int,
                    "sampler2D" => UniformKind.Sampler2D,
                    "samplerCube" => UniformKind.SamplerCube,
                    _ => null,
                };
                if (kind == null)
                {
                    continue;
                }
                // For "uniform vec4 _A, _B[4];" the list is "_A, _B[4]", which gives _A size 1 and
                // _B size 4.
                foreach (string part in m.Groups[2].Value.Split(','))
                {
                    Match n = NamePattern().Match(part);
                    if (!n.Success || !seen.Add(n.Groups[1].Value))
                    {
                        continue;
                    }
                    string name = n.Groups[1].Value;
                    int size = n.Groups[2].Success ? int.Parse(n.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
                    int location = device.GetUniformLocation(program, name);
                    if (location < 0)
                    {
                        continue;
                    }
                    var slot = new UniformSlot
                    {
                        Name = name,
                        PropertyId = ShaderPropertyIds.ToId(name),
                        Kind = kind.Value,
                        ArraySize = Math.Max(1, size),
                        Location = location,
                    };
                    if (slot.Kind is UniformKind.Sampler2D or UniformKind.SamplerCube)
                    {
                        // Units count up from 0 in order of declaration, vertex source first, and
                        // only samplers that passed the location test use one up.
                        slot.Unit = unit++;
                    }
                    slots.Add(slot);
                }
            }
        }
        // Samplers keep their unit for the program's lifetime.
        device.UseProgram(program);
        foreach (UniformSlot s in slots)
        {
            if (s.Unit >= 0)
            {
                device.SetUniformInt(s.Location, s.Unit);
            }
        }
        // Leaves no program bound; the one bound before is not restored.
        device.UseProgram(0);
        return slots.ToArray();
    }

    internal static string StripComments(string source)
    {
        // A block comment becomes as many line breaks as it held, so the text after it keeps its
        // line number. A line comment's own line break is outside the match and stays.
        return CommentPattern().Replace(source, m => m.Value.StartsWith("/*", StringComparison.Ordinal) ? new string('\n', Count(m.Value, '\n')) : string.Empty);
    }

    private static int Count(string s, char c)
    {
        int n = 0;
        foreach (char ch in s)
        {
            if (ch == c)
            {
                n++;
            }
        }
        return n;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);")]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"^\s*(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Singleline lets the dot cross line breaks, so block comments over several lines match. The
    /// lazy .*? stops at the first end mark; a greedy one would swallow code between two comments.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex CommentPattern();
}
