namespace Engine.Scripting.Modules;

/// <summary>The codec switches that pb.option sets, per VM.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;

    /// <summary>0: as integers, 1: as strings when beyond 32 bits, 2: as hex strings when beyond 32 bits.</summary>
    public int Int64Mode { get; set; }

    /// <summary>0: auto (implicit-presence fields get defaults), 1: none, 2: every singular scalar.</summary>
    public int DefaultsMode { get; set; }

    public bool EncodeDefaults { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool DecodeDefaultMessage { get; set; }
}
