using Zimbrel.Engine.Hosting;

namespace Zimbrel.Tests.Support;

/// <summary>Running the headless host while a real server answers on its own threads.</summary>
public static class RealTime
{
    /// <summary>Steps frames (real time passing too) until the condition holds; false after the time limit.</summary>
    public static bool RunUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
