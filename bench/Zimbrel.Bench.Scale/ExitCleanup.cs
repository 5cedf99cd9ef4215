using System.Runtime.InteropServices;

namespace Zimbrel.Bench.Scale;

/// <summary>
/// Work that must happen however this process ends short of SIGKILL: on exit, on an unhandled
/// exception, and on SIGINT, SIGTERM or SIGHUP (after which the signal ends the process as it
/// would have). Actions run in the order registered, on whichever thread saw the end; each must
/// be safe to run more than once and beside its owner's own disposal.
/// </summary>
internal static class ExitCleanup
{
    private static readonly List<Action> _actions = [];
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

    private static void RunAll()
    {
        Action[] actions;
        lock (_actions)
            actions = [.. _actions];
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
