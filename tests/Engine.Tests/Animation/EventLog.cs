/*
 * Each handler appends one string to Calls, made of its own name and the argument it received, so
 * a test can compare the whole list for order, count and values. Floats are written in the
 * invariant culture, so the expected strings hold under every locale.
 */
using System.Collections.Generic;

namespace Engine.Tests.Animation;

/// <summary>Receives clip events by name and records them.</summary>
internal sealed class EventLog : GameBehaviour
{
    public readonly List<string> Calls = new();

    public GameObject? DestroyOn;

    public void Step() => Calls.Add("Step");

    public void WithFloat(float f) => Calls.Add("WithFloat:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void WithInt(int i) => Calls.Add("WithInt:" + i);

    public void WithString(string s) => Calls.Add("WithString:" + s);

    public void WithObject(Object o) => Calls.Add("WithObject:" + o.name);

    public void WithEvent(AnimationEvent e) => Calls.Add("WithEvent:" + e.functionName + "@" + e.time.ToString(System.Globalization.CultureInfo.InvariantCulture) + (e.isFiredByAnimator ? ":animator" : e.isFiredByLegacy ? ":legacy" : string.Empty));

    /// <summary>
    /// Logs before destroying, so the entry is there even if DestroyOn owns this component.
    /// </summary>
    public void Boom()
    {
        Calls.Add("Boom");
        if (DestroyOn != null)
        {
            Object.DestroyImmediate(DestroyOn);
        }
    }
}
