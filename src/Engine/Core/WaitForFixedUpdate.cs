namespace Engine;

/// <summary>Waits until after the next fixed step. Reusable.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
