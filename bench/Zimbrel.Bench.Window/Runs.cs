/*
 * Finds the repository root and starts, drains and ends the bench's child processes. Start returns
 * while the program is still running, with handlers copying both output streams to a log, and the
 * caller then waits for it or passes it to End. RunTool instead blocks until the tool exits and
 * returns its standard output. No state is kept between calls.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zimbrel.Bench.Window;

/// <summary>The repository this bench runs from: the folder holding Zimbrel.slnx.</summary>
internal static class Repo
{
    public static string Root()
    {
        // The current directory and its parents are searched first, so they win over the folder
        // the bench's binary lies in.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zimbrel.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("run the bench from inside the repository (no Zimbrel.slnx found above here)");
    }
}

/// <summary>Starting the two programs and waiting for them, with their output kept out of the bench's own.</summary>
internal static class Programs
{
    /// <summary>The game's executable in a program folder, or the bare window's.</summary>
    public static string Executable(string folder)
    {
        foreach (var name in new[] { "Zimbrel", "Zimbrel.Bench.Bare" })
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException($"no Zimbrel or Zimbrel.Bench.Bare executable in {folder}");
    }

    /// <summary>Starts the program of <paramref name="folder"/> on a fresh data folder and a free loopback port; its output goes to <paramref name="log"/>.</summary>
    public static Process Start(string folder, IEnumerable<string> args, string display, string scratch, string log, IDictionary<string, string>? environment = null)
    {
        // Whatever the scratch folder holds is deleted, so two programs running at once need
        // separate folders.
        if (Directory.Exists(scratch))
        {
            Directory.Delete(scratch, recursive: true);
        }

        Directory.CreateDirectory(scratch);
        var info = new ProcessStartInfo(Executable(folder))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = scratch,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["DISPLAY"] = display;
        info.Environment["ZIMBREL_DATA_DIR"] = Path.Combine(scratch, "data");
        info.Environment["ZIMBREL_BASEURL"] = $"http://127.0.0.1:{FreePort()}/";
        // Applied last, so a caller's entry replaces one of the three set above.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + info.FileName);
        // The two streams' handlers can run at the same time on different threads, hence the
        // synchronized writer. AutoFlush puts each line in the file at once, which lets FirstFrame
        // read the log right after the process ends.
        var writer = TextWriter.Synchronized(new StreamWriter(log) { AutoFlush = true });
        // Data is null once, at the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) writer.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) writer.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Ends a process this bench started, if it is still running.</summary>
    public static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            // Kill only requests the end, so this waits for it, for 10 s at most.
            process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is stopped again so that the
        // started program can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs a tool to its end; fails with its output when it fails.</summary>
    public static string RunTool(string file, IEnumerable<string> args, string workingDirectory, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
        // Stderr is read in the background while stdout is read here. Reading them one after the
        // other could hang both sides, with the tool blocked on a full stderr pipe and this method
        // waiting for stdout to close.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', info.ArgumentList)} failed ({process.ExitCode}):\n{output}\n{error.Result}");
        }

        return output;
    }
}
