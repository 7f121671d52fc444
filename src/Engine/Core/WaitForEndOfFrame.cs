namespace Engine;

/// <summary>Waits until the end of the frame, after rendering. Reusable.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
