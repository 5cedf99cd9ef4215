namespace Zimbrel.Bench.Scale;

/// <summary>Placeholder until the PostgreSQL harness is in the build.</summary>
internal sealed class PostgresStore : IScaleStore
{
    public static string Unavailable { get; private set; } = "the PostgreSQL harness is not in this build";

    public string Key => "postgres";

    public bool Shared => true;

    public static Task<PostgresStore?> TryStartAsync(string folder) => Task.FromResult<PostgresStore?>(null);

    public Task<IReadOnlyDictionary<string, string>> PrepareAsync(int instances) => throw new NotSupportedException();

    public Task<long> RowsAsync(IReadOnlyList<string> instanceFolders) => throw new NotSupportedException();

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
