namespace Engine;

/// <summary>Waits the given number of scaled game seconds (not at all while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    internal readonly float m_Seconds;

    public WaitForSeconds(float seconds) => m_Seconds = seconds;

    /// <summary>The wait in game seconds.</summary>
    public float seconds => m_Seconds;
}
