using System.Net;
using System.Net.Sockets;
using System.Text;
using Npgsql;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>
/// The link to the database breaks while a claim's COMMIT is under way: once after the database
/// took the COMMIT (it committed, its answer never came), once before (nothing committed). The
/// server must tell the player "paid" exactly when the claim was paid, and "try again" (503)
/// exactly when it was not, so that the app's retry neither loses nor doubles a round.
/// </summary>
public sealed class LostCommitTests
{
    public static TheoryData<bool, HttpStatusCode, int> Cuts => new()
    {
        // whether the COMMIT reaches the database; the reply's status and code
        { true, HttpStatusCode.OK, 0 },
        { false, HttpStatusCode.ServiceUnavailable, 9 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task A_claim_whose_commit_loses_its_link_is_answered_as_what_became_of_it(
        bool commitArrives, HttpStatusCode status, int code)
    {
        var database = await ServerGroup.NewDatabaseAsync();
        var target = new NpgsqlConnectionStringBuilder(database);
        await using var link = await CuttableLink.StartAsync(target.Port);
        var viaLink = new NpgsqlConnectionStringBuilder(database)
        {
            Port = link.Port,
            // Unprepared, so that the link can find the COMMIT in what the server is sent.
            AutoPrepareMinUsages = 1_000_000,
        };
        await using var instance = await ServerGroup.StartInstanceAsync(viaLink.ConnectionString);
        var p = Player.New("Cut");
        await instance.App.RegisteredAsync(p);

        link.CutAtNextCommit(afterTheDatabaseHasIt: commitArrives);
        var (claimStatus, reply) = await instance.App.SendAsync("GetCoins", ("email", p.Email), ("googleUserId", p.GoogleUserId), ("score", "50"));
        var claimsBeforeRetry = await ClaimsAsync(database, p);
        // The app retries what was answered 503; a retry of a paid claim is known by its score and pays nothing.
        if (claimStatus != HttpStatusCode.OK)
            Assert.Equal(0, Reply.Code(await instance.App.ClaimAsync(p, "50")));

        Assert.True(link.Cut, "the link was never cut");
        Assert.Equal((status, code), (claimStatus, Reply.Code(reply)));
        Assert.Equal(commitArrives ? 1 : 0, claimsBeforeRetry);
        Assert.Equal(1, await ClaimsAsync(database, p));
        Assert.All(await ServerGroup.Query(database, "SELECT balance, (SELECT SUM(amount) FROM ledger) FROM wallets",
            r => (r.GetInt64(0), (long)r.GetDecimal(1))), b => Assert.Equal(b.Item2, b.Item1));
    }

    private static Task<long> ClaimsAsync(string database, Player p) => ServerGroup.Scalar<long>(database,
        "SELECT COUNT(*) FROM ledger l JOIN users u ON u.id = l.user_id WHERE l.kind = 'claim' AND u.google_user_id = $1",
        p.GoogleUserId);

    /// <summary>
    /// A TCP relay on 127.0.0.1 in front of the database that, once told to, cuts the connection
    /// that sends the next COMMIT: either after passing it on (the database commits, the answer
    /// is dropped) or instead of passing it on.
    /// </summary>
    private sealed class CuttableLink : IAsyncDisposable
    {
        private static readonly byte[] Commit = Encoding.ASCII.GetBytes("COMMIT");

        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly int _target;
        private readonly CancellationTokenSource _stop = new();
        private readonly List<TcpClient> _open = [];
        private Task _accepting = Task.CompletedTask;
        private int _armed;
        private bool _passCommit;
        private volatile bool _cut;

        private CuttableLink(int target) => _target = target;

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public bool Cut => _cut;

        public static Task<CuttableLink> StartAsync(int target)
        {
            var link = new CuttableLink(target);
            link._listener.Start();
            link._accepting = Task.Run(link.AcceptAsync);
            return Task.FromResult(link);
        }

        public void CutAtNextCommit(bool afterTheDatabaseHasIt)
        {
            _passCommit = afterTheDatabaseHasIt;
            Volatile.Write(ref _armed, 1);
        }

        private async Task AcceptAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, _target);
                lock (_open)
                    _open.AddRange([client, server]);
                var pair = new Pair(client, server);
                _ = Task.Run(() => PumpAsync(pair, toDatabase: true));
                _ = Task.Run(() => PumpAsync(pair, toDatabase: false));
            }
        }

        private async Task PumpAsync(Pair pair, bool toDatabase)
        {
            var (from, to) = toDatabase ? (pair.Client, pair.Server) : (pair.Server, pair.Client);
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var read = await from.GetStream().ReadAsync(buffer, _stop.Token);
                    if (read == 0)
                        break;
                    if (toDatabase && buffer.AsSpan(0, read).IndexOf(Commit) >= 0 && Interlocked.Exchange(ref _armed, 0) == 1)
                    {
                        // Nothing the database answers from here on reaches the client.
                        pair.Swallow = true;
                        if (_passCommit)
                        {
                            await to.GetStream().WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                            // Long enough for the commit to be made; then the link breaks.
                            await Task.Delay(300, _stop.Token);
                        }
                        _cut = true;
                        pair.Client.Close();
                        pair.Server.Close();
                        return;
                    }
                    if (!toDatabase && pair.Swallow)
                        continue;
                    await to.GetStream().WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                // One side closed: so does the other.
            }
            pair.Client.Close();
            pair.Server.Close();
        }

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            _listener.Stop();
            await _accepting;
            lock (_open)
                _open.ForEach(c => c.Close());
        }

        private sealed class Pair(TcpClient client, TcpClient server)
        {
            public TcpClient Client => client;

            public TcpClient Server => server;

            public volatile bool Swallow;
        }
    }
}
