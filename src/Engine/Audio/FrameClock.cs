using System;

namespace Engine.Audio;

/// <summary>Turns frame durations into whole sample frames, carrying the fraction so no time is lost or doubled.</summary>
internal struct FrameClock
{
    private double m_Carry;

    public int Take(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds))
        {
            return 0;
        }
        double exact = seconds * MediaDecoder.RATE + m_Carry;
        int whole = (int)Math.Min(Math.Floor(exact), MediaDecoder.RATE);
        m_Carry = Math.Min(exact - whole, 1.0);
        return whole;
    }
}
