/*
 * Asks another process's window to close by talking to the X server through libX11. Close opens
 * its own display connection, FindWindow walks the root window's children and asks WindowProcess
 * for the process id stored on each, and the first match is sent the close message. Memory that
 * Xlib hands out is released in finally blocks, as is the connection. The struct offsets and the
 * 8-byte reads assume a 64-bit system where a C long has 64 bits.
 */
using System.Runtime.InteropServices;

namespace MyApp.Desktop.Tests;

/// <summary>
/// Presses a window's close button as a window manager does: sends the top-level window of a process (found on
/// the X display by its _NET_WM_PID) the WM_DELETE_WINDOW message, and waits until the X server has passed it on.
/// </summary>
internal static class WindowCloser
{
    private const int ClientMessage = 33;

    /// <summary>
    /// Throws InvalidOperationException if the display cannot be opened, no window matches or the
    /// message cannot be sent. It does not wait for the window to close; the owner may still handle
    /// the request in its own time.
    /// </summary>
    public static void Close(int processId)
    {
        // A null name makes Xlib use the DISPLAY environment variable.
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display could not be opened (is DISPLAY set?).");
        }

        try
        {
            var window = FindWindow(display, processId)
                ?? throw new InvalidOperationException($"No window of process {processId} is on the display.");
            // The window manager protocol puts WM_PROTOCOLS in the message type and the actual
            // request, here WM_DELETE_WINDOW, in the first data item.
            var message = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            // With an event mask of 0 the server delivers the event to the client that created the
            // window. A zero result means that the event could not be converted for sending.
            if (XSendEvent(display, window, false, 0, ref message) == 0)
            {
                throw new InvalidOperationException("The close message could not be sent.");
            }

            // The round trip returns once the server has handled the message, so the window's owner has it queued.
            XSync(display, false);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Searches direct children of the root, without going deeper, and returns null if the query
    /// fails or no window carries the process id.
    /// </summary>
    private static ulong? FindWindow(IntPtr display, int processId)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0)
        {
            return null;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids arrive as an array of C unsigned longs, so the id at index 3 is read
                // from byte 24.
                var window = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (WindowProcess(display, window, pidAtom) == processId)
                {
                    return window;
                }
            }

            return null;
        }
        finally
        {
            // Xlib returns a null list when there are no children, and XFree must not be given
            // that.
            if (children != IntPtr.Zero)
            {
                _ = XFree(children);
            }
        }
    }

    /// <summary>
    /// Returns null for a window without a usable process id; null never equals the id sought, so
    /// FindWindow moves on.
    /// </summary>
    private static long? WindowProcess(IntPtr display, ulong window, ulong pidAtom)
    {
        const ulong anyPropertyType = 0;
        // Reads one 32-bit unit from offset 0 and leaves the property in place. A missing property
        // still returns 0, for success, which is why the null pointer is tested as well.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, anyPropertyType, out _, out var format, out var items, out _, out var value) != 0
            || value == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            // Format 32 properties come as C longs.
            return format == 32 && items == 1 ? Marshal.ReadInt64(value) : null;
        }
        finally
        {
            _ = XFree(value);
        }
    }

    // XClientMessageEvent inside the 192 bytes of an XEvent, as laid out on a 64-bit system.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)]
        public int Type;

        /// <summary>
        /// Offset 32 follows four 8-byte slots: the type with padding, the serial number, the
        /// send-event flag with padding, and the display pointer.
        /// </summary>
        [FieldOffset(32)]
        public ulong Window;

        [FieldOffset(40)]
        public ulong MessageType;

        [FieldOffset(48)]
        public int Format;

        /// <summary>
        /// The 4-byte format at 48 is padded to 8, because the data items are longs and must be
        /// aligned.
        /// </summary>
        [FieldOffset(56)]
        public long Data0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// With onlyIfExists false, a name the server does not know yet is created, so a missing atom
    /// is not reported as zero.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    /// <summary>
    /// The caller owns the buffer returned in value and must release it with XFree, even when the
    /// format is not the one wanted.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(
        IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong requestedType,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr value);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long eventMask, ref ClientMessageEvent message);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);
}
