using System;
using System.Runtime.InteropServices;

namespace Engine.InputSources;

/// <summary>
/// Mouse button presses and releases as events, read from the X server's input extension on a display connection of
/// our own. The window's event loop keeps only each button's state at a poll, so a press released again before the
/// next poll (a touchpad tap, a click of a few milliseconds) would never be seen; the raw event stream keeps both.
/// X11 only: <see cref="TryOpen"/> gives null without a display, the extension or its libraries.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XI = "libXi.so.6";

    private const int GENERIC_EVENT = 35;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;

    private readonly IntPtr m_Display;
    // The extension's major opcode, which names its events in a generic-event cookie.
    private readonly int m_Opcode;
    private readonly byte[] m_Map = new byte[256];
    private readonly int m_MapLength;
    private readonly bool[] m_Held = new bool[RawInputState.MOUSE_BUTTON_COUNT];
    private readonly bool[] m_Pressed = new bool[RawInputState.MOUSE_BUTTON_COUNT];
    private bool m_Disposed;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        m_Display = display;
        m_Opcode = opcode;
        fixed (byte* map = m_Map)
        {
            // Raw events carry the device's own button numbers; the core pointer mapping (left-handed set-ups) applies on top.
            m_MapLength = XGetPointerMapping(display, map, m_Map.Length);
        }
    }

    /// <summary>Opens the connection and asks for raw button events of every pointer; null when that cannot be done.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // From 2.1 on raw events come during grabs too, such as the one the window holds while a button is down.
            int major = 2;
            int minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0
                || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }

            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            bits[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
            var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether a button (engine numbering: 0 left, 1 right, 2 middle, then side buttons) is down.</summary>
    public bool IsHeld(int button) => (uint)button < (uint)m_Held.Length && m_Held[button];

    /// <summary>Whether a button went down since the previous <see cref="Read"/>, even if it is up again.</summary>
    public bool WasPressed(int button) => (uint)button < (uint)m_Pressed.Length && m_Pressed[button];

    /// <summary>
    /// Takes every event that arrived since the previous call. Presses count only while <paramref name="acceptPresses"/>
    /// (the pointer is over the window); releases always do, so a button pressed inside and released outside comes up.
    /// </summary>
    public void Read(bool acceptPresses)
    {
        Array.Clear(m_Pressed);
        if (m_Disposed)
        {
            return;
        }

        XEvent e;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, &e);
            if (e.Cookie.Type != GENERIC_EVENT || e.Cookie.Extension != m_Opcode || XGetEventData(m_Display, &e.Cookie) == 0)
            {
                continue;
            }

            try
            {
                if (e.Cookie.EvType is XI_RAW_BUTTON_PRESS or XI_RAW_BUTTON_RELEASE)
                {
                    int button = ToEngineButton(((XIRawEvent*)e.Cookie.Data)->Detail);
                    if (button >= 0)
                    {
                        if (e.Cookie.EvType == XI_RAW_BUTTON_RELEASE)
                        {
                            m_Held[button] = false;
                        }
                        else if (acceptPresses)
                        {
                            m_Held[button] = true;
                            m_Pressed[button] = true;
                        }
                    }
                }
            }
            finally
            {
                XFreeEventData(m_Display, &e.Cookie);
            }
        }
    }

    /// <summary>Forgets held buttons, as when the window loses the focus.</summary>
    public void ReleaseAll() => Array.Clear(m_Held);

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            XCloseDisplay(m_Display);
        }
    }

    // X numbers buttons 1 left, 2 middle, 3 right, 4 to 7 the wheel, 8 and up the side buttons; the window layer
    // numbers them 0 left, 1 right, 2 middle, 3 and up the side buttons.
    private int ToEngineButton(int physical)
    {
        int x = physical >= 1 && physical <= m_MapLength ? m_Map[physical - 1] : physical;
        int button = x switch
        {
            1 => 0,
            2 => 2,
            3 => 1,
            >= 8 => x - 5,
            _ => -1,
        };
        return button < RawInputState.MOUSE_BUTTON_COUNT ? button : -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    // Xlib's event union is 24 longs; only the generic-event cookie view is read.
    [StructLayout(LayoutKind.Explicit, Size = 24 * 8)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public XGenericEventCookie Cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(LIB_X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LIB_X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LIB_X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(LIB_X11)]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int length);

    [LibraryImport(LIB_X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(LIB_X11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LIB_X11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(LIB_X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LIB_XI)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(LIB_XI)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
