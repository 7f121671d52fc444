using System;
using System.Runtime.InteropServices;

namespace Nemora.Client.Tests;

/// <summary>
/// Drives the X server's pointer as a device would, through the test extension: moves, presses and releases reach
/// the windows of other processes as real input events. It also reads the screen back, for pictures taken between
/// inputs.
/// </summary>
internal sealed unsafe partial class XTestPointer : IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XTST = "libXtst.so.6";

    private readonly IntPtr m_Display;

    private XTestPointer(IntPtr display)
    {
        m_Display = display;
    }

    /// <summary>A connection to the display in DISPLAY, or null when there is none.</summary>
    public static XTestPointer? Open()
    {
        IntPtr display = XOpenDisplay(null);
        return display == IntPtr.Zero ? null : new XTestPointer(display);
    }

    /// <summary>The top-left corner, in screen pixels, of the top-level window titled <paramref name="title"/>.</summary>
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

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(LIB_XTST)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
