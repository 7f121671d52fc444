using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Engine.Audio;

/// <summary>A snapshot of the sound engine for tests and on-screen views.</summary>
public sealed class SoundEngineDebug
{
    public bool Initialized { get; init; }

    public bool Suspended { get; init; }

    /// <summary>The output's name, "" before start-up.</summary>
    public string Output { get; init; } = string.Empty;

    public string Language { get; init; } = string.Empty;

    public string BasePath { get; init; } = string.Empty;

    public IReadOnlyList<SoundLookupEntry> Lookup { get; init; } = [];

    public IReadOnlyList<SoundObjectInfo> Objects { get; init; } = [];

    public IReadOnlyList<SoundVoiceInfo> Voices { get; init; } = [];

    public IReadOnlyList<SoundBankInfo> Banks { get; init; } = [];

    /// <summary>Prepared event ids with their counts.</summary>
    public IReadOnlyDictionary<uint, int> PreparedEvents { get; init; } = new Dictionary<uint, int>();

    /// <summary>Global game parameter values that were set.</summary>
    public IReadOnlyDictionary<uint, float> Parameters { get; init; } = new Dictionary<uint, float>();

    public IReadOnlyList<ulong> Listeners { get; init; } = [];

    /// <summary>Sample frames mixed since start-up.</summary>
    public long MixedFrames { get; init; }

    /// <summary>The load count of a bank by name, 0 when not loaded.</summary>
    public int BankCount(string name)
    {
        foreach (SoundBankInfo bank in Banks)
        {
            if (bank.Name == name)
            {
                return bank.Count;
            }
        }
        return 0;
    }

    /// <summary>Lines for a label: output, voices with gains, banks with counts, lookup order.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        CultureInfo c = CultureInfo.InvariantCulture;
        text.Append("output: ").Append(Output.Length == 0 ? "-" : Output).Append(Suspended ? " (suspended)" : string.Empty).Append('\n');
        text.Append("voices: ").Append(Voices.Count).Append('\n');
        foreach (SoundVoiceInfo v in Voices)
        {
            text.Append("  ").Append(v.Sound).Append(" #").Append(v.PlayingId).Append(" gain ")
                .Append(v.GainLeft.ToString("0.000", c)).Append(" / ").Append(v.GainRight.ToString("0.000", c)).Append('\n');
        }
        text.Append("banks:");
        foreach (SoundBankInfo b in Banks)
        {
            text.Append(' ').Append(b.Name).Append(" x").Append(b.Count);
        }
        text.Append('\n').Append("lookup:");
        foreach (SoundLookupEntry e in Lookup)
        {
            text.Append("\n  ").Append(System.IO.Path.GetFileName(e.ArchivePath));
            if (e.InnerArchivePath.Length > 0)
            {
                text.Append('/').Append(e.InnerArchivePath);
            }
            text.Append(" : ").Append(e.FindPath);
        }
        return text.ToString();
    }
}
