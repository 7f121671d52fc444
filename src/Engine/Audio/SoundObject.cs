using System.Collections.Generic;

namespace Engine.Audio;

/// <summary>A registered object: its positions, its own game parameters and switches, its occlusion toward the listener.</summary>
internal sealed class SoundObject
{
    public SoundObject(ulong id, string name, bool isGlobal)
    {
        Id = id;
        Name = name;
        IsGlobal = isGlobal;
    }

    public ulong Id { get; }

    public string Name { get; set; }

    public bool IsGlobal { get; }

    /// <summary>False once unregistered; its voices still finish with the last positions it had.</summary>
    public bool Registered = true;

    public SoundPosition[] Positions = [];
    public int PositionCount;
    public MultiPositionType MultiPosition = MultiPositionType.MultipleSources;
    public readonly Dictionary<uint, float> Parameters = new();
    public readonly Dictionary<uint, uint> Switches = new();
    public float Obstruction;
    public float Occlusion;

    public void SetPositions(System.ReadOnlySpan<SoundPosition> positions, MultiPositionType type)
    {
        if (Positions.Length < positions.Length)
        {
            Positions = new SoundPosition[positions.Length];
        }
        positions.CopyTo(Positions);
        PositionCount = positions.Length;
        MultiPosition = type;
    }
}
