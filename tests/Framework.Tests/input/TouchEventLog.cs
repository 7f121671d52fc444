/*
 * Listens to the static ScreenTouch events and keeps a flat list of what was raised, so that tests
 * can compare names and figures after stepping frames. The constructor passes each event to Hook
 * with one delegate that subscribes and one that unsubscribes; Hook builds the recording handler,
 * adds it and stores its removal. Entries are appended in the order of the raises and carry the
 * frame number, by which Of picks them out. Dispose runs the stored removals, which matters
 * because the events outlive any one log.
 */
using System;
using System.Collections.Generic;
using Engine;

namespace Nemora.Tests.input;

/// <summary>Subscribes to all 28 touch events and records each call with its frame and a copy of the gesture's figures.</summary>
internal sealed class TouchEventLog : IDisposable
{
    /// <summary>
    /// One removal per hooked event. Each closes over the very handler that was added, since
    /// another handler object would not match.
    /// </summary>
    private readonly List<Action> m_Unsubscribe = new();

    public TouchEventLog()
    {
        // Each h.Invoke makes a new delegate of the event's own type, with h as its target.
        // Delegates are equal when target and method are equal, so the one built for the removal
        // matches the one built for the subscription, provided both get the same h. The name is
        // typed by hand and must agree with the event on the same line, as tests compare these
        // strings.
        Hook("On_TouchScreen", h => ScreenTouch.On_TouchScreen += h.Invoke, h => ScreenTouch.On_TouchScreen -= h.Invoke);
        Hook("On_TouchStart", h => ScreenTouch.On_TouchStart += h.Invoke, h => ScreenTouch.On_TouchStart -= h.Invoke);
        Hook("On_Click", h => ScreenTouch.On_Click += h.Invoke, h => ScreenTouch.On_Click -= h.Invoke);
        Hook("On_LongTapStart", h => ScreenTouch.On_LongTapStart += h.Invoke, h => ScreenTouch.On_LongTapStart -= h.Invoke);
        Hook("On_LongTap", h => ScreenTouch.On_LongTap += h.Invoke, h => ScreenTouch.On_LongTap -= h.Invoke);
        Hook("On_LongTapEnd", h => ScreenTouch.On_LongTapEnd += h.Invoke, h => ScreenTouch.On_LongTapEnd -= h.Invoke);
        Hook("On_DragStart", h => ScreenTouch.On_DragStart += h.Invoke, h => ScreenTouch.On_DragStart -= h.Invoke);
        Hook("On_Drag", h => ScreenTouch.On_Drag += h.Invoke, h => ScreenTouch.On_Drag -= h.Invoke);
        Hook("On_DragEnd", h => ScreenTouch.On_DragEnd += h.Invoke, h => ScreenTouch.On_DragEnd -= h.Invoke);
        Hook("On_PinchIn", h => ScreenTouch.On_PinchIn += h.Invoke, h => ScreenTouch.On_PinchIn -= h.Invoke);
        Hook("On_Pinch", h => ScreenTouch.On_Pinch += h.Invoke, h => ScreenTouch.On_Pinch -= h.Invoke);
        Hook("On_PinchEnd", h => ScreenTouch.On_PinchEnd += h.Invoke, h => ScreenTouch.On_PinchEnd -= h.Invoke);
        Hook("On_KeepLast", h => ScreenTouch.On_KeepLast += h.Invoke, h => ScreenTouch.On_KeepLast -= h.Invoke);
        Hook("On_Disable", h => ScreenTouch.On_Disable += h.Invoke, h => ScreenTouch.On_Disable -= h.Invoke);
        Hook("OnUI_TouchStart", h => ScreenTouch.OnUI_TouchStart += h.Invoke, h => ScreenTouch.OnUI_TouchStart -= h.Invoke);
        Hook("OnUI_Click", h => ScreenTouch.OnUI_Click += h.Invoke, h => ScreenTouch.OnUI_Click -= h.Invoke);
        Hook("OnUI_ClickInside", h => ScreenTouch.OnUI_ClickInside += h.Invoke, h => ScreenTouch.OnUI_ClickInside -= h.Invoke);
        Hook("OnUI_LongTapStart", h => ScreenTouch.OnUI_LongTapStart += h.Invoke, h => ScreenTouch.OnUI_LongTapStart -= h.Invoke);
        Hook("OnUI_LongTap", h => ScreenTouch.OnUI_LongTap += h.Invoke, h => ScreenTouch.OnUI_LongTap -= h.Invoke);
        Hook("OnUI_LongTapEnd", h => ScreenTouch.OnUI_LongTapEnd += h.Invoke, h => ScreenTouch.OnUI_LongTapEnd -= h.Invoke);
        Hook("OnUI_DragStart", h => ScreenTouch.OnUI_DragStart += h.Invoke, h => ScreenTouch.OnUI_DragStart -= h.Invoke);
        Hook("OnUI_Drag", h => ScreenTouch.OnUI_Drag += h.Invoke, h => ScreenTouch.OnUI_Drag -= h.Invoke);
        Hook("OnUI_DragEnd", h => ScreenTouch.OnUI_DragEnd += h.Invoke, h => ScreenTouch.OnUI_DragEnd -= h.Invoke);
        Hook("OnUI_PinchIn", h => ScreenTouch.OnUI_PinchIn += h.Invoke, h => ScreenTouch.OnUI_PinchIn -= h.Invoke);
        Hook("OnUI_Pinch", h => ScreenTouch.OnUI_Pinch += h.Invoke, h => ScreenTouch.OnUI_Pinch -= h.Invoke);
        Hook("OnUI_PinchEnd", h => ScreenTouch.OnUI_PinchEnd += h.Invoke, h => ScreenTouch.OnUI_PinchEnd -= h.Invoke);
        Hook("OnUI_KeepLast", h => ScreenTouch.OnUI_KeepLast += h.Invoke, h => ScreenTouch.OnUI_KeepLast -= h.Invoke);
        Hook("OnUI_Disable", h => ScreenTouch.OnUI_Disable += h.Invoke, h => ScreenTouch.OnUI_Disable -= h.Invoke);
    }

    /// <summary>One raised event.</summary>
    public readonly record struct Entry(int Frame, string Name, int GestureId, GameObject? Target, int Fingers, float PinchDistance, float DeltaPinchDistance, bool DragEndSendClick);

    /// <summary>
    /// Tests clear this list themselves to ignore earlier events; clearing it does not affect the
    /// subscriptions.
    /// </summary>
    public List<Entry> All { get; } = new();

    /// <summary>The names of the events raised in <paramref name="frame"/>, in order.</summary>
    public List<string> Of(int frame)
    {
        // Builds a new list on each call and returns it empty, not null, when the frame had no
        // events. Allocation tests must therefore not go through here while measuring.
        var names = new List<string>();
        foreach (Entry e in All)
        {
            if (e.Frame == frame)
            {
                names.Add(e.Name);
            }
        }
        return names;
    }

    /// <summary>The last entry named <paramref name="name"/>.</summary>
    public Entry Last(string name)
    {
        // Searches from the end, so of several raises with the same name the latest is found
        // first.
        for (int i = All.Count - 1; i >= 0; i--)
        {
            if (All[i].Name == name)
            {
                return All[i];
            }
        }
        // Entry is a struct, and a default one would look like a real event with zero figures;
        // throwing makes the test fail with the missing name.
        throw new InvalidOperationException(name + " was not raised");
    }

    public void Dispose()
    {
        foreach (Action a in m_Unsubscribe)
        {
            // Taking off a handler that is no longer subscribed does nothing in C#, so this also
            // works after the hub's destruction has dropped the subscriptions.
            a();
        }
        // Makes a second Dispose do nothing, which happens when a test stops the log early and the
        // rig disposes it again.
        m_Unsubscribe.Clear();
    }

    // All 28 handler types have the same shape; one recording method serves them through a converted delegate.
    private void Hook(string name, Action<Action<TouchGesture>> add, Action<Action<TouchGesture>> remove)
    {
        // Reads the figures at the moment of the raise, so later changes to the gesture do not
        // alter the entry. The target stays a reference to the live object. The gesture must not
        // be null here.
        Action<TouchGesture> handler = g => All.Add(new Entry(Time.frameCount, name, g.gestureid, g.gameObject, g.validTouchCount, g.pinchDistance, g.deltaPinchDistance, g.bDragEndSendClick));
        add(handler);
        m_Unsubscribe.Add(() => remove(handler));
    }
}
