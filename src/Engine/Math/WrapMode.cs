namespace Engine;

/// <summary>What a curve or animation does outside its key range.</summary>
public enum WrapMode
{
    /// <summary>The owner's default (clamp for curves).</summary>
    Default = 0,

    /// <summary>Play once; a curve holds its end values.</summary>
    Once = 1,

    /// <summary>Hold the end values.</summary>
    Clamp = 1,

    /// <summary>Start again from the beginning.</summary>
    Loop = 2,

    /// <summary>Run back and forth.</summary>
    PingPong = 4,

    /// <summary>Hold the end values for ever.</summary>
    ClampForever = 8,
}
