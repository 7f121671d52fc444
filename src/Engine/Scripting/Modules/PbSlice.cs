using System.Collections.Generic;

namespace Engine.Scripting.Modules;

/// <summary>Bytes read by hand: a stack of views (start, end, cursor), the innermost being the current one.</summary>
internal sealed class PbSlice
{
    public byte[] Data { get; set; } = System.Array.Empty<byte>();

    public List<(int Start, int End, int Pos)> Views { get; } = new();

    public int Start => Views[^1].Start;

    public int End => Views[^1].End;

    public int Pos
    {
        get => Views[^1].Pos;
        set => Views[^1] = (Views[^1].Start, Views[^1].End, value);
    }
}
