using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading;

namespace Nemora.Client.Tests;

/// <summary>
/// Drives the X server's pointer as a device would, through the test extension: moves, presses and releases reach
/// the windows of other processes as real input events. It also reads the screen back, for pictures taken between
/// inputs, and counts the frames the window it found draws (from the server's damage reports), so that a test can
/// wait until the client has drawn, and so polled, after an input instead of sleeping for a time.
/// </summary>
internal sealed unsafe partial class XTestPointer : IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XTST = "libXtst.so.6";
    private const string LIB_XDAMAGE = "libXdamage.so.1";

    private const int DAMAGE_NOTIFY = 0;
    private const int DAMAGE_REPORT_NON_EMPTY = 3;

    private readonly IntPtr m_Display;
    private nuint m_Damage;
    private int m_DamageEvent = -1;

    private XTestPointer(IntPtr display)
    {
        m_Display = display;
    }

    /// <summary>A connection to the display in DISPLAY, or null when there is none.</summary>
    public static XTestPointer? Open()
    {
        // Xlib's own handler (one for the process) ends it on any protocol error, such as a request about a window
        // that has closed; the calls here report failure by their results instead.
        XSetErrorHandler(&IgnoreError);
        IntPtr display = XOpenDisplay(null);
        return display == IntPtr.Zero ? null : new XTestPointer(display);
    }

    /// <summary>
    /// The top-left corner, in screen pixels, of the top-level window titled <paramref name="title"/>; from then on
    /// <see cref="WaitForFrames"/> counts that window's frames.
    /// </summary>
    public bool TryFindWindow(string title, out int x, out int y)
    {
        x = 0;
        y = 0;
        nuint root = XDefaultRootWindow(m_Display);
        if (XQueryTree(m_Display, root, out _, out _, out nuint* children, out uint count) == 0)
        {
            return false;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                // The name may be stored as UTF-8, which the Latin-1 lookup would skip.
                XTextProperty property;
                if (XGetWMName(m_Display, children[i], &property) == 0 || property.Value == null)
                {
                    continue;
                }

                string text = Marshal.PtrToStringUTF8((IntPtr)property.Value, (int)property.Count);
                XFree(property.Value);
                if (text == title && XTranslateCoordinates(m_Display, children[i], root, 0, 0, out x, out y, out _) != 0)
                {
                    Watch(children[i]);
                    return true;
                }
            }
        }
        finally
        {
            if (children != null)
            {
                XFree(children);
            }
        }

        return false;
    }

    /// <summary>
    /// Waits until the window last found has drawn <paramref name="count"/> frames that began after this call (each
    /// frame of the client polls its input once, before it draws); false when it did not within
    /// <paramref name="timeout"/> (30 s unless given) or no window is watched.
    /// </summary>
    public bool WaitForFrames(int count, TimeSpan? timeout = null)
    {
        if (m_Damage == 0)
        {
            return false;
        }

        // Every report already on its way is from before: a round trip brings them in, and they are dropped. Each
        // report taken is followed by a subtraction, or the window's damage would stay and report no more.
        XSync(m_Display, 0);
        TakeDamageReports();
        XDamageSubtract(m_Display, m_Damage, 0, 0);
        XFlush(m_Display);

        // The first report may come from a frame that had already begun, and polled its input, before the call (or
        // drew between the round trip and the subtraction): it does not count.
        int seen = 0;
        var clock = Stopwatch.StartNew();
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(30);
        while (seen < count + 1)
        {
            int reports = TakeDamageReports();
            if (reports > 0)
            {
                seen += 1;
                XDamageSubtract(m_Display, m_Damage, 0, 0);
                XFlush(m_Display);
                continue;
            }
            if (clock.Elapsed > limit)
            {
                return false;
            }
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Moves the pointer to a screen point.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Presses and releases a button (1 left) with nothing between the two events.</summary>
    public void Click(uint button = 1)
    {
        XTestFakeButtonEvent(m_Display, button, 1, 0);
        XTestFakeButtonEvent(m_Display, button, 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Presses a button (1 left) and holds it.</summary>
    public void Press(uint button = 1)
    {
        XTestFakeButtonEvent(m_Display, button, 1, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Releases a button.</summary>
    public void Release(uint button = 1)
    {
        XTestFakeButtonEvent(m_Display, button, 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Presses or releases the key of an X key symbol (0x63 "c", 0xffe3 left Control).</summary>
    public void Key(nuint keysym, bool press)
    {
        XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, keysym), press ? 1 : 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>
    /// Reads a screen rectangle back as 8-bit RGB, rows from the bottom (the engine's texture order), or null when
    /// the server does not give a 24-bit image.
    /// </summary>
    public byte[]? Capture(int x, int y, int width, int height)
    {
        const int Z_PIXMAP = 2;
        XImage* image = XGetImage(m_Display, XDefaultRootWindow(m_Display), x, y, (uint)width, (uint)height, ~(nuint)0, Z_PIXMAP);
        if (image == null)
        {
            return null;
        }

        try
        {
            if (image->BitsPerPixel != 32 || image->RedMask != 0xFF0000 || image->GreenMask != 0xFF00 || image->BlueMask != 0xFF)
            {
                return null;
            }

            var rgb = new byte[width * height * 3];
            for (int row = 0; row < height; row++)
            {
                uint* line = (uint*)(image->Data + (long)row * image->BytesPerLine);
                int o = (height - 1 - row) * width * 3;
                for (int col = 0; col < width; col++, o += 3)
                {
                    uint p = line[col];
                    rgb[o] = (byte)(p >> 16);
                    rgb[o + 1] = (byte)(p >> 8);
                    rgb[o + 2] = (byte)p;
                }
            }

            return rgb;
        }
        finally
        {
            XFree(image->Data);
            XFree(image);
        }
    }

    public void Dispose() => XCloseDisplay(m_Display);

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    // A damage record of its own for each window found (never the one before: a window's record goes with the
    // window, and a later window may have the same number).
    private void Watch(nuint window)
    {
        if (m_DamageEvent < 0)
        {
            m_DamageEvent = XDamageQueryExtension(m_Display, out int eventBase, out _) != 0 ? eventBase + DAMAGE_NOTIFY : int.MaxValue;
        }
        if (m_DamageEvent != int.MaxValue)
        {
            m_Damage = XDamageCreate(m_Display, window, DAMAGE_REPORT_NON_EMPTY);
            XSync(m_Display, 0);
        }
    }

    // Takes the events that came in; the count of damage reports among them.
    private int TakeDamageReports()
    {
        int reports = 0;
        XEvent e;
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, &e);
            reports += e.Type == m_DamageEvent && e.Damage == m_Damage ? 1 : 0;
        }
        return reports;
    }

    // Xlib's event union (24 longs): the type, and the damage record of a damage report.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(40)]
        public nuint Damage;
    }

    // The leading fields of Xlib's image record, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XTextProperty
    {
        public byte* Value;
        public nuint Encoding;
        public int Format;
        public nuint Count;
    }

    [LibraryImport(LIB_X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(LIB_X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);

    [LibraryImport(LIB_X11)]
    private static partial int XGetWMName(IntPtr display, nuint window, XTextProperty* name);

    [LibraryImport(LIB_X11)]
    private static partial int XTranslateCoordinates(IntPtr display, nuint from, nuint to, int x, int y, out int toX, out int toY, out nuint child);

    [LibraryImport(LIB_X11)]
    private static partial int XFree(void* data);

    [LibraryImport(LIB_X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LIB_X11)]
    private static partial XImage* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport(LIB_X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport(LIB_X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(LIB_X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(LIB_X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* e);

    [LibraryImport(LIB_XDAMAGE)]
    private static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport(LIB_XDAMAGE)]
    private static partial nuint XDamageCreate(IntPtr display, nuint drawable, int level);

    [LibraryImport(LIB_XDAMAGE)]
    private static partial void XDamageSubtract(IntPtr display, nuint damage, nuint repair, nuint parts);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
