/*
 * Turns the bytes of a bank archive into a BankDef. Read opens the zip directory, extracts
 * bank.json, has Parse fill the definition from it, then finds and decodes the media that are not
 * loose. Parse and its small helpers report malformed input by throwing, and Read turns those
 * exceptions into a SoundResult with a problem text. References become ids without being looked
 * up, so the lists may name entries that come later. The bank is handed out only once every step
 * has succeeded.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Engine.Assets.Zip;

namespace Engine.Audio;

/// <summary>
/// Reads a sound bank. A ".bnk" is a zip holding "bank.json" and its embedded media "media/ID.wav", ".ogg" or
/// ".mp3" (stored or deflated). bank.json is one object:
/// <code>
/// { "name": "Demo", "id": 123 (optional), "init": false,
///   "buses": [{ "name": "Master", "volume": 0 (dB), "parent": "name or id" }],
///   "parameters": [{ "name": "Volume", "default": 100, "min": 0, "max": 100 }],
///   "states": [{ "group": "Music", "states": ["Calm", "Battle"] }],
///   "switches": [{ "group": "Surface", "states": ["Grass", "Stone"] }],
///   "attenuations": [{ "name": "Near", "points": [[0, 0], [50, -40]] }],          distance to dB
///   "occlusion": { "volume": [[0, 0], [1, -24]], "lowpass": [[0, 0], [1, 50]] },  level 0..1 to dB and low-pass
///   "obstruction": { "volume": [...], "lowpass": [...] },
///   "media": [{ "name": "tone", "id": 7 (optional), "loose": false }],             loose media come from the file lookup as "ID.wav|ogg|mp3" when an event is prepared
///   "sounds": [{ "name": "Tone", "media": "tone", "volume": -6, "bus": "Master", "loop": false, "positioned": true,
///                "attenuation": "Near", "lowpass": 0 (0..100), "external": "cookie name",
///                "parameters": [{ "parameter": "Volume", "property": "volume|lowpass", "points": [[0, -96], [100, 0]] }],
///                "switch": { "group": "Surface", "cases": { "Grass": "StepGrass" } } }],
///   "events": [{ "name": "Play_Tone", "actions": [{ "type": "play|stop", "sound": "Tone" },
///                                                 { "type": "setState|setSwitch", "group": "Music", "state": "Battle" }] }] }
/// </code>
/// Every id is explicit (a number) or the 32-bit hash of the lower-cased name (<see cref="SoundEngine.GetIDFromString"/>);
/// references take a name or an id. Limits: bank.json at most 4 MiB and 32 levels deep, 65536 entries a list,
/// media within the engine's decode budget.
/// </summary>
internal static class BankReader
{
    public const string JSON_ENTRY = "bank.json";
    public const string MEDIA_FOLDER = "media/";
    private const int MAX_JSON_BYTES = 4 * 1024 * 1024;
    private const int MAX_ENTRIES = 65536;
    /// <summary>
    /// Also the search order: when an archive holds both a .wav and an .ogg for one id, the .wav is
    /// used.
    /// </summary>
    private static readonly string[] s_MediaExtensions = [".wav", ".ogg", ".mp3"];

    public static string[] MediaExtensions => s_MediaExtensions;

    /// <summary>
    /// On failure bank stays null, problem says what went wrong, and the result is InvalidFile,
    /// FileNotFound or whatever the entry reader or decoder returned. One unreadable embedded
    /// medium fails the whole bank.
    /// </summary>
    public static SoundResult Read(byte[] file, string fileName, SoundEngineSettings settings, out BankDef? bank, out string? problem)
    {
        bank = null;
        problem = null;
        ZipDirectory directory;
        using var stream = new MemoryStream(file, false);
        try
        {
            directory = ZipDirectory.Read(stream);
        }
        catch (InvalidDataException e)
        {
            problem = "not a bank archive: " + e.Message;
            return SoundResult.InvalidFile;
        }
        if (directory.Find(JSON_ENTRY) is not { } jsonEntry)
        {
            problem = "no " + JSON_ENTRY;
            return SoundResult.InvalidFile;
        }
        // The size limit is passed along so that an oversized bank.json is refused here, before
        // any parsing.
        SoundResult r = ZipEntryBytes.Read(stream, 0, jsonEntry, MAX_JSON_BYTES, out byte[]? json);
        if (r != SoundResult.Success)
        {
            problem = JSON_ENTRY + " unreadable";
            return r;
        }
        var def = new BankDef { Json = Encoding.UTF8.GetString(json!) };
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            // The document is disposed when this block ends, so Parse must keep only strings,
            // numbers and arrays of its own, never a JsonElement. The file name without its
            // extension serves as the bank's name when the JSON gives none: "Demo.bnk" becomes
            // "Demo".
            Parse(doc.RootElement, def, Path.GetFileNameWithoutExtension(fileName));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            // JsonException comes from the parser and from the checks below. The JsonElement
            // getters throw InvalidOperationException for a value of the wrong kind, such as a
            // number where a name belongs, and FormatException for a number that does not fit,
            // such as a negative id. A new helper that throws another type must be added to the
            // filter, or its exception escapes Read.
            problem = JSON_ENTRY + ": " + e.Message;
            return SoundResult.InvalidFile;
        }
        // The decode budget is shared by the bank's embedded media, not granted to each. With a
        // budget of 100 bytes, a first medium that decodes to 60 leaves 40 for the next.
        long budget = settings.MaxDecodedBytes;
        foreach (MediaDef media in def.Media.Values)
        {
            // Loose media keep a null Pcm here, as their bytes are not in the archive.
            if (media.Loose)
            {
                continue;
            }
            ZipEntryInfo? entry = null;
            foreach (string ext in s_MediaExtensions)
            {
                // The entry is named by id, not by media name: id 7 is sought as "media/7.wav",
                // then ".ogg", then ".mp3". The invariant culture keeps the digits independent of
                // the machine's settings.
                entry = directory.Find(MEDIA_FOLDER + media.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ext);
                if (entry != null)
                {
                    break;
                }
            }
            if (entry is not { } e)
            {
                problem = "media " + media.Name + " (" + media.Id + ") missing";
                return SoundResult.FileNotFound;
            }
            r = ZipEntryBytes.Read(stream, 0, e, settings.MaxFileBytes, out byte[]? bytes);
            if (r == SoundResult.Success)
            {
                r = MediaDecoder.Decode(bytes!, budget, out media.Pcm);
            }
            if (r != SoundResult.Success)
            {
                problem = "media " + e.Name + ": " + r;
                return r;
            }
            // Success implies that Pcm is set, which this subtraction relies on.
            budget -= media.Pcm!.Bytes;
        }
        bank = def;
        return SoundResult.Success;
    }

    /// <summary>
    /// Fills bank list by list and throws on the first malformed entry, leaving it partly filled;
    /// Read then drops it. Entries are stored through the dictionary indexer, so when two in a list
    /// share an id, the later one replaces the earlier without an error.
    /// </summary>
    private static void Parse(JsonElement root, BankDef bank, string fallbackName)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("bank.json is not an object");
        }
        bank.Name = Str(root, "name") ?? fallbackName;
        // The name must be settled first, because the id is hashed from it when none is given.
        bank.Id = Id(root, bank.Name);
        // A bank named "Init" in any casing counts as the init bank even if its "init" is false.
        bank.IsInit = Bool(root, "init") || string.Equals(bank.Name, "Init", StringComparison.OrdinalIgnoreCase);
        foreach (JsonElement e in List(root, "buses"))
        {
            var bus = new BusDef { Name = Name(e) };
            bus.Id = Id(e, bus.Name);
            bus.VolumeDb = Num(e, "volume", 0f);
            bus.Parent = Ref(e, "parent");
            bank.Buses[bus.Id] = bus;
        }
        foreach (JsonElement e in List(root, "parameters"))
        {
            var p = new ParameterDef { Name = Name(e) };
            p.Id = Id(e, p.Name);
            p.Default = Num(e, "default", 0f);
            p.Min = Num(e, "min", float.MinValue);
            p.Max = Num(e, "max", float.MaxValue);
            bank.Parameters[p.Id] = p;
        }
        ReadGroups(root, "states", bank.States);
        ReadGroups(root, "switches", bank.Switches);
        foreach (JsonElement e in List(root, "attenuations"))
        {
            string name = Name(e);
            // A missing "points" is an error, but an empty list passes and makes a curve that
            // evaluates to 0.
            bank.Attenuations[Id(e, name)] = Curve(e, "points") ?? throw new JsonException("attenuation " + name + " has no points");
        }
        // Without this object both curves stay null. With it, either may still be null, since
        // "volume" and "lowpass" are each optional.
        if (root.TryGetProperty("occlusion", out JsonElement occ))
        {
            bank.OcclusionVolume = Curve(occ, "volume");
            bank.OcclusionLowpass = Curve(occ, "lowpass");
        }
        if (root.TryGetProperty("obstruction", out JsonElement obs))
        {
            bank.ObstructionVolume = Curve(obs, "volume");
            bank.ObstructionLowpass = Curve(obs, "lowpass");
        }
        foreach (JsonElement e in List(root, "media"))
        {
            var m = new MediaDef { Name = Name(e) };
            m.Id = Id(e, m.Name);
            m.Loose = Bool(e, "loose");
            bank.Media[m.Id] = m;
        }
        foreach (JsonElement e in List(root, "sounds"))
        {
            var s = new SoundDef { Name = Name(e) };
            s.Id = Id(e, s.Name);
            s.Media = Ref(e, "media");
            s.VolumeDb = Num(e, "volume", 0f);
            s.Bus = Ref(e, "bus");
            s.Loop = Bool(e, "loop");
            s.Positioned = Bool(e, "positioned");
            s.Attenuation = Ref(e, "attenuation");
            // Out-of-range values are pulled in rather than refused: 150 becomes 100.
            s.Lowpass = Math.Clamp(Num(e, "lowpass", 0f), 0f, 100f);
            s.External = Ref(e, "external");
            var curves = new List<ParameterCurve>();
            foreach (JsonElement p in List(e, "parameters"))
            {
                // A curve that names no property drives the volume.
                string property = Str(p, "property") ?? "volume";
                if (property is not ("volume" or "lowpass"))
                {
                    throw new JsonException("sound " + s.Name + ": unknown property " + property);
                }
                curves.Add(new ParameterCurve(Ref(p, "parameter"), property == "lowpass", Curve(p, "points") ?? throw new JsonException("sound " + s.Name + ": a parameter without points")));
            }
            s.Parameters = curves.ToArray();
            if (e.TryGetProperty("switch", out JsonElement sw))
            {
                // A sound with a switch may lack media of its own, so the check in the else branch
                // is skipped for it. Cases is created even when "cases" is absent, so it is then
                // empty rather than null.
                s.SwitchGroup = Ref(sw, "group");
                s.Cases = new Dictionary<uint, uint>();
                if (sw.TryGetProperty("cases", out JsonElement cases))
                {
                    foreach (JsonProperty c in cases.EnumerateObject())
                    {
                        // The case name is a JSON key and so always text: it is hashed even if it
                        // looks like a number. The same hash is applied to state names in
                        // ReadGroups, so the two ids match. The value may be a name or a numeric
                        // id.
                        s.Cases[SoundEngine.GetIDFromString(c.Name)] = RefValue(c.Value);
                    }
                }
            }
            else if (s.Media == 0 && s.External == 0)
            {
                throw new JsonException("sound " + s.Name + " has neither media, an external source nor a switch");
            }
            bank.Sounds[s.Id] = s;
        }
        foreach (JsonElement e in List(root, "events"))
        {
            var ev = new EventDef { Name = Name(e) };
            ev.Id = Id(e, ev.Name);
            var actions = new List<ActionDef>();
            foreach (JsonElement a in List(e, "actions"))
            {
                // An action without a type is a play. Type names are matched exactly, including
                // case, and an unknown one rejects the bank.
                actions.Add((Str(a, "type") ?? "play") switch
                {
                    "play" => new ActionDef(ActionKind.Play, Ref(a, "sound"), 0, 0),
                    "stop" => new ActionDef(ActionKind.Stop, Ref(a, "sound"), 0, 0),
                    "setState" => new ActionDef(ActionKind.SetState, 0, Ref(a, "group"), Ref(a, "state")),
                    "setSwitch" => new ActionDef(ActionKind.SetSwitch, 0, Ref(a, "group"), Ref(a, "state")),
                    string other => throw new JsonException("event " + ev.Name + ": unknown action " + other),
                });
            }
            ev.Actions = actions.ToArray();
            bank.Events[ev.Id] = ev;
        }
    }

    /// <summary>
    /// Reads both states and switches, which share one layout. A group is named by "group" instead
    /// of "name", so Name cannot be used here, and its values are kept only as ids.
    /// </summary>
    private static void ReadGroups(JsonElement root, string key, Dictionary<uint, GroupDef> into)
    {
        foreach (JsonElement e in List(root, key))
        {
            string name = Str(e, "group") ?? throw new JsonException(key + ": a group without a name");
            var values = new List<uint>();
            foreach (JsonElement v in List(e, "states"))
            {
                values.Add(RefValue(v));
            }
            into[Id(e, name)] = new GroupDef { Id = Id(e, name), Name = name, Values = values.ToArray() };
        }
    }

    private static JsonElement.ArrayEnumerator List(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement list))
        {
            // A default enumerator yields nothing, so callers can loop over an absent list as if
            // it were empty. A list that is present but null is an error instead.
            return default;
        }
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MAX_ENTRIES)
        {
            throw new JsonException(key + " is not a list of at most " + MAX_ENTRIES + " entries");
        }
        return list.EnumerateArray();
    }

    private static string Name(JsonElement e) => Str(e, "name") ?? throw new JsonException("an entry without a name");

    /// <summary>
    /// Gives null for a missing key, a JSON null or an element that is not an object, so callers
    /// can supply a default or their own error with ??. A value of another kind, such as a number,
    /// throws.
    /// </summary>
    private static string? Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) ? v.GetString() : null;

    private static bool Bool(JsonElement e, string key) => e.TryGetProperty(key, out JsonElement v) && v.GetBoolean();

    private static float Num(JsonElement e, string key, float fallback)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
        {
            return fallback;
        }
        float f = v.GetSingle();
        // GetSingle can return infinity for a number too large for a float, such as 1e50, so that
        // is rejected before it reaches the volume and curve arithmetic.
        return float.IsFinite(f) ? f : throw new JsonException(key + " is not a finite number");
    }

    private static uint Id(JsonElement e, string name) =>
        e.TryGetProperty("id", out JsonElement v) ? v.GetUInt32() : SoundEngine.GetIDFromString(name);

    /// <summary>
    /// A missing key and a JSON null both give 0, which the rest of the code reads as no reference,
    /// as in the check that a sound has media or an external source.
    /// </summary>
    private static uint Ref(JsonElement e, string key) => e.TryGetProperty(key, out JsonElement v) ? RefValue(v) : 0;

    /// <summary>
    /// The JSON kind decides: 7 is taken as the id itself, while "7" is hashed as a name.
    /// </summary>
    private static uint RefValue(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetUInt32(),
        JsonValueKind.String => SoundEngine.GetIDFromString(v.GetString()!),
        JsonValueKind.Null => 0,
        _ => throw new JsonException("a reference is neither a name nor an id"),
    };

    /// <summary>
    /// Splits [[0, 0], [50, -40]] into xs [0, 50] and ys [0, -40]. Returns null only when the key
    /// is absent, which lets each caller decide whether the curve is required.
    /// </summary>
    private static SoundCurve? Curve(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement list))
        {
            return null;
        }
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MAX_ENTRIES)
        {
            throw new JsonException(key + " is not a list of points");
        }
        int n = list.GetArrayLength();
        var xs = new float[n];
        var ys = new float[n];
        int i = 0;
        foreach (JsonElement p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2)
            {
                throw new JsonException(key + ": a point is not [x, y]");
            }
            xs[i] = p[0].GetSingle();
            ys[i] = p[1].GetSingle();
            // SoundCurve.Evaluate scans from left to right and relies on this order. Equal x
            // values are allowed and make a step: [10, 0] followed by [10, -20] drops by 20 just
            // past 10.
            if (!float.IsFinite(xs[i]) || !float.IsFinite(ys[i]) || (i > 0 && xs[i] < xs[i - 1]))
            {
                throw new JsonException(key + ": points must be finite and sorted by x");
            }
            i++;
        }
        return new SoundCurve(xs, ys);
    }
}
