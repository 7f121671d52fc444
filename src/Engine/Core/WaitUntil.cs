using System;

namespace Engine;

/// <summary>Waits until the condition is true; checked once per frame.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_Predicate;

    public WaitUntil(Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        m_Predicate = predicate;
    }

    public override bool keepWaiting => !m_Predicate();
}
