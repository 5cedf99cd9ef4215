/*
 * Checks how AppSettings is put together from defaults, a file in the data folder and
 * configuration sources, and which values it refuses. Most tests fill an in-memory configuration
 * and pass it to FromConfiguration; those about the file write it into a temporary StoreFolder
 * first and then call Load. An empty value counts as not set, whereas a malformed one raises an
 * error instead of falling back to the default. The address tests go one step further and decrypt
 * what AppConfiguration makes of the setting.
 */
using Microsoft.Extensions.Configuration;
using Zimbrel.Engine.Hosting;
using Zimbrel.Server;
using Zimbrel.Tests.Store;

namespace Zimbrel.Tests.Server;

public class AppSettingsTests
{
    [Fact]
    public void Defaults_hold_the_fixed_passphrase_and_a_13_byte_salt()
    {
        var settings = AppSettings.FromConfiguration(new ConfigurationBuilder().Build());

        // The passphrase is written out instead of taken from its constant, so a change to the
        // constant fails here.
        Assert.Equal("PLOKMIJNUHBYGVTFCRD", settings.Passphrase);
        Assert.Equal(13, settings.Salt.Length);
        Assert.Equal(AppSettings.DEFAULT_SALT, settings.SaltHex);
        Assert.Equal(AppSettings.DEFAULT_STORE_PAGE_LINK, settings.StorePageLink);
    }

    [Fact]
    public void The_data_folder_file_overrides_defaults_and_empty_values_keep_them()
    {
        using var folder = new StoreFolder();
        // The file has to be in place before Load reads it. Its empty StorePageLink must behave
        // like a missing one, while the other three entries replace their defaults.
        File.WriteAllText(
            Path.Combine(folder.Folders.DataFolder, AppSettings.FILE_NAME),
            """{ "Passphrase": "other", "Salt": "000102030405060708090a0b0c", "StorePageLink": "", "ProbeAddress": "http://127.0.0.1:1/" }""");

        var settings = AppSettings.Load(folder.Folders);

        Assert.Equal("other", settings.Passphrase);
        Assert.Equal("000102030405060708090a0b0c", settings.SaltHex);
        Assert.Equal(AppSettings.DEFAULT_STORE_PAGE_LINK, settings.StorePageLink);
        Assert.Equal("http://127.0.0.1:1/", settings.ProbeAddress);
    }

    [Fact]
    public void Later_sources_win_as_environment_variables_do_over_the_file()
    {
        // The later source spells the key in capitals and still overrides the first, because
        // configuration keys ignore case. WebClientId appears only in the first source and must
        // survive.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Passphrase"] = "from-file", ["WebClientId"] = "file-id" })
            .AddInMemoryCollection(new Dictionary<string, string?> { ["PASSPHRASE"] = "from-environment" })
            .Build();

        var settings = AppSettings.FromConfiguration(configuration);

        Assert.Equal("from-environment", settings.Passphrase);
        Assert.Equal("file-id", settings.WebClientId);
    }

    /// <summary>
    /// 13 bytes are 26 hex digits. The first salt has 24 digits, the second 28, and the third has
    /// the right length but begins with letters that are not hex.
    /// </summary>
    [Theory]
    [InlineData("7a1f3c9e42b8d05e6a91c37f")]
    [InlineData("7a1f3c9e42b8d05e6a91c37f2400")]
    [InlineData("zz1f3c9e42b8d05e6a91c37f24")]
    public void A_salt_that_is_not_13_bytes_of_hex_is_refused(string salt)
    {
        Assert.Throws<FormatException>(() => new AppSettings(saltHex: salt));
    }

    [Fact]
    public void A_malformed_settings_file_is_an_error_not_silently_the_defaults()
    {
        using var folder = new StoreFolder();
        // JSON that breaks off after the key, as a half-written file would.
        File.WriteAllText(Path.Combine(folder.Folders.DataFolder, AppSettings.FILE_NAME), "{ \"Passphrase\": ");

        // Falling back quietly would encrypt with a passphrase other than the one the user meant
        // to set.
        Assert.Throws<InvalidDataException>(() => AppSettings.Load(folder.Folders));
    }

    /// <summary>
    /// The switch is read without regard to case. In the last row all three are empty and the
    /// defaults apply, with adverts on.
    /// </summary>
    [Theory]
    [InlineData("off", "0", "0.25", false, 0.0, 0.25)]
    [InlineData("ON", "2.5", "1", true, 2.5, 1.0)]
    [InlineData("", "", "", true, AppSettings.DEFAULT_AD_LOAD_SECONDS, AppSettings.DEFAULT_AD_FAIL_SHARE)]
    public void The_house_advert_settings_are_read_from_configuration(string houseAds, string loadSeconds, string failShare, bool enabled, double seconds, double share)
    {
        var settings = AppSettings.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["HouseAds"] = houseAds, ["AdLoadSeconds"] = loadSeconds, ["AdFailShare"] = failShare })
            .Build());

        Assert.Equal(enabled, settings.HouseAds);
        Assert.Equal(seconds, settings.AdLoadSeconds);
        Assert.Equal(share, settings.AdFailShare);
    }

    /// <summary>
    /// NaN needs its own row because it compares false with every bound, so a plain "below or
    /// above" test would let it through. A share of 1 is accepted above, 1.5 is not.
    /// </summary>
    [Theory]
    [InlineData("HouseAds", "sometimes")]
    [InlineData("AdLoadSeconds", "-1")]
    [InlineData("AdLoadSeconds", "NaN")]
    [InlineData("AdLoadSeconds", "61")]
    [InlineData("AdFailShare", "1.5")]
    [InlineData("AdFailShare", "ten")]
    public void A_house_advert_setting_out_of_range_is_refused_with_its_name(string key, string value)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [key] = value })
            .Build();

        var error = Assert.Throws<FormatException>(() => AppSettings.FromConfiguration(configuration));
        // The message has to name the key, so that whoever edits the settings can find the bad
        // entry.
        Assert.Contains(key, error.Message);
    }

    /// <summary>
    /// Without a setting the built-in address is used. An address lacking its final slash gets one,
    /// and one that has it stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123/")]
    [InlineData("https://rewards.example.com/api/", "https://rewards.example.com/api/")]
    public void The_base_url_setting_replaces_the_stored_address_for_every_call(string? setting, string? expected)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["BaseUrl"] = setting })
            .Build();

        var settings = AppSettings.FromConfiguration(configuration);
        // The address is handed on encrypted, so it is decrypted below with the passphrase and
        // salt of the same settings.
        var cipher = AppConfiguration.BaseUrlCipher(settings);

        Assert.Equal(expected, settings.BaseUrl);
        Assert.Equal(expected ?? "http://127.0.0.1:28610/", ApiService.Decrypt(cipher, settings.Passphrase, settings.Salt));
    }

    /// <summary>
    /// The first value has no scheme, the second a scheme other than http or https, and the third
    /// carries a query.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5123")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://127.0.0.1/?x=1")]
    public void A_base_url_that_is_not_an_http_address_is_refused_with_its_name(string value)
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["BaseUrl"] = value })
            .Build();

        var error = Assert.Throws<FormatException>(() => AppSettings.FromConfiguration(configuration));
        Assert.Contains("BaseUrl", error.Message);
    }
}
