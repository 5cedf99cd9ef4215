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
    private static readonly string[][] _desktopOpeners =
    [
        ["xdg-open"],
        ["gio", "open"],
        ["sensible-browser"],
        ["x-www-browser"],
        ["open"],
    ];

    /// <summary>How long <see cref="OpenAndConfirmAsync"/> watches a started opener for an early failure.</summary>
    public static readonly TimeSpan EARLY_FAILURE = TimeSpan.FromSeconds(2);

    private readonly string[][] _openers;

    /// <param name="openers">The programs to try in turn, each with its leading arguments; the desktop's by default.</param>
    public DesktopUrlOpener(string[][]? openers = null) => _openers = openers ?? _desktopOpeners;

    public bool Open(string address)
    {
        if (!WebAddress.CheckOpenable(address))
        {
            return false;
        }

        foreach (var opener in _openers)
        {
            using var process = TryStart(opener, address);
            if (process is not null)
            {
                return true;
            }
        }

        return NoOpener(address);
    }

    public async Task<bool> OpenAndConfirmAsync(string address)
    {
        if (!WebAddress.CheckOpenable(address))
        {
            return false;
        }

        foreach (var opener in _openers)
        {
            using var process = TryStart(opener, address);
            if (process is null)
            {
                continue;
            }

            // An opener that is still running (a browser in the foreground) or that handed the
            // address on and left with 0 opened it; one that left with an error did not.
            using var watch = new CancellationTokenSource(EARLY_FAILURE);
            try
            {
                await process.WaitForExitAsync(watch.Token);
            }
            catch (OperationCanceledException)
            {
                return true;
            }

            if (process.ExitCode == 0)
            {
                return true;
            }

            DebugLog.LogWarning($"{opener[0]} could not open the address (exit code {process.ExitCode}); trying the next way.");
        }

        return NoOpener(address);
    }

    private static Process? TryStart(string[] opener, string address)
    {
        var start = new ProcessStartInfo(opener[0]) { UseShellExecute = false };
        foreach (var argument in opener.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(address);
        try
        {
            return Process.Start(start);
        }
        catch (Win32Exception)
        {
            return null; // not on this desktop: the caller tries the next one
        }
    }

    private static bool NoOpener(string address)
    {
        DebugLog.LogWarning($"No program could open the web address {address}");
        return false;
    }
}
