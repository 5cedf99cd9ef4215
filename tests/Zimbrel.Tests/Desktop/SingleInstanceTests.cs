/*
 * Checks how starts of the game on one data folder find each other. Claim answers First with an
 * instance to hold, Raised when a running holder was reached, or NoAnswer when the folder is
 * locked but nobody replies. The tests use the two files behind this: a lock file that is held
 * open, and a port file that names the loopback port where the holder listens. A raise request
 * waits in the holder until TakeRaiseRequest collects it, and disposing the holder frees the
 * folder.
 */
using Zimbrel.Desktop;
using Zimbrel.Tests.Startup;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Desktop;

public sealed class SingleInstanceTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new("zimbrel-instance-");

    [Fact]
    public void A_second_claim_asks_the_first_to_come_up_once_and_a_released_folder_can_be_claimed_again()
    {
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Claim(_folder.Path, Wait, out var first));
        using (first)
        {
            Assert.NotNull(first);
            Assert.False(first.TakeRaiseRequest());

            Assert.Equal(SingleInstance.Outcome.Raised, SingleInstance.Claim(_folder.Path, Wait, out var second));
            Assert.Null(second);
            Assert.True(first.TakeRaiseRequest());
            // Taking a request also clears it, so a second take finds nothing.
            Assert.False(first.TakeRaiseRequest());

            // Two claims arrive before the next take; both are answered, and the request stays
            // pending until it is taken.
            Assert.Equal(SingleInstance.Outcome.Raised, SingleInstance.Claim(_folder.Path, Wait, out _));
            Assert.Equal(SingleInstance.Outcome.Raised, SingleInstance.Claim(_folder.Path, Wait, out _));
            Assert.True(first.TakeRaiseRequest());
        }

        // Claimable again because the using block above has disposed the first holder.
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Claim(_folder.Path, Wait, out var again));
        again!.Dispose();
    }

    [Fact]
    public void Games_on_other_data_folders_do_not_see_each_other()
    {
        using var other = new TempFolder("zimbrel-instance-other-");
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Claim(_folder.Path, Wait, out var first));
        using (first)
        {
            Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Claim(other.Path, Wait, out var second));
            second!.Dispose();
            // The claim on the other folder must not have reached this holder as a raise request.
            Assert.False(first!.TakeRaiseRequest());
        }
    }

    /// <summary>
    /// Null means no port file at all, 70000 lies above the highest TCP port of 65535, and {closed}
    /// is replaced in the test by a port number known only at run time.
    /// </summary>
    public static TheoryData<string?> DeadPortFiles => new()
    {
        null,
        "",
        "not a port",
        "70000",
        "{closed}",
    };

    [Theory]
    [MemberData(nameof(DeadPortFiles))]
    public void A_held_lock_with_no_one_answering_is_reported_not_taken(string? portFile)
    {
        // Holds the lock as a running game would, but with no listener behind it.
        using var held = new FileStream(_folder.File(SingleInstance.LOCK_FILE), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        if (portFile is not null)
        {
            File.WriteAllText(_folder.File(SingleInstance.PORT_FILE), portFile.Replace("{closed}", ClosedPort().ToString(), StringComparison.Ordinal));
        }

        // The wait is cut to 300 ms because no answer will come and the claim may use up all of
        // it.
        Assert.Equal(SingleInstance.Outcome.NoAnswer, SingleInstance.Claim(_folder.Path, TimeSpan.FromMilliseconds(300), out var instance));
        Assert.Null(instance);
    }

    [Fact]
    public void A_listener_that_hears_something_else_keeps_answering_raise_requests()
    {
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Claim(_folder.Path, Wait, out var first));
        using (first)
        {
            var port = int.Parse(File.ReadAllText(_folder.File(SingleInstance.PORT_FILE)));
            using (var stranger = new System.Net.Sockets.TcpClient())
            {
                stranger.Connect(System.Net.IPAddress.Loopback, port);
                stranger.GetStream().Write("hello\n"u8);
                // A read of 0 bytes means that the listener closed the connection without replying
                // to the unknown text.
                Assert.Equal(0, stranger.GetStream().Read(new byte[8]));
            }

            Assert.False(first!.TakeRaiseRequest());
            // The listener has to survive the stray connection: a real claim still gets through
            // afterwards.
            Assert.Equal(SingleInstance.Outcome.Raised, SingleInstance.Claim(_folder.Path, Wait, out _));
            Assert.True(first.TakeRaiseRequest());
        }
    }

    [Fact]
    public void Starting_the_game_while_it_runs_brings_the_running_one_up_and_ends_without_a_window()
    {
        Assert.Equal(SingleInstance.Outcome.First, SingleInstance.Claim(_folder.Path, Wait, out var running));
        using (running)
        {
            var (code, output, error) = AppStartTests.Start(_folder.Path, "--scene", "Game");

            Assert.Equal((0, ""), (code, error));
            Assert.Contains(Zimbrel.GameApp.ALREADY_RUNNING_TEXT, output);
            Assert.True(running!.TakeRaiseRequest());
            // With no preferences file written, the second start ended before it touched the
            // running game's saved data.
            Assert.False(File.Exists(_folder.File(Zimbrel.Engine.Prefs.Preferences.FileName)));
        }

        // Once it has gone, a start goes on to open its window (there is no display here).
        var (later, _, laterError) = AppStartTests.Start(_folder.Path, "--scene", "Game");
        Assert.Equal(1, later);
        Assert.Contains("no display", laterError);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; after Stop nothing listens there, so a
    /// connection to it is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => _folder.Dispose();
}
