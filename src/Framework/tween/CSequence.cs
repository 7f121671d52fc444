using System;
using System.Collections.Generic;

namespace Nemora;

/// <summary>
/// A tween that runs other tweens on one time line: appended one after another, inserted at a position, joined to
/// the last one or put in front, plus empty intervals and callbacks. A child's position is its delay. The sequence
/// finishes when its own time line has run out and every child has ended; until then it is held back. Each child
/// belongs to this sequence alone: one that is killed or completed on its own leaves the child list (its slot is
/// emptied) before it goes back to its pool.
/// </summary>
public class CSequence : CTween
{
    // The start value of interval and callback children.
    private static readonly CTweenCallGetter<float> s_Zero = () => 0f;

    internal float m_LastPos;
    internal readonly List<CTween?> m_ListTween = new();

    // The child being updated, moved along when a child is inserted in front of it.
    private int m_Visit = -1;

    protected internal override CTweenType CurCTweenType() => CTweenType.TSequence;

    /// <summary>A pooled or new sequence, not put on the active list.</summary>
    public static CSequence CreateSequence(float _duration, float _delay = 0f, CTweenCallBack? _callBack = null)
    {
        CSequence s = GetPopTween(CTweenType.TSequence) as CSequence ?? new CSequence();
        s.m_Duration = _duration;
        s.m_Delay = _delay;
        s.onComplete = _callBack;
        return s;
    }

    /// <summary>Places <paramref name="t"/> at the end of the time line.</summary>
    public CSequence Append(CTween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!CanAdopt(t))
        {
            return this;
        }
        t.m_SequenceInternal = true;
        Adopt(t, -1);
        float p = m_LastPos;
        m_LastPos = p + t.Duration + t.Delay;
        Duration = m_LastPos;
        t.Delay = p + t.Delay;
        return this;
    }

    /// <summary>Appends an empty tween of <paramref name="interval"/> seconds.</summary>
    public CSequence AppendInterval(float interval) =>
        Append(FloatCTween.CreateFloatCTween(s_Zero, null, 0f, interval, 0f, null, Ease.Linear, LoopType.Once));

    /// <summary>Calls <paramref name="callBack"/> at the current end of the time line, without lengthening it.</summary>
    public CSequence AppendCallback(CTweenCallBack? callBack)
    {
        FloatCTween t = FloatCTween.CreateFloatCTween(s_Zero, null, 0f, 0f, m_LastPos, callBack, Ease.Linear, LoopType.Once);
        t.m_SequenceInternal = true;
        Adopt(t, -1);
        return this;
    }

    /// <summary>Places <paramref name="t"/> at <paramref name="atPosition"/>.</summary>
    public CSequence Insert(float atPosition, CTween t) => Insert(atPosition, t, -1);

    /// <summary>Places <paramref name="t"/> at <paramref name="atPosition"/>, at <paramref name="insterIndex"/> in the child list (-1: the end).</summary>
    public CSequence Insert(float atPosition, CTween t, int insterIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (insterIndex > m_ListTween.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(insterIndex), insterIndex, "The index lies beyond the child list.");
        }
        t.Delay = t.Delay + atPosition;
        float e = t.Delay + t.Duration;
        if (e > m_LastPos)
        {
            m_LastPos = e;
            Duration = e;
        }
        if (CanAdopt(t))
        {
            Adopt(t, insterIndex);
        }
        return this;
    }

    /// <summary>Calls <paramref name="callBack"/> at <paramref name="atPosition"/>.</summary>
    public CSequence InsertCallback(float atPosition, CTweenCallBack? callBack)
    {
        FloatCTween t = FloatCTween.CreateFloatCTween(s_Zero, null, 0f, 0f, atPosition, callBack, Ease.Linear, LoopType.Once);
        t.m_SequenceInternal = true;
        Adopt(t, -1);
        if (atPosition > m_LastPos)
        {
            m_LastPos = atPosition;
            Duration = atPosition;
        }
        return this;
    }

    /// <summary>Starts <paramref name="t"/> together with the last child, listed just before it.</summary>
    public CSequence Join(CTween t)
    {
        int n = m_ListTween.Count;
        float position = n > 0 && m_ListTween[n - 1] is { } last ? last.Delay : 0f;
        return Insert(position, t, n - 1);
    }

    /// <summary>Places <paramref name="t"/> at the start and moves every other child back by its length.</summary>
    public CSequence Prepend(CTween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!CanAdopt(t))
        {
            return this;
        }
        Adopt(t, 0);
        float a = t.Delay + t.Duration;
        m_LastPos += a;
        Duration = m_LastPos;
        for (int i = 1; i < m_ListTween.Count; i++)
        {
            if (m_ListTween[i] is { } child)
            {
                child.Delay = a + child.Delay;
            }
        }
        return this;
    }

    /// <summary>Prepends an empty tween of <paramref name="interval"/> seconds.</summary>
    public CSequence PrependInterval(float interval) =>
        Prepend(FloatCTween.CreateFloatCTween(null, null, 0f, interval, 0f, null, Ease.Linear, LoopType.Once));

    /// <summary>
    /// Whether <paramref name="t"/> may become a child: not the sequence itself or one that contains it, not
    /// already a child, not idle in its pool.
    /// </summary>
    private bool CanAdopt(CTween t)
    {
        if (t.m_Place == TweenPlace.Pooled || (t.m_Place == TweenPlace.Child && t.m_Owner == this))
        {
            return false;
        }
        for (CSequence? s = this; s is not null; s = s.m_Owner)
        {
            if (ReferenceEquals(s, t))
            {
                return false;
            }
        }
        return true;
    }

    // Takes the tween from wherever it is (the active list, another sequence) without pooling it.
    private void Adopt(CTween t, int index)
    {
        t.Detach();
        if (index < 0)
        {
            m_ListTween.Add(t);
        }
        else
        {
            m_ListTween.Insert(index, t);
            if (index <= m_Visit)
            {
                m_Visit++;
            }
        }
        t.m_Owner = this;
        t.m_Place = TweenPlace.Child;
    }

    /// <summary>Empties the slot of a child that leaves (killed, completed or collected on its own).</summary>
    internal void ReleaseChild(CTween t)
    {
        int index = m_ListTween.IndexOf(t);
        if (index >= 0)
        {
            m_ListTween[index] = null;
        }
    }

    protected internal override void DoUpdate(float delta, float time)
    {
        base.DoUpdate(delta, time);
        if (!m_Init)
        {
            return;
        }
        int outer = m_Visit;
        try
        {
            // The count is read anew at every step, so children added meanwhile are reached.
            for (m_Visit = 0; m_Visit < m_ListTween.Count; m_Visit++)
            {
                CTween? child = m_ListTween[m_Visit];
                if (child is not null && !child.GetEnd())
                {
                    child.DoUpdate(delta, time);
                }
            }
        }
        finally
        {
            m_Visit = outer;
        }
    }

    protected internal override void OnCallComplete()
    {
        if (m_End)
        {
            for (int i = 0; i < m_ListTween.Count; i++)
            {
                if (m_ListTween[i] is { } child && !child.GetEnd())
                {
                    m_HangUp = true;
                    return;
                }
            }
            m_HangUp = false;
        }
        base.OnCallComplete();
    }

    /// <summary>Completes every running child (each leaves the list), then the sequence itself with its callbacks.</summary>
    public override void ForceComplete()
    {
        if (m_Place == TweenPlace.Pooled)
        {
            return;
        }
        for (int i = 0; i < m_ListTween.Count; i++)
        {
            if (m_ListTween[i] is { } child && !child.GetEnd())
            {
                child.ForceComplete();
            }
        }
        base.ForceComplete();
    }

    protected internal override void Reset()
    {
        for (int i = 0; i < m_ListTween.Count; i++)
        {
            CTween? child = m_ListTween[i];
            if (child is null)
            {
                continue;
            }
            m_ListTween[i] = null;
            child.m_Owner = null;
            child.m_Place = TweenPlace.Loose;
            child.Collect();
        }
        m_LastPos = 0f;
        m_ListTween.Clear();
        m_Visit = -1;
        base.Reset();
    }
}
