using System.Runtime.InteropServices;

namespace Zimbrel.Engine.Desktop.Input;

/// <summary>
/// Finds the left-button clicks that raylib cannot show. raylib keeps only the button's state after
/// each poll of the window's events, so a press and its release that arrive in one poll (a
/// touchpad's tap, a synthetic click) leave the state as it was and are lost. This watcher reads the
/// X server's raw button events on a connection of its own (the X Input extension, version 2) and
/// counts each press that was let go without raylib ever seeing the button down. Without an X
/// display or the extension (Wayland without XWayland, a headless run) it stays off and counts
/// nothing. Window thread only.
/// </summary>
internal sealed class QuickClickWatcher : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; the offsets are those of XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int EventSize = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event;
    private readonly UnseenClicks _unseen = new();

    private QuickClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A watcher on the display of <c>DISPLAY</c>, or none where X or its input extension is missing.</summary>
    public static QuickClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0
                || !SelectRawButtons(display))
            {
                XCloseDisplay(display);
                return null;
            }

            return new QuickClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The left-button clicks completed since the last call that raylib did not see.
    /// <paramref name="raylibSeesButton"/>: raylib shows the button down (or going down or up) now;
    /// <paramref name="overWindow"/>: the pointer is over the game's window, so the click was meant for it.
    /// </summary>
    public int TakeClicks(bool raylibSeesButton, bool overWindow)
    {
        _unseen.Frame(raylibSeesButton);
        var clicks = 0;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, CookieExtension) != _opcode
                || XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            try
            {
                var type = Marshal.ReadInt32(_event, CookieEvtype);
                var data = Marshal.ReadIntPtr(_event, CookieData);
                if (data == IntPtr.Zero || Marshal.ReadInt32(data, RawDetail) != LeftButton)
                {
                    continue;
                }

                if (type == XI_RawButtonPress)
                {
                    _unseen.Press(raylibSeesButton);
                }
                else if (type == XI_RawButtonRelease && _unseen.Release(overWindow))
                {
                    clicks++;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }

        return clicks;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    private static bool SelectRawButtons(IntPtr display)
    {
        var bits = new byte[4];
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = handle.AddrOfPinnedObject() };
            var selected = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1) == 0;
            XFlush(display);
            return selected;
        }
        finally
        {
            handle.Free();
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    private static extern int XPending(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);

    [DllImport(LibX11)]
    private static extern int XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
