using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// One account per device: the device id the app sends is the same device whatever white space
/// surrounds it and whatever its letters' case, also against rows stored before ids were trimmed.
/// </summary>
public sealed class DeviceGuardTests(GuardedServerFixture fixture) : IClassFixture<GuardedServerFixture>
{
    private readonly AppClient _app = fixture.App;

    public static TheoryData<string, string, string, bool> Devices => new()
    {
        // how the first account's device is stored, the first device id, the second one, whether
        // the second registration is refused ({0} is a per-test id)
        { "registered", "Dev-{0}", "Dev-{0} ", true },
        { "registered", "Dev-{0}", "  DEV-{0}", true },
        { "registered", "Dev-{0}", "dev-{0}\t", true },
        { "registered", "Dev-{0} ", "dev-{0}", true },
        { "stored before", "Dev-{0} ", "DEV-{0}", true },
        { "stored before", " dev-{0}  ", "Dev-{0}", true },
        { "registered", "Dev-{0}", "Dev-{0}-2", false },
        { "registered", "Dev-{0}", "Dev {0}", false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public async Task A_device_id_counts_as_the_same_device_whatever_its_case_and_surrounding_spaces(
        string stored, string firstDevice, string secondDevice, bool refused)
    {
        var id = Guid.NewGuid().ToString("N")[..10];
        var (first, second) = (Player.New(), Player.New());
        var firstId = string.Format(firstDevice, id);
        if (stored == "registered")
        {
            var reply = await _app.RegisterAsync(first, GuardedServerFixture.NewMobile(), device: firstId);
            Assert.Equal(0, Reply.Code(reply));
            Assert.Equal(firstId.Trim(), reply["result"]![0]!["imei"]!.GetValue<string>());
        }
        else
        {
            fixture.WriteDatabase(c => c.Execute(
                """
                INSERT INTO users(email, google_user_id, display_name, mobile, device_id, device_id2, referral_code, referred_by, role, joined)
                VALUES ($e, $g, 'Old', $m, $d, '', $code, '0', 0, '2026-01-01 00:00:00')
                """,
                ("$e", first.Email), ("$g", first.GoogleUserId), ("$m", GuardedServerFixture.NewMobile()), ("$d", firstId),
                ("$code", "OLD" + id[..5].ToUpperInvariant())));
        }

        var again = await _app.RegisterAsync(second, GuardedServerFixture.NewMobile(), device: string.Format(secondDevice, id));

        Assert.Equal(refused ? 1 : 0, Reply.Code(again));
        if (refused)
            Assert.Contains("This device already has an account", Reply.Message(again));
    }

    public static TheoryData<string, bool> Unusable => new()
    {
        // the device id (X: a per-test letter run), whether it is refused as no device
        { "   ", true },
        { new string('X', 128) + "  ", false },
        { new string('X', 129), true },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task A_device_id_of_spaces_alone_or_over_128_characters_once_trimmed_is_refused_as_no_device(string device, bool refused)
    {
        // Unique per run, so the accepted one meets no earlier account of the same device.
        var unique = device.Replace(new string('X', 12), Guid.NewGuid().ToString("N")[..12]);

        var reply = await _app.RegisterAsync(Player.New(), GuardedServerFixture.NewMobile(), device: unique);

        Assert.Equal(refused ? 1 : 0, Reply.Code(reply));
        if (refused)
            Assert.Contains("This device could not be identified", Reply.Message(reply));
    }
}
