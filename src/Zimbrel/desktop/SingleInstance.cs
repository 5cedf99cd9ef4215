using System.Net;
using System.Net.Sockets;
using System.Text;
using Zimbrel.Engine.Logging;

namespace Zimbrel.Desktop;

/// <summary>
/// One running game per data folder. The first start holds <c>instance.lock</c> in the folder
/// for as long as it runs and listens on a loopback port written beside it; a second start finds
/// the lock taken, asks the running game over that port to come to the front, and ends. The lock
/// goes with the process, so a crash leaves nothing that blocks the next start.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LOCK_FILE = "instance.lock";
    public const string PORT_FILE = "instance.port";
    public const string RAISE = "raise";
    public const string ANSWER = "ok";

    private readonly FileStream _lock;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private int _raiseRequests;

    private SingleInstance(FileStream lockFile, TcpListener listener)
    {
        _lock = lockFile;
        _listener = listener;
        _ = ListenAsync();
    }

    /// <summary>What a start found.</summary>
    public enum Outcome
    {
        /// <summary>No other game runs on the folder: this one is the instance.</summary>
        First,

        /// <summary>A running game was asked to come to the front and answered.</summary>
        Raised,

        /// <summary>The folder is locked but the running game did not answer.</summary>
        NoAnswer,
    }

    /// <summary>
    /// Takes the folder when no game runs on it (<paramref name="instance"/> is then set; dispose it
    /// on the way out), else asks the running one to come to the front, waiting at most
    /// <paramref name="answerWithin"/> for its answer.
    /// </summary>
    public static Outcome Claim(string dataFolder, TimeSpan answerWithin, out SingleInstance? instance)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        instance = null;
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(Path.Combine(dataFolder, LOCK_FILE), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return AskToRaise(dataFolder, answerWithin) ? Outcome.Raised : Outcome.NoAnswer;
        }

        var listener = new TcpListener(IPAddress.Loopback, 0);
        try
        {
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var portPath = Path.Combine(dataFolder, PORT_FILE);
            File.WriteAllText(portPath + ".tmp", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(portPath + ".tmp", portPath, overwrite: true);
        }
        catch
        {
            listener.Dispose();
            lockFile.Dispose();
            throw;
        }

        instance = new SingleInstance(lockFile, listener);
        return Outcome.First;
    }

    /// <summary>True once per request from a later start to bring the window to the front.</summary>
    public bool TakeRaiseRequest() => Interlocked.Exchange(ref _raiseRequests, 0) > 0;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _lock.Dispose();
        _stop.Dispose();
    }

    private static bool AskToRaise(string dataFolder, TimeSpan answerWithin)
    {
        // The first start writes its port just after taking the lock: give it that moment.
        var deadline = DateTime.UtcNow + answerWithin;
        do
        {
            if (TryAsk(Path.Combine(dataFolder, PORT_FILE), deadline))
            {
                return true;
            }

            Thread.Sleep(50);
        }
        while (DateTime.UtcNow < deadline);

        return false;
    }

    private static bool TryAsk(string portPath, DateTime deadline)
    {
        try
        {
            if (!int.TryParse(File.ReadAllText(portPath).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                || port is <= 0 or > 65535)
            {
                return false;
            }

            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(Max(deadline - DateTime.UtcNow, TimeSpan.FromMilliseconds(100)));
            client.ConnectAsync(IPAddress.Loopback, port, timeout.Token).AsTask().GetAwaiter().GetResult();
            using var stream = client.GetStream();
            stream.Write(Encoding.ASCII.GetBytes(RAISE + "\n"));
            var buffer = new byte[16];
            var read = stream.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
            return Encoding.ASCII.GetString(buffer, 0, read).Trim() == ANSWER;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private async Task ListenAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                await AnswerAsync(client);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                DebugLog.LogWarning("Single instance: " + e.Message);
            }
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        var stream = client.GetStream();
        var buffer = new byte[16];
        var read = await stream.ReadAsync(buffer, timeout.Token);
        if (Encoding.ASCII.GetString(buffer, 0, read).Trim() != RAISE)
        {
            return;
        }

        Interlocked.Increment(ref _raiseRequests);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(ANSWER + "\n"), timeout.Token);
    }
}
