using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Nemora;

/// <summary>A parsed patch manifest ("Patches.json"); it owns its records.</summary>
public class PatchesConfig
{
    /// <summary>Newest resource version on the content servers.</summary>
    public int MaxVersion;

    /// <summary>The packages, in manifest order.</summary>
    public List<Package> Packages = new();

    /// <summary>The patches by name.</summary>
    public Dictionary<string, Patch> Patches = new(StringComparer.Ordinal);

    /// <summary>The distinct types of the patches, in order of first appearance ("" included when present).</summary>
    public List<string> PatchTypes = new();

    /// <summary>The manifest in <paramref name="text"/>, or null when it is empty or not a valid manifest (logged).</summary>
    public static PatchesConfig? FromJSON(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }
        try
        {
            PatchesJSON json = RecordJson.FromJson<PatchesJSON>(text);
            if (string.IsNullOrEmpty(json.MaxVersion) || json.Package == null || json.Patch == null)
            {
                return null;
            }
            var config = new PatchesConfig { MaxVersion = ParseInt(json.MaxVersion) };
            foreach (PackagesJSONItem? item in json.Package)
            {
                if (item == null)
                {
                    throw new FormatException("a package entry is null");
                }
                string name = CheckName(item.Name);
                int underscore = name.IndexOf('_', StringComparison.Ordinal);
                config.Packages.Add(new Package
                {
                    Name = name,
                    Size = ParseUInt(item.Size),
                    SegCrc = item.SegCrc ?? new List<string>(),
                    Path = UpdateManager.PackagesPath + name,
                    Auto = ParseInt(item.Auto),
                    Type = underscore >= 0 ? name.Substring(0, underscore) : string.Empty,
                });
            }
            foreach (PatchesJSONItem? item in json.Patch)
            {
                if (item == null)
                {
                    throw new FormatException("a patch entry is null");
                }
                string name = CheckName(item.Name);
                var patch = new Patch
                {
                    Name = name,
                    Crc = ParseUInt(item.Crc),
                    Size = ParseUInt(item.Size),
                    Path = UpdateManager.PatchesPath + name,
                };
                string[] parts = name.Split('_', '.');
                if (IsDigits(parts[0]))
                {
                    patch.Type = string.Empty;
                    patch.Version = parts.Length == 3 ? ParseInt(parts[1]) : parts.Length == 2 ? ParseInt(parts[0]) : 0;
                }
                else
                {
                    patch.Type = parts[0];
                    patch.Version = parts.Length == 3 ? ParseInt(parts[1]) : parts.Length == 4 ? ParseInt(parts[2]) : 0;
                }
                if (!config.PatchTypes.Contains(patch.Type))
                {
                    config.PatchTypes.Add(patch.Type);
                }
                if (!config.Patches.TryAdd(name, patch))
                {
                    throw new FormatException("duplicate patch name " + name);
                }
            }
            return config;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>The patch named <paramref name="name"/>, or null.</summary>
    public Patch? FindPatchByName(string name) => name != null && Patches.TryGetValue(name, out Patch? patch) ? patch : null;

    // Names become file paths that are written, renamed and deleted: a name must stay a plain file name.
    private static string CheckName(string? name)
    {
        name ??= string.Empty;
        bool bad = name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal)
            || name == "." || name.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(name);
        foreach (char c in name)
        {
            bad |= char.IsControl(c);
        }
        if (bad)
        {
            throw new FormatException("[PatchesConfig] unsafe file name in the manifest: " + Printable(name));
        }
        return name;
    }

    private static string Printable(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length + 2);
        sb.Append('"');
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.Append('"').ToString();
    }

    private static bool IsDigits(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }

    private static int ParseInt(string? text) => int.Parse(text ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static uint ParseUInt(string? text) => uint.Parse(text ?? string.Empty, NumberStyles.None, CultureInfo.InvariantCulture);

    // The manifest's JSON shape: every value is text.
    internal sealed class PatchesJSON
    {
        public string? MaxVersion = "0";
        public PackagesJSONItem?[]? Package;
        public PatchesJSONItem?[]? Patch;
    }

    internal sealed class PackagesJSONItem
    {
        public string? Name = string.Empty;
        public string? Size = "0";
        public string? Crc = "0";
        public string? Auto = "0";
        public List<string>? SegCrc = new();
    }

    internal sealed class PatchesJSONItem
    {
        public string? Name = string.Empty;
        public string? Size = "0";
        public string? Crc = "0";
    }
}
