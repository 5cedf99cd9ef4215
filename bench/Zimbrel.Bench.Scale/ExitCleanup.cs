using System.Runtime.InteropServices;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// Work that must happen however this process ends short of SIGKILL: on exit, on an unhandled
/// exception, and on SIGINT, SIGTERM or SIGHUP (after which the signal ends the process as it
/// would have). Actions run once, in the order registered, on whichever thread saw the end; each
/// must be safe beside its owner's own disposal.
/// </summary>
internal static class ExitCleanup
{
    private static readonly List<Action> _actions = [];
    private static readonly Lock _running = new();
    private static bool _ran;
    // Held for the life of the process: a collected registration stops watching its signal.
    private static readonly PosixSignalRegistration[] _signals;

    static ExitCleanup()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RunAll();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => RunAll();
        _signals = new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }
            .Select(signal => PosixSignalRegistration.Create(signal, _ => RunAll()))
            .ToArray();
    }

    public static void Register(Action action)
    {
        lock (_actions)
            _actions.Add(action);
    }

    /// <summary>
    /// Once; a second caller (the exit that follows a signal) waits for the first to finish, so
    /// the process does not end in the middle of a clean-up.
    /// </summary>
    private static void RunAll()
    {
        Action[] actions;
        lock (_running)
        {
            if (_ran)
                return;
            _ran = true;
            lock (_actions)
                actions = [.. _actions];
            Run(actions);
        }
    }

    private static void Run(Action[] actions)
    {
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"bench: clean-up at exit failed: {ex.Message}");
            }
        }
    }
}
