using System.Net;
using System.Net.Sockets;

namespace Zimbrel.RewardServer.Tests.Postgres;

/// <summary>A standalone server whose PostgreSQL does not answer at start says so and exits, rather than crashing.</summary>
public sealed class UnreachableDatabaseTests
{
    // Needs no PostgreSQL: nothing listens on the port it is pointed at.
    [Xunit.Fact]
    public async Task A_server_started_on_a_database_nobody_answers_exits_with_code_2_naming_the_database()
    {
        var folder = Directory.CreateTempSubdirectory("zimbrel-unreachable-").FullName;
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = await Program.Main([
                "--urls", "http://127.0.0.1:0", "--data", folder,
                "--RewardServer:Store=postgresql",
                $"--RewardServer:PostgresConnectionString=Host=127.0.0.1;Port={ClosedPort()};Database=nowhere;Username=zimbrel;Timeout=5",
                "--RewardServer:RequireIdToken=false",
            ]);
        }
        finally
        {
            Console.SetError(before);
            Directory.Delete(folder, recursive: true);
        }

        Assert.Equal(2, code);
        Assert.Contains("Cannot open the PostgreSQL database nowhere on 127.0.0.1", error.ToString());
    }

    /// <summary>A loopback port that was free a moment ago and that nothing listens on now.</summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
