/*
 * Pins down how a player and a device are identified: the id derived from a Google address, the
 * checks on a typed name and address, and the device id kept in a file. The user id must be the
 * same wherever it is computed, so it is tested as a pure function of the address. The device id
 * is the opposite case: it belongs to a folder, and the tests use temporary folders to see it
 * created, read back and replaced.
 */
using Zimbrel.Platform;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Platform;

public sealed class AccountIdentityTests
{
    /// <summary>
    /// The variants differ in letter case and in surrounding spaces, and neither may change the id.
    /// </summary>
    [Theory]
    [InlineData("ada@example.org", "Ada@Example.ORG")]
    [InlineData("ada@example.org", "  ada@example.org ")]
    public void The_google_user_id_depends_only_on_the_lower_cased_address(string address, string variant)
    {
        var id = GoogleUserIds.FromEmail(address);

        Assert.Equal(id, GoogleUserIds.FromEmail(variant));
        Assert.Equal(GoogleUserIds.LENGTH, id.Length);
        Assert.True(id.All(char.IsAsciiDigit));
        // Only the ending of the domain differs, which shows that the whole address goes into the
        // id.
        Assert.NotEqual(id, GoogleUserIds.FromEmail("ada@example.com"));
    }

    [Fact]
    public void The_google_user_id_of_an_address_is_pinned()
    {
        // Worked out by hand from SHA-256 of the address: another machine or a later version
        // must give the same player the same id.
        Assert.Equal("132168334014028150858", GoogleUserIds.FromEmail("player@zimbrel.test"));
    }

    /// <summary>
    /// An empty message marks an accepted account. The second row shows that name and address are
    /// trimmed and the address lower-cased before they are handed back.
    /// </summary>
    [Theory]
    [InlineData("Ada", "ada@example.org", "")]
    [InlineData("  Ada  ", " Ada@Example.org ", "")]
    [InlineData("", "ada@example.org", AccountEntry.NAME_MISSING)]
    [InlineData("   ", "ada@example.org", AccountEntry.NAME_MISSING)]
    [InlineData("Ada", "", AccountEntry.EMAIL_MISSING)]
    [InlineData("Ada", "ada", AccountEntry.EMAIL_INVALID)]
    [InlineData("Ada", "ada@example", AccountEntry.EMAIL_INVALID)]
    [InlineData("Ada", "ada@@example.org", AccountEntry.EMAIL_INVALID)]
    [InlineData("Ada", "Ada <ada@example.org>", AccountEntry.EMAIL_INVALID)]
    [InlineData("Ada", "ada lovelace@example.org", AccountEntry.EMAIL_INVALID)]
    [InlineData("Ada", "ada@example..org", AccountEntry.EMAIL_INVALID)]
    [InlineData("Ada", "ada@.example.org", AccountEntry.EMAIL_INVALID)]
    public void Typed_accounts_are_checked_with_a_message_saying_what_to_fix(string name, string email, string message)
    {
        var ok = AccountEntry.TryCheck(name, email, out var checkedName, out var address, out var actual);

        Assert.Equal(message, actual);
        // The result and the message must agree: success comes with an empty message, refusal with
        // a reason.
        Assert.Equal(message.Length == 0, ok);
        if (ok)
        {
            Assert.Equal("Ada", checkedName);
            Assert.Equal("ada@example.org", address);
        }
    }

    [Fact]
    public void A_name_longer_than_the_limit_is_refused()
    {
        Assert.False(AccountEntry.TryCheck(new string('n', AccountEntry.MAX_NAME_LENGTH + 1), "a@b.org", out _, out _, out var message));
        Assert.Equal(AccountEntry.NAME_TOO_LONG, message);
        // The limit is inclusive: a name of exactly MAX_NAME_LENGTH passes, one character more is
        // refused.
        Assert.True(AccountEntry.TryCheck(new string('n', AccountEntry.MAX_NAME_LENGTH), "a@b.org", out _, out _, out _));
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        using var folder = new TempFolder();

        var first = DeviceIdentity.Get(folder.Path);

        Assert.Equal(DeviceIdentity.LENGTH, first.Length);
        Assert.Equal(first, DeviceIdentity.Get(folder.Path));
        // The file holds the bare id, so even a trailing line break would fail here.
        Assert.Equal(first, File.ReadAllText(folder.File(DeviceIdentity.FILE_NAME)));
        using var other = new TempFolder();
        // A second folder on the same machine gets another id, so the id is not computed from the
        // machine.
        Assert.NotEqual(first, DeviceIdentity.Get(other.Path));
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced_by_a_new_id()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(DeviceIdentity.FILE_NAME), "garbage");

        var id = DeviceIdentity.Get(folder.Path);

        Assert.Equal(DeviceIdentity.LENGTH, id.Length);
        // Reading again gives the same id only if the replacement was written over the damaged
        // content.
        Assert.Equal(id, DeviceIdentity.Get(folder.Path));
    }
}
