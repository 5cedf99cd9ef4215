using System.Diagnostics;

namespace Zimbrel.PostgresHarness;

/// <summary>Runs a command line program to its end and collects what it printed.</summary>
internal static class Tool
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <param name="workingFolder">Null keeps this process's folder.</param>
    /// <param name="asUser">Runs the program as this system user through runuser (this process must be root).</param>
    public static (int Code, string Output) Run(string? workingFolder, string program, IEnumerable<string> arguments, string? asUser = null)
    {
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (workingFolder is not null)
            info.WorkingDirectory = workingFolder;
        if (asUser is not null)
        {
            info.FileName = "runuser";
            foreach (var a in new[] { "-u", asUser, "--", program })
                info.ArgumentList.Add(a);
        }
        else
        {
            info.FileName = program;
        }
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        // The caller's PG* variables (PGDATA, PGPORT, ...) must not steer the tools elsewhere, and
        // the messages stay in English so that failures read the same everywhere.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("PG", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        info.Environment["LC_ALL"] = "C";

        try
        {
            using var process = Process.Start(info)!;
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return (-1, $"{program} did not finish within {Limit.TotalSeconds:0} s");
            }
            return (process.ExitCode, output.Result + errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{program} could not be started: {e.Message}");
        }
    }
}
