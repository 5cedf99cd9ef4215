using System.ComponentModel;
using System.Diagnostics;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Platform;

/// <summary>
/// Opens web addresses with the desktop's own opener (the first of xdg-open and its peers that
/// starts), as a process of its own with the address as its one argument: no shell ever reads it.
/// Only http and https addresses go out; others are refused and logged.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[][] _openers =
    [
        ["xdg-open"],
        ["gio", "open"],
        ["sensible-browser"],
        ["x-www-browser"],
        ["open"],
    ];

    public bool Open(string address)
    {
        if (!WebAddress.CheckOpenable(address))
        {
            return false;
        }

        foreach (var opener in _openers)
        {
            var start = new ProcessStartInfo(opener[0]) { UseShellExecute = false };
            foreach (var argument in opener.Skip(1))
            {
                start.ArgumentList.Add(argument);
            }

            start.ArgumentList.Add(address);
            try
            {
                using var process = Process.Start(start);
                if (process is not null)
                {
                    return true;
                }
            }
            catch (Win32Exception)
            {
                // Not on this desktop: try the next one.
            }
        }

        DebugLog.LogWarning($"No program to open web addresses was found for {address}");
        return false;
    }
}
