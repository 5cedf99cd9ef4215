/*
 * Builds the frame bench under the work folder, runs it on the given display and parses the last
 * non-blank line it prints. A failing build or run throws out of RunTool, whereas output without a
 * usable JSON object only yields null.
 */
using System.Text.Json.Nodes;

namespace Zimbrel.Bench.Window;

/// <summary>Builds and runs bench/Zimbrel.Bench.Frame in the same display and returns its last line's JSON object.</summary>
internal static class FrameBench
{
    public static JsonObject? Run(string repo, string work, string display)
    {
        var artifacts = Path.Combine(work, "frame-build");
        Console.WriteLine("building and running the frame bench");
        Programs.RunTool("dotnet", ["build", "bench/Zimbrel.Bench.Frame", "-c", "Release", "--artifacts-path", artifacts, "-nologo", "-v", "q"], repo);
        var exe = Path.Combine(artifacts, "bin", "Zimbrel.Bench.Frame", "release", "Zimbrel.Bench.Frame");
        var output = Programs.RunTool(exe, [], repo, new Dictionary<string, string> { ["DISPLAY"] = display });
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        try
        {
            // Valid JSON of another kind, such as 42, becomes null here without a message; only
            // unparsable text reaches the catch.
            return last is null ? null : JsonNode.Parse(last) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            Console.WriteLine("the frame bench's last line is no JSON object: " + last);
            return null;
        }
    }
}
