/*
 * Supplies the X display name that the measured programs draw in. Open is the only way to an
 * instance: it takes over a given display as it stands, or starts an Xvfb and returns once that
 * server's socket exists. The process is kept only in the second case, so Dispose ends a server
 * started here and leaves a given display alone.
 */
using System.Diagnostics;

namespace Zimbrel.Bench.Window;

/// <summary>The X display both programs draw in: DISPLAY when set, else an Xvfb of the game's size started for the run.</summary>
internal sealed class Display : IDisposable
{
    private readonly Process? _xvfb;

    private Display(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    public static Display Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } given)
        {
            return new Display(given, null);
        }

        var number = Enumerable.Range(90, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "450x800x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("could not start Xvfb (apt-get install xvfb)");
        // The empty handler and the read loop drain stderr; a full pipe would otherwise block
        // Xvfb.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            if (xvfb.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                Programs.End(xvfb);
                throw new InvalidOperationException($"Xvfb :{number} did not start");
            }

            Thread.Sleep(20);
        }

        return new Display($":{number}", xvfb);
    }

    public void Dispose()
    {
        if (_xvfb is not null)
        {
            Programs.End(_xvfb);
            _xvfb.Dispose();
        }
    }
}
