/*
 * Starts a sibling bench with dotnet, echoes its output and hands back its closing JSON. Run
 * returns null when the dll is missing, the time limit passes, or the child ends with a failure
 * code or without a JSON line, after writing a message to standard error. Number accepts that
 * null, so callers can look up figures without checking whether the child succeeded.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Zimbrel.Bench.Frame;

/// <summary>
/// Runs a bench built beside this one (the same build output layout, its own project name) as a
/// child process and reads the JSON object on its last line of output.
/// </summary>
internal static class ChildBench
{
    public static JsonElement? Run(string project, string arguments, TimeSpan limit)
    {
        var own = AppContext.BaseDirectory;
        // Swaps the project name wherever it occurs in the path, so the configuration and
        // framework folders stay the same.
        var folder = own.Replace("Zimbrel.Bench.Frame", project, StringComparison.Ordinal);
        var dll = Path.Combine(folder, project + ".dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"{project}: not built beside this bench ({dll})");
            return null;
        }

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var word in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(word);
        }

        using var child = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills the redirected pipe would
        // block and never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(limit))
        {
            child.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"{project}: still running after {limit.TotalSeconds} s, stopped");
            return null;
        }

        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // With no output the count is -1 and Take yields nothing.
        foreach (var line in lines.Take(lines.Length - 1))
        {
            Console.WriteLine($"  {project}: {line}");
        }

        if (child.ExitCode != 0 || lines.Length == 0 || !lines[^1].StartsWith('{'))
        {
            Console.Error.WriteLine($"{project}: exit code {child.ExitCode}, no JSON line");
            return null;
        }

        Console.WriteLine($"  {project}: {lines[^1]}");
        using var doc = JsonDocument.Parse(lines[^1]);
        // The clone stays usable after doc is disposed on return; doc's own elements do not.
        return doc.RootElement.Clone();
    }

    public static double? Number(JsonElement? report, string key) =>
        report is { } r && r.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;
}
