#if !POSTGRES
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Zimbrel.RewardServer.Config;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// <c>--settings FILE</c> on the standalone server's configuration: above appsettings.json beside
/// the executable, below the command line (and the environment), however the option is written.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zimbrel-settings-").FullName;

    public static TheoryData<string> Spellings => new() { "--settings {0}", "--settings={0}" };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void The_settings_file_wins_over_appsettings_json_and_loses_to_the_command_line(string spelling)
    {
        File.WriteAllText(Path.Combine(_folder, "appsettings.json"),
            """{ "RewardServer": { "ClaimLimit": 1, "ClaimWindowSeconds": 2, "QueriesPerHour": 3 } }""");
        var file = Path.Combine(_folder, "service.json");
        File.WriteAllText(file, """
            // comments, as in the installed file
            { "RewardServer": { "ClaimWindowSeconds": 20, "QueriesPerHour": 30 } }
            """);
        string[] args = [.. string.Format(spelling, file).Split(' '), "--RewardServer:QueriesPerHour=300"];
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = _folder });

        SettingsFile.Add(builder.Configuration, args);

        var settings = builder.Configuration.GetSection("RewardServer").Get<RewardServerSettings>()!;
        Assert.Equal((1, 20, 300), (settings.ClaimLimit, settings.ClaimWindowSeconds, settings.QueriesPerHour));
    }

    [Fact]
    public void A_missing_settings_file_is_named()
    {
        var missing = Path.Combine(_folder, "nowhere.json");
        var refused = Assert.Throws<InvalidOperationException>(() =>
            SettingsFile.Add(new ConfigurationBuilder(), ["--settings", missing]));
        Assert.Equal($"The settings file {missing} does not exist.", refused.Message);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
#endif
