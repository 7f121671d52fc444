/*
 * Records touch events and paints them over the finished camera image with immediate-mode GL.
 * Subscribe routes the ScreenTouch events to Add, which stores a fading mark for each and, for
 * those that are not repeats, a strip entry and a console line; OnPostRender then draws marks,
 * live touches, strip and rings. Subscribe also registers the instance in the host's slot store,
 * where the static Ring finds it when a script calls, and OnDestroy takes it out again. Call
 * Subscribe once per instance, since a second call would record each event twice.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Rendering;

namespace Nemora.Client;

/// <summary>Draws the touch markers after the camera; also the scene's event log.</summary>
public sealed class TouchMarks : GameBehaviour, IPostRenderCallback
{
    /// <summary>
    /// Most entries the strip keeps. At 22 pixels a step, 32 blocks starting at x = 8 end at x =
    /// 708.
    /// </summary>
    private const int STRIP = 32;
    private const float BLOCK = 18f;
    /// <summary>
    /// Seconds until a mark has faded out and is dropped.
    /// </summary>
    private const float MARK_LIFE = 1.5f;

    /// <summary>
    /// One entry per event, repeats included; OnPostRender removes the expired ones.
    /// </summary>
    private readonly List<(TouchGestureType Kind, bool UI, Vector2 Position, float Time)> m_Marks = new();
    /// <summary>
    /// Newest first, so index 0 is the entry that Add compares with.
    /// </summary>
    private readonly List<(TouchGestureType Kind, bool UI)> m_Strip = new();
    /// <summary>
    /// Oldest first, at most eight; rings go by count, not by age.
    /// </summary>
    private readonly List<Vector2> m_Rings = new();
    private Material? m_Material;

    /// <summary>Rings a point (screen pixels, origin bottom left) until the next few clicks.</summary>
    public static void Ring(float x, float y)
    {
        // Without a host, or with no subscribed markers, the call does nothing, so a script may
        // call it at any time.
        if (HostSlots.Current is not { } slots || !slots.TryGet(out Shown? shown) || shown.Marks is not { } marks)
        {
            return;
        }
        marks.m_Rings.Add(new Vector2(x, y));
        // The ninth ring pushes out the oldest.
        if (marks.m_Rings.Count > 8)
        {
            marks.m_Rings.RemoveAt(0);
        }
    }

    /// <summary>Which colour marks which event.</summary>
    internal static string Legend()
    {
        var parts = new List<string>();
        foreach (TouchGestureType t in Enum.GetValues<TouchGestureType>())
        {
            // None stands for click-inside, which the closing words describe, and Subscribe hooks
            // nothing for On_Disable.
            if (t != TouchGestureType.None && t != TouchGestureType.On_Disable)
            {
                // The invariant culture keeps the decimal point in every locale, as in
                // On_Click=(1.0,0.9,0.1).
                Color c = ColorOf(t);
                parts.Add(string.Format(CultureInfo.InvariantCulture, "{0}=({1:F1},{2:F1},{3:F1})", t, c.r, c.g, c.b));
            }
        }
        return "marker colours " + string.Join(" ", parts) + "; UI events have a white border, OnUI_ClickInside is white";
    }

    internal void Subscribe()
    {
        HostSlots.Require().Get<Shown>().Marks = this;
        // Scene and UI variants of an event share one kind, and so one colour; the flag tells them
        // apart.
        ScreenTouch.On_TouchScreen += g => Add(TouchGestureType.On_TouchScreen, false, g);
        ScreenTouch.On_TouchStart += g => Add(TouchGestureType.On_TouchStart, false, g);
        ScreenTouch.On_Click += g => Add(TouchGestureType.On_Click, false, g);
        ScreenTouch.On_LongTapStart += g => Add(TouchGestureType.On_LongTapStart, false, g);
        ScreenTouch.On_LongTap += g => Add(TouchGestureType.On_LongTap, false, g);
        ScreenTouch.On_LongTapEnd += g => Add(TouchGestureType.On_LongTapEnd, false, g);
        ScreenTouch.On_DragStart += g => Add(TouchGestureType.On_DragStart, false, g);
        ScreenTouch.On_Drag += g => Add(TouchGestureType.On_Drag, false, g);
        ScreenTouch.On_DragEnd += g => Add(TouchGestureType.On_DragEnd, false, g);
        ScreenTouch.On_PinchIn += g => Add(TouchGestureType.On_PinchIn, false, g);
        ScreenTouch.On_Pinch += g => Add(TouchGestureType.On_Pinch, false, g);
        ScreenTouch.On_PinchEnd += g => Add(TouchGestureType.On_PinchEnd, false, g);
        ScreenTouch.On_KeepLast += g => Add(TouchGestureType.On_KeepLast, false, g);
        ScreenTouch.OnUI_TouchStart += g => Add(TouchGestureType.On_TouchStart, true, g);
        ScreenTouch.OnUI_Click += g => Add(TouchGestureType.On_Click, true, g);
        // Click-inside has no kind of its own, so None stands in for it; Add and ColorOf rely on
        // this.
        ScreenTouch.OnUI_ClickInside += g => Add(TouchGestureType.None, true, g);
        ScreenTouch.OnUI_LongTapStart += g => Add(TouchGestureType.On_LongTapStart, true, g);
        ScreenTouch.OnUI_LongTap += g => Add(TouchGestureType.On_LongTap, true, g);
        ScreenTouch.OnUI_LongTapEnd += g => Add(TouchGestureType.On_LongTapEnd, true, g);
        ScreenTouch.OnUI_DragStart += g => Add(TouchGestureType.On_DragStart, true, g);
        ScreenTouch.OnUI_Drag += g => Add(TouchGestureType.On_Drag, true, g);
        ScreenTouch.OnUI_DragEnd += g => Add(TouchGestureType.On_DragEnd, true, g);
        ScreenTouch.OnUI_PinchIn += g => Add(TouchGestureType.On_PinchIn, true, g);
        ScreenTouch.OnUI_Pinch += g => Add(TouchGestureType.On_Pinch, true, g);
        ScreenTouch.OnUI_PinchEnd += g => Add(TouchGestureType.On_PinchEnd, true, g);
        ScreenTouch.OnUI_KeepLast += g => Add(TouchGestureType.On_KeepLast, true, g);
    }

    /// <summary>
    /// Draws back to front: the depth test is off, so whatever comes later covers what came before.
    /// </summary>
    public void OnPostRender()
    {
        if (m_Material == null)
        {
            m_Material = new Material(Shader.Find(ShaderLibrary.VERTEX_COLOR)!);
            // Passing the depth test everywhere keeps scene geometry from hiding the markers.
            m_Material.SetFloat("_ZTest", (float)CompareFunction.Always);
        }
        float now = Time.time;
        // Must precede the drawing: with older marks gone, the alpha below stays between 0 and 1.
        m_Marks.RemoveAll(m => now - m.Time > MARK_LIFE);
        m_Material.SetPass(0);
        GL.PushMatrix();
        // Makes one unit one pixel with the origin at the bottom left, so touch positions can be
        // used unchanged.
        GL.LoadPixelMatrix();
        GL.Begin(GL.QUADS);
        foreach ((TouchGestureType kind, bool ui, Vector2 p, float t) in m_Marks)
        {
            // Events that repeat while a finger is held or moved get small squares, which form a
            // trail instead of a blot.
            float size = kind is TouchGestureType.On_Drag or TouchGestureType.On_Pinch or TouchGestureType.On_LongTap ? 6f : 16f;
            // Fades evenly: a mark 0.75 s old has alpha 1 - 0.75 / 1.5 = 0.5.
            float alpha = 1f - (now - t) / MARK_LIFE;
            if (ui)
            {
                // A white square 4 pixels larger goes underneath, leaving a border of 2 pixels on
                // each side.
                Quad(p, size + 4f, new Color(1f, 1f, 1f, alpha));
            }
            Color c = ColorOf(kind);
            Quad(p, size, new Color(c.r, c.g, c.b, alpha));
        }
        // Current touches are read afresh at each draw, not taken from the recorded events.
        for (int i = 0; i < InputManager.touchCount; i++)
        {
            Quad(InputManager.GetTouch(i).position, 4f, Color.white);
        }
        // The strip's lower edge: on a screen 720 high, 720 - 8 - 18 = 694.
        float top = Screen.height - 8f - BLOCK;
        for (int i = 0; i < m_Strip.Count; i++)
        {
            // Quad takes a centre, hence the half blocks: the first block is centred at x = 17,
            // the next at x = 39. The gap of 4 just holds the 2-pixel borders of two neighbouring
            // UI entries.
            var at = new Vector2(8f + BLOCK / 2f + i * (BLOCK + 4f), top + BLOCK / 2f);
            if (m_Strip[i].UI)
            {
                Quad(at, BLOCK + 4f, Color.white);
            }
            Quad(at, BLOCK, ColorOf(m_Strip[i].Kind));
        }
        GL.End();
        // A Begin block takes one kind of primitive, so the quads are ended before the lines
        // start. Each pair of vertices is one line.
        GL.Begin(GL.LINES);
        GL.Color(Color.white);
        foreach (Vector2 r in m_Rings)
        {
            const int SEGMENTS = 24;
            for (int s = 0; s < SEGMENTS; s++)
            {
                // Each of the 24 segments spans 15 degrees; the last ends at a full turn, which
                // closes the ring of radius 22.
                float a0 = s * MathF.PI * 2f / SEGMENTS;
                float a1 = (s + 1) * MathF.PI * 2f / SEGMENTS;
                GL.Vertex3(r.x + 22f * MathF.Cos(a0), r.y + 22f * MathF.Sin(a0), 0f);
                GL.Vertex3(r.x + 22f * MathF.Cos(a1), r.y + 22f * MathF.Sin(a1), 0f);
            }
        }
        GL.End();
        GL.PopMatrix();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this instance, so that markers registered later
        // stay reachable.
        if (HostSlots.Current is { } slots && slots.TryGet(out Shown? shown) && ReferenceEquals(shown.Marks, this))
        {
            shown.Marks = null;
        }
    }

    private void Add(TouchGestureType kind, bool ui, TouchGesture gesture)
    {
        BaseFinger? finger = gesture.GetTouchFingerByIndex(0);
        // A gesture without a finger at index 0 is marked at (0, 0), the bottom left corner.
        Vector2 p = finger?.position ?? Vector2.zero;
        // Stored before the check below, so repeated events still leave their trail on the screen.
        m_Marks.Add((kind, ui, p, Time.time));
        // Moving and still frames would flood the log: a run of them shows once.
        if (IsContinuation(kind) && m_Strip.Count > 0 && IsContinuation(m_Strip[0].Kind))
        {
            // Only the newest entry counts, and different repeating kinds form one run.
            // On_DragStart, forty On_Drag and On_DragEnd give three strip entries and three log
            // lines.
            return;
        }
        m_Strip.Insert(0, (kind, ui));
        if (m_Strip.Count > STRIP)
        {
            m_Strip.RemoveAt(m_Strip.Count - 1);
        }
        // None is tested first, as it would otherwise print as "None". A UI On_Drag becomes
        // OnUI_Drag, the name of the event that raised it.
        string name = kind == TouchGestureType.None ? "OnUI_ClickInside" : ui ? kind.ToString().Replace("On_", "OnUI_", StringComparison.Ordinal) : kind.ToString();
        // Only the first On_Pinch of a run gets this far, so the log shows the distance at that
        // moment.
        string extra = kind == TouchGestureType.On_Pinch ? string.Format(CultureInfo.InvariantCulture, " distance {0:F0}", gesture.pinchDistance) : string.Empty;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "frame {0}: {1} at ({2:F0}, {3:F0}), gesture {4}{5}", Time.frameCount, name, p.x, p.y, gesture.gestureid, extra));
    }

    private static bool IsContinuation(TouchGestureType kind) =>
        kind is TouchGestureType.On_Drag or TouchGestureType.On_Pinch or TouchGestureType.On_LongTap or TouchGestureType.On_KeepLast;

    /// <summary>
    /// Emits four vertices around the centre, with size as the full edge length; valid only between
    /// GL.Begin(GL.QUADS) and GL.End.
    /// </summary>
    private static void Quad(Vector2 c, float size, Color color)
    {
        float h = size / 2f;
        GL.Color(color);
        GL.Vertex3(c.x - h, c.y - h, 0f);
        GL.Vertex3(c.x + h, c.y - h, 0f);
        GL.Vertex3(c.x + h, c.y + h, 0f);
        GL.Vertex3(c.x - h, c.y + h, 0f);
    }

    /// <summary>
    /// All colours are opaque; OnPostRender puts in its own alpha for fading marks. Legend reads
    /// the same table, so the printed legend follows a change here.
    /// </summary>
    private static Color ColorOf(TouchGestureType kind) => kind switch
    {
        TouchGestureType.On_TouchScreen => new Color(0.5f, 0.5f, 0.5f, 1f),
        TouchGestureType.On_TouchStart => new Color(0.2f, 0.9f, 0.3f, 1f),
        TouchGestureType.On_Click => new Color(1f, 0.9f, 0.1f, 1f),
        TouchGestureType.On_LongTapStart => new Color(1f, 0.5f, 0f, 1f),
        TouchGestureType.On_LongTap => new Color(0.8f, 0.35f, 0f, 1f),
        TouchGestureType.On_LongTapEnd => new Color(1f, 0.2f, 0.1f, 1f),
        TouchGestureType.On_DragStart => new Color(0.3f, 0.5f, 1f, 1f),
        TouchGestureType.On_Drag => new Color(0.2f, 0.35f, 0.9f, 1f),
        TouchGestureType.On_DragEnd => new Color(0.2f, 0.9f, 1f, 1f),
        TouchGestureType.On_PinchIn => new Color(0.9f, 0.3f, 0.9f, 1f),
        TouchGestureType.On_Pinch => new Color(0.7f, 0.2f, 0.7f, 1f),
        TouchGestureType.On_PinchEnd => new Color(1f, 0.6f, 1f, 1f),
        TouchGestureType.On_KeepLast => new Color(0.6f, 0.6f, 0.3f, 1f),
        // Click-inside has no state of its own.
        _ => Color.white,
    };

    // The markers the host shows (its slot store), for the script's rings.
    private sealed class Shown
    {
        /// <summary>
        /// Set by Subscribe, and null again once that instance is destroyed.
        /// </summary>
        public TouchMarks? Marks;
    }
}
