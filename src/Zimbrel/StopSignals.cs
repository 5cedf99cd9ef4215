using System.Runtime.InteropServices;

namespace Zimbrel;

/// <summary>
/// Turns the first SIGINT or SIGTERM into a request to end the run the way closing the window
/// does (the frame loop polls <see cref="Requested"/>), so that the screenshot is saved, the
/// embedded server stops and the data is flushed. A second signal is left to its default action
/// and ends the process at once, for a run that hangs on its way out. The handlers run on a
/// thread of the runtime's signal machinery; <see cref="Requested"/> is safe to read anywhere.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private StopSignals()
    {
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>Starts listening for SIGINT and SIGTERM.</summary>
    public static StopSignals Listen()
    {
        var signals = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
        }

        return signals;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) == 1)
        {
            context.Cancel = true;
            Console.Error.WriteLine($"Stopping ({context.Signal}); press Ctrl+C again to end at once.");
        }
    }
}
