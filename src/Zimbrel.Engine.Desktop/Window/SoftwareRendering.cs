using System.Runtime.InteropServices;

namespace Zimbrel.Engine.Desktop.Window;

/// <summary>
/// Tells, before the window opens, whether its OpenGL will be drawn in software (Mesa's llvmpipe).
/// A machine without a graphics card's device (no <c>/dev/dri</c>, no <c>/dev/nvidiactl</c>)
/// can only draw in software; on one with a card, Mesa reaches it only through the X server's DRI3
/// or DRI2 extension and NVIDIA's driver through its NV-GLX, so an X server with none of them
/// (Xvfb, Xvnc, a remote display) gets the software renderer too, as does
/// <c>LIBGL_ALWAYS_SOFTWARE</c>. Only a machine with a card asks the X server, on a short
/// connection of its own (one round trip).
/// </summary>
internal static class SoftwareRendering
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>The X extensions through which the window's OpenGL reaches a graphics card.</summary>
    public static readonly string[] CardExtensions = ["DRI3", "DRI2", "NV-GLX"];

    private static readonly string[] _mesaFalse = ["0", "n", "no", "f", "false"];

    /// <summary>
    /// True when the display of <c>DISPLAY</c> will be drawn in software. Where that cannot be told
    /// (not Linux, no X server to ask), false: the window is opened as for a graphics card.
    /// </summary>
    public static bool OnThisDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }

        return Decide(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), HasCardDevice(), ServerExtensions);
    }

    /// <summary>
    /// The decision from <c>LIBGL_ALWAYS_SOFTWARE</c>'s value (Mesa reads a boolean: any value but
    /// its words for false), whether the machine has a card's device and, only when it has, the X
    /// server's extensions (none when it could not be asked: then the card is assumed).
    /// </summary>
    public static bool Decide(string? alwaysSoftware, bool cardDevice, Func<IReadOnlySet<string>?> serverExtensions)
    {
        if (alwaysSoftware is { Length: > 0 } value && !_mesaFalse.Contains(value, StringComparer.OrdinalIgnoreCase))
        {
            return true;
        }

        if (!cardDevice)
        {
            return true;
        }

        return serverExtensions() is { } extensions && !CardExtensions.Any(extensions.Contains);
    }

    // The kernel makes /dev/dri for a card Mesa can drive; NVIDIA's own driver makes /dev/nvidiactl.
    private static bool HasCardDevice() => Directory.Exists("/dev/dri") || File.Exists("/dev/nvidiactl");

    // The server's extensions in one round trip (asking for each is one trip each).
    private static unsafe IReadOnlySet<string>? ServerExtensions()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var names = new HashSet<string>(StringComparer.Ordinal);
                var count = 0;
                var list = XListExtensions(display, &count);
                if (list is null)
                {
                    return null;
                }

                for (var i = 0; i < count; i++)
                {
                    names.Add(Marshal.PtrToStringAnsi(list[i]) ?? string.Empty);
                }

                _ = XFreeExtensionList(list);
                return names;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11)]
    private static extern unsafe IntPtr* XListExtensions(IntPtr display, int* count);

    [DllImport(LibX11)]
    private static extern unsafe int XFreeExtensionList(IntPtr* list);
}
