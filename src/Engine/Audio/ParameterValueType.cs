namespace Engine.Audio;

/// <summary>Which value of a game parameter <see cref="SoundEngine.GetRTPCValue"/> reads, and which it found.</summary>
public enum ParameterValueType
{
    /// <summary>The global value.</summary>
    Global = 1,

    /// <summary>The object's own value, or the global one when the object has none.</summary>
    GameObject = 2,
}
