namespace Zimbrel.Bench.Scale;

/// <summary>
/// Several instances of the reward server with the same settings, each its own process with its
/// own data folder, as several machines behind a load balancer would run it. The first starts
/// alone (it creates or upgrades the database), the rest together. Disposing kills them all.
/// </summary>
internal sealed class ServerFleet : IAsyncDisposable
{
    private readonly List<ServerInstance> _instances = [];

    private ServerFleet()
    {
    }

    public IReadOnlyList<Uri> Addresses => _instances.Select(i => i.BaseAddress).ToArray();

    /// <summary>Error lines logged by all instances so far.</summary>
    public int ErrorLines => _instances.Sum(i => i.ErrorLines);

    public IEnumerable<string> FirstErrors => _instances.SelectMany(i => i.FirstErrors).Take(5);

    /// <summary>Processor time all instances have used so far.</summary>
    public TimeSpan ProcessorTime() => _instances.Aggregate(TimeSpan.Zero, (sum, i) => sum + i.ProcessorTime());

    public static async Task<ServerFleet> StartAsync(string executable, string folder, int count,
        IReadOnlyDictionary<string, string> settings)
    {
        var fleet = new ServerFleet();
        try
        {
            fleet._instances.Add(await ServerInstance.StartAsync(executable, Path.Combine(folder, "instance0"), settings));
            var rest = Enumerable.Range(1, count - 1)
                .Select(i => ServerInstance.StartAsync(executable, Path.Combine(folder, $"instance{i}"), settings))
                .ToArray();
            try
            {
                await Task.WhenAll(rest);
            }
            finally
            {
                fleet._instances.AddRange(rest.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
            }
            return fleet;
        }
        catch
        {
            await fleet.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Task.WhenAll(_instances.Select(i => i.DisposeAsync().AsTask()));
        _instances.Clear();
    }
}
