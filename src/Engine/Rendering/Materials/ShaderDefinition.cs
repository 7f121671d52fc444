/*
 * Turns engine shader text into a ShaderDefinition with its name, queue, tags, property defaults
 * and passes with complete stage code. Parse walks the lines once: directives set fields or choose
 * the buffer that plain lines go to. Code is joined and keywords are gathered only after the last
 * line, because the name and the listed keywords may come anywhere. ParseQueue, ParseProperty and
 * ParseState read the directive arguments, and bad input ends in a FormatException, so no
 * half-built definition is returned. Property ids come from ShaderPropertyIds, as in
 * Shader.PropertyToID, so they match the ids used with a PropertySheet.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Rendering;

/// <summary>
/// A parsed engine shader. The source is GLSL 330 with directive lines that start with "#!":
/// <c>#!shader Name</c>, <c>#!queue Geometry|Transparent|2000</c>, <c>#!tag Key Value</c>,
/// <c>#!property _Name float|int|color|vector|texture default</c>, <c>#!keywords A B</c>,
/// <c>#!pass NAME</c>, <c>#!state ...</c>, <c>#!vertex</c>, <c>#!fragment</c>.
/// Code before the first pass is shared by every pass; code in a pass before its first stage is shared by both stages.
/// Keywords are the names the code tests with #if/#ifdef (plus those listed); each set in use compiles once.
/// </summary>
internal sealed partial class ShaderDefinition
{
    public const int QUEUE_BACKGROUND = 1000;
    /// <summary>
    /// Also what Shader.renderQueue reports when a shader has no definition.
    /// </summary>
    public const int QUEUE_GEOMETRY = 2000;
    public const int QUEUE_ALPHA_TEST = 2450;
    public const int QUEUE_TRANSPARENT = 3000;
    public const int QUEUE_OVERLAY = 4000;

    /// <summary>
    /// Names the code may test without turning them into keywords; the match is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> s_Reserved = new HashSet<string>(StringComparer.Ordinal) { "VERTEX", "FRAGMENT" };

    public string Name = string.Empty;
    public int Queue = QUEUE_GEOMETRY;
    public int MaximumLod = int.MaxValue;
    public readonly Dictionary<string, string> Tags = new Dictionary<string, string>(StringComparer.Ordinal);
    public readonly List<ShaderPropertyDefault> Properties = new List<ShaderPropertyDefault>();
    public readonly List<ShaderPassDefinition> Passes = new List<ShaderPassDefinition>();
    /// <summary>
    /// Names from the shared code come first, then the listed ones, then those each pass adds.
    /// </summary>
    public string[] Keywords = Array.Empty<string>();

    /// <summary>The declared default of a property, or null.</summary>
    public ShaderPropertyDefault? FindProperty(int id)
    {
        // Searched in source order, so the first declaration wins when an id is declared twice.
        foreach (ShaderPropertyDefault p in Properties)
        {
            if (p.Id == id)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Index of the pass with this name (case-insensitive), or -1.</summary>
    public int FindPass(string name)
    {
        for (int i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Parses a shader; throws FormatException with the line number on a bad directive.</summary>
    public static ShaderDefinition Parse(string source, string fallbackName)
    {
        var def = new ShaderDefinition { Name = fallbackName };
        var common = new StringBuilder();
        // Defaults that each pass clones when it opens. Once a pass is open, state lines change
        // only that pass, and the next one starts from these defaults again, not from the pass
        // before it.
        var shaderState = new ShaderStateSpec();
        var extraKeywords = new List<string>();
        ShaderPassDefinition? pass = null;
        StringBuilder? passCommon = null;
        StringBuilder? vertex = null;
        StringBuilder? fragment = null;
        // The buffer that receives plain lines; the common, pass, vertex and fragment directives
        // move it.
        StringBuilder current = common;
        var rawPasses = new List<(ShaderPassDefinition Pass, string Common, string Vertex, string Fragment)>();

        // Saves the text of the open pass. It has to run before a new pass replaces the buffers
        // and once more after the loop, or the last pass would be lost. With no pass open it does
        // nothing.
        void Flush()
        {
            if (pass != null)
            {
                rawPasses.Add((pass, passCommon!.ToString(), vertex!.ToString(), fragment!.ToString()));
            }
        }

        // Windows line ends are reduced to \n first, so that no \r is left at the end of a code
        // line.
        string[] lines = source.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string trimmed = line.TrimStart();
            if (!trimmed.StartsWith("#!", StringComparison.Ordinal))
            {
                current.Append(line).Append('\n');
                continue;
            }
            string body = trimmed.Substring(2).Trim();
            int space = body.IndexOfAny(new[] { ' ', '\t' });
            // Directive words ignore case. A bare "#!" gives an empty word and is rejected by the
            // default case.
            string word = (space < 0 ? body : body.Substring(0, space)).ToLowerInvariant();
            string rest = space < 0 ? string.Empty : body.Substring(space + 1).Trim();
            int lineNo = i + 1;
            switch (word)
            {
                case "shader":
                    def.Name = rest.Trim('"');
                    break;
                case "queue":
                    def.Queue = ParseQueue(rest, lineNo);
                    break;
                case "lod":
                    def.MaximumLod = ParseInt(rest, lineNo);
                    break;
                case "tag":
                    {
                        string[] kv = Words(rest);
                        if (kv.Length < 2)
                        {
                            throw Bad(lineNo, "tag needs a key and a value");
                        }
                        // Inside a pass only LightMode belongs to the pass. Other tags go to the
                        // shader wherever they stand, and a repeated key keeps its last value.
                        if (pass != null && kv[0] == "LightMode")
                        {
                            pass.LightMode = kv[1];
                        }
                        else
                        {
                            def.Tags[kv[0]] = kv[1];
                        }
                        break;
                    }
                case "property":
                    def.Properties.Add(ParseProperty(rest, lineNo));
                    break;
                case "keywords":
                    extraKeywords.AddRange(Words(rest));
                    break;
                case "common":
                    // Goes back to shared code: the pass's own once a pass is open, the whole
                    // shader's before that.
                    current = pass == null ? common : passCommon!;
                    break;
                case "pass":
                    Flush();
                    pass = new ShaderPassDefinition { Name = rest.Trim('"'), State = shaderState.Clone() };
                    passCommon = new StringBuilder();
                    vertex = new StringBuilder();
                    fragment = new StringBuilder();
                    current = passCommon;
                    current.Append("#line ").Append(lineNo + 1).Append('\n');
                    break;
                case "state":
                    ParseState(pass != null ? pass.State : shaderState, rest, lineNo);
                    break;
                case "vertex":
                case "fragment":
                    if (pass == null)
                    {
                        // A shader with no pass directive has one unnamed pass.
                        pass = new ShaderPassDefinition { Name = string.Empty, State = shaderState.Clone() };
                        // Code read so far went to the shader's common buffer, so this pass's own
                        // shared part starts empty.
                        passCommon = new StringBuilder();
                        vertex = new StringBuilder();
                        fragment = new StringBuilder();
                    }
                    current = word == "vertex" ? vertex! : fragment!;
                    // Naming a stage twice in one pass appends to the same buffer, and the new
                    // #line keeps the numbers right across the gap.
                    current.Append("#line ").Append(lineNo + 1).Append('\n');
                    break;
                default:
                    throw Bad(lineNo, "unknown directive '#!" + word + "'");
            }
        }
        Flush();
        if (rawPasses.Count == 0)
        {
            throw new FormatException("shader '" + def.Name + "' has no pass");
        }

        string commonCode = common.Length > 0 ? "#line 1\n" + common : string.Empty;
        var keywordSet = new List<string>();
        AddKeywords(keywordSet, commonCode);
        // Listed keywords let a shader declare names that its code never tests in a form
        // AddKeywords recognises.
        foreach (string k in extraKeywords)
        {
            if (!keywordSet.Contains(k))
            {
                keywordSet.Add(k);
            }
        }
        foreach ((ShaderPassDefinition p, string pc, string vs, string fs) in rawPasses)
        {
            // Opening a stage always writes a #line into its buffer, so an empty string here means
            // the directive was missing, not that the stage had no code.
            if (vs.Length == 0 || fs.Length == 0)
            {
                throw new FormatException("shader '" + def.Name + "' pass '" + p.Name + "' needs a vertex and a fragment stage");
            }
            // Starts from the names gathered so far, including those of earlier passes. If pass 0
            // finds A and B and pass 1 finds C, their arrays are A B and A B C, so a name keeps
            // its index from pass to pass.
            var passKeywords = new List<string>(keywordSet);
            AddKeywords(passKeywords, pc);
            AddKeywords(passKeywords, vs);
            AddKeywords(passKeywords, fs);
            // The order of gathering decides what survives the limit: shared code and listed names
            // come before the pass's own, and its fragment stage comes last.
            if (passKeywords.Count > ShaderPassDefinition.MAX_KEYWORDS)
            {
                Debug.LogWarning("Shader '" + def.Name + "' uses more than " + ShaderPassDefinition.MAX_KEYWORDS + " keywords; the rest are ignored");
                passKeywords.RemoveRange(ShaderPassDefinition.MAX_KEYWORDS, passKeywords.Count - ShaderPassDefinition.MAX_KEYWORDS);
            }
            p.ShaderName = def.Name;
            p.Keywords = passKeywords.ToArray();
            // Shared code goes first so that the pass and stage code after it can use what it
            // declares.
            p.VertexCode = commonCode + pc + vs;
            p.FragmentCode = commonCode + pc + fs;
            def.Passes.Add(p);
            foreach (string k in passKeywords)
            {
                if (!keywordSet.Contains(k))
                {
                    keywordSet.Add(k);
                }
            }
        }
        def.Keywords = keywordSet.ToArray();
        return def;
    }

    /// <summary>
    /// Collects the names that preprocessor conditions test, in order of first use. Comments are
    /// stripped first so that a commented-out #if adds nothing.
    /// </summary>
    private static void AddKeywords(List<string> into, string code)
    {
        string stripped = ShaderPassDefinition.StripComments(code);
        foreach (Match m in DirectivePattern().Matches(stripped))
        {
            string kind = m.Groups[1].Value;
            string expr = m.Groups[2].Value;
            if (kind == "ifdef" || kind == "ifndef")
            {
                // These two forms test a single name, so the first identifier after the directive
                // is enough.
                Match id = IdentifierPattern().Match(expr);
                if (id.Success)
                {
                    Add(into, id.Value);
                }
                continue;
            }
            // For #if and #elif only names inside defined count: "#if defined(A) && !defined(B)"
            // adds A and B, while "#if QUALITY > 1" adds nothing.
            foreach (Match d in DefinedPattern().Matches(expr))
            {
                Add(into, d.Groups[1].Value);
            }
        }
    }

    private static void Add(List<string> into, string name)
    {
        // Names starting with GL_ or __, such as GL_ES or __VERSION__, belong to the GLSL language
        // and not to the shader, so they must not produce variants.
        if (s_Reserved.Contains(name) || name.StartsWith("GL_", StringComparison.Ordinal) || name.StartsWith("__", StringComparison.Ordinal))
        {
            return;
        }
        if (!into.Contains(name))
        {
            into.Add(name);
        }
    }

    /// <summary>
    /// Accepts a queue name, a name with an offset, or a plain number. "Transparent+100" gives 3000
    /// + 100 = 3100, and "Geometry-50" gives 1950.
    /// </summary>
    private static int ParseQueue(string text, int line)
    {
        string t = text.Trim();
        int offset = 0;
        int sign = t.IndexOfAny(new[] { '+', '-' });
        // A sign at index 0 belongs to a plain number such as "-5", so only a later one splits off
        // an offset.
        if (sign > 0)
        {
            offset = ParseInt(t.Substring(sign), line);
            t = t.Substring(0, sign).Trim();
        }
        int baseQueue = t.ToLowerInvariant() switch
        {
            "background" => QUEUE_BACKGROUND,
            "geometry" => QUEUE_GEOMETRY,
            "alphatest" => QUEUE_ALPHA_TEST,
            "transparent" => QUEUE_TRANSPARENT,
            "overlay" => QUEUE_OVERLAY,
            _ => int.MinValue,
        };
        // int.MinValue marks an unknown name. The whole text must then be a number, and anything
        // else throws with the line number.
        return baseQueue == int.MinValue ? ParseInt(text, line) : baseQueue + offset;
    }

    /// <summary>
    /// Reads name, type and an optional default. The type ignores case; the name keeps its case and
    /// is turned into an id at once.
    /// </summary>
    private static ShaderPropertyDefault ParseProperty(string text, int line)
    {
        string[] w = Words(text);
        if (w.Length < 2)
        {
            throw Bad(line, "property needs a name and a type");
        }
        var p = new ShaderPropertyDefault { Name = w[0], Id = ShaderPropertyIds.ToId(w[0]), Type = w[1].ToLowerInvariant() };
        switch (p.Type)
        {
            case "float":
            case "int":
            case "range":
                // Takes the last word, so "range 0 1 0.5" skips the bounds and yields 0.5. With no
                // default the value is 0.
                p.X = w.Length > 2 ? ParseFloat(w[^1], line) : 0;
                break;
            case "color":
            case "vector":
                // Missing components keep their start value, 1 for a colour and 0 for a vector:
                // "color 0.5 0.25" becomes (0.5, 0.25, 1, 1).
                float[] v = { p.Type == "color" ? 1 : 0, p.Type == "color" ? 1 : 0, p.Type == "color" ? 1 : 0, p.Type == "color" ? 1 : 0 };
                for (int i = 0; i < 4 && i + 2 < w.Length; i++)
                {
                    v[i] = ParseFloat(w[i + 2], line);
                }
                (p.X, p.Y, p.Z, p.W) = (v[0], v[1], v[2], v[3]);
                break;
            case "texture":
                p.Texture = w.Length > 2 ? w[2].ToLowerInvariant() : "white";
                break;
            default:
                throw Bad(line, "unknown property type '" + w[1] + "'");
        }
        return p;
    }

    /// <summary>
    /// Applies settings separated by semicolons, such as "cull off; zwrite off", to s. Settings not
    /// named keep their values, which is how a pass keeps the shader-level defaults, and a repeated
    /// one takes the last value.
    /// </summary>
    private static void ParseState(ShaderStateSpec s, string text, int line)
    {
        foreach (string item in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] w = Words(item);
            string key = w[0].ToLowerInvariant();
            // Word 0 is the key, so arguments count from 1. A missing one is reported with the
            // line number instead of failing on the array index.
            string Arg(int i) => i < w.Length ? w[i] : throw Bad(line, "'" + key + "' needs a value");
            switch (key)
            {
                case "cull":
                    s.Cull = Value(Arg(1), line, v => v switch { "off" => 0, "front" => 1, "back" => 2, _ => -1 });
                    break;
                case "zwrite":
                    s.ZWrite = Value(Arg(1), line, v => v switch { "on" => 1, "off" => 0, _ => -1 });
                    break;
                case "ztest":
                    s.ZTest = Value(Arg(1), line, CompareValue);
                    break;
                case "blend":
                    // Only the switch is cleared here; the blend factors keep their earlier
                    // values.
                    if (Arg(1).Equals("off", StringComparison.OrdinalIgnoreCase))
                    {
                        s.Blend = false;
                        break;
                    }
                    s.Blend = true;
                    s.SrcColor = Value(Arg(1), line, BlendValue);
                    s.DstColor = Value(Arg(2), line, BlendValue);
                    // Separate alpha factors are read only when both are given. "blend srcalpha
                    // oneminussrcalpha" uses 5 and 10 for colour and alpha alike.
                    s.SrcAlpha = w.Length > 4 ? Value(w[3], line, BlendValue) : s.SrcColor;
                    s.DstAlpha = w.Length > 4 ? Value(w[4], line, BlendValue) : s.DstColor;
                    break;
                case "blendop":
                    s.BlendOp = Value(Arg(1), line, v => v switch { "add" => 0, "sub" => 1, "revsub" => 2, "min" => 3, "max" => 4, _ => -1 });
                    break;
                case "colormask":
                    s.ColorMask = Value(Arg(1), line, ColorMaskValue);
                    break;
                case "offset":
                    // The lambda has no names to offer, so Value goes on to read a number. That is
                    // how "offset -1 -1" works although -1 also means "not a name".
                    s.OffsetFactor = Value(Arg(1), line, _ => -1);
                    s.OffsetUnits = Value(Arg(2), line, _ => -1);
                    break;
                case "stencil":
                    s.Stencil = true;
                    // With no arguments the loop is skipped, so "stencil" alone turns the test on
                    // and leaves its settings as they were.
                    for (int i = 1; i < w.Length; i++)
                    {
                        int eq = w[i].IndexOf('=');
                        // Rejects a word without "=" and one with nothing before it. Spaces around
                        // "=" fail too, since "ref = 1" arrives as three words.
                        if (eq <= 0)
                        {
                            throw Bad(line, "stencil settings are key=value");
                        }
                        string k = w[i].Substring(0, eq).ToLowerInvariant();
                        string v = w[i].Substring(eq + 1);
                        switch (k)
                        {
                            case "ref": s.StencilRef = Value(v, line, _ => -1); break;
                            case "read": s.StencilReadMask = Value(v, line, _ => -1); break;
                            case "write": s.StencilWriteMask = Value(v, line, _ => -1); break;
                            case "comp": s.StencilComp = Value(v, line, CompareValue); break;
                            case "pass": s.StencilPass = Value(v, line, StencilOpValue); break;
                            case "fail": s.StencilFail = Value(v, line, StencilOpValue); break;
                            case "zfail": s.StencilZFail = Value(v, line, StencilOpValue); break;
                            default: throw Bad(line, "unknown stencil setting '" + k + "'");
                        }
                    }
                    break;
                default:
                    throw Bad(line, "unknown state '" + key + "'");
            }
        }
    }

    /// <summary>
    /// Tries three readings in order: a property in brackets such as "[_Cull]", which is kept as a
    /// property id, then a name known to named, then a number. Text that fits none of them throws
    /// from ParseFloat.
    /// </summary>
    private static ShaderStateValue Value(string text, int line, Func<string, int> named)
    {
        if (text.StartsWith('[') && text.EndsWith(']'))
        {
            return ShaderStateValue.FromProperty(ShaderPropertyIds.ToId(text.Substring(1, text.Length - 2)), 0);
        }
        // A negative result means "not a name", so the name tables can only give values from 0 up.
        // The text is lowercased first, which is why those tables hold lower-case names only.
        int n = named(text.ToLowerInvariant());
        if (n >= 0)
        {
            return ShaderStateValue.Of(n);
        }
        return ShaderStateValue.Of(ParseFloat(text, line));
    }

    /// <summary>
    /// Names and plain numbers share one scale: "ztest lequal" and "ztest 4" both store 4.
    /// Renumbering an entry would change what shaders that write the number mean.
    /// </summary>
    private static int CompareValue(string v) => v switch
    {
        "never" => 1,
        "less" => 2,
        "equal" => 3,
        "lequal" => 4,
        "greater" => 5,
        "notequal" => 6,
        "gequal" => 7,
        "always" => 8,
        "off" => 0,
        _ => -1,
    };

    private static int BlendValue(string v) => v switch
    {
        "zero" => 0,
        "one" => 1,
        "dstcolor" => 2,
        "srccolor" => 3,
        "oneminusdstcolor" => 4,
        "srcalpha" => 5,
        "oneminussrccolor" => 6,
        "dstalpha" => 7,
        "oneminusdstalpha" => 8,
        "srcalphasaturate" => 9,
        "oneminussrcalpha" => 10,
        _ => -1,
    };

    private static int StencilOpValue(string v) => v switch
    {
        "keep" => 0,
        "zero" => 1,
        "replace" => 2,
        "incrsat" => 3,
        "decrsat" => 4,
        "invert" => 5,
        "incrwrap" => 6,
        "decrwrap" => 7,
        _ => -1,
    };

    /// <summary>
    /// Adds one bit per channel letter, in any order: "rgb" gives 8 + 4 + 2 = 14 and "rgba" gives
    /// 15. A repeated letter changes nothing.
    /// </summary>
    private static int ColorMaskValue(string v)
    {
        if (v == "0")
        {
            return 0;
        }
        int m = 0;
        foreach (char c in v)
        {
            switch (c)
            {
                case 'r': m |= 8; break;
                case 'g': m |= 4; break;
                case 'b': m |= 2; break;
                case 'a': m |= 1; break;
                // Other text is handed back to Value, so "15" is still read as a number.
                default: return -1;
            }
        }
        return m == 0 ? -1 : m;
    }

    private static string[] Words(string text) => text.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);

    private static int ParseInt(string text, int line)
    {
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
        {
            throw Bad(line, "'" + text + "' is not a whole number");
        }
        return v;
    }

    private static float ParseFloat(string text, int line)
    {
        // The invariant culture makes "0.5" read the same on a machine that uses a decimal comma.
        // Exponents such as "1e-3" are accepted.
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            throw Bad(line, "'" + text + "' is not a number");
        }
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// an expression, as Arg does, and the compiler sees that the path ends there.
    /// </summary>
    private static FormatException Bad(int line, string message) => new FormatException("line " + line + ": " + message);

    /// <summary>
    /// Group 1 is the directive and group 2 the rest of its line. Multiline lets ^ match at each
    /// line start, and \b stops "if" from matching the start of a longer word.
    /// </summary>
    [GeneratedRegex(@"^[ \t]*#[ \t]*(ifdef|ifndef|if|elif)\b([^\n]*)", RegexOptions.Multiline)]
    private static partial Regex DirectivePattern();

    [GeneratedRegex(@"[A-Za-z_]\w*")]
    private static partial Regex IdentifierPattern();

    /// <summary>
    /// The bracket is optional because GLSL allows both "defined(A)" and "defined A".
    /// </summary>
    [GeneratedRegex(@"defined\s*\(?\s*([A-Za-z_]\w*)")]
    private static partial Regex DefinedPattern();
}
