using System;

namespace Engine;

/// <summary>Waits while the condition is true; checked once per frame.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_Predicate;

    public WaitWhile(Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        m_Predicate = predicate;
    }

    public override bool keepWaiting => m_Predicate();
}
