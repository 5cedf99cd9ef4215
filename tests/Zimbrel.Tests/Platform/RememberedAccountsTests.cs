using Zimbrel.Platform;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Platform;

public sealed class RememberedAccountsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    [Fact]
    public void Accounts_are_offered_again_in_a_later_run_latest_first_without_duplicates()
    {
        var accounts = new RememberedAccounts(_folder.Path);
        accounts.Remember(new RememberedAccount("Ada", "ada@example.org"));
        accounts.Remember(new RememberedAccount("Bob", "bob@example.org"));
        accounts.Remember(new RememberedAccount("Ada L.", "ada@example.org"));

        var later = new RememberedAccounts(_folder.Path);

        Assert.Equal([new RememberedAccount("Ada L.", "ada@example.org"), new RememberedAccount("Bob", "bob@example.org")], later.All);
        Assert.Equal("ada@example.org", later.Current?.Email);
    }

    [Fact]
    public void Signing_out_keeps_the_list_but_no_account_is_current()
    {
        var accounts = new RememberedAccounts(_folder.Path);
        accounts.Remember(new RememberedAccount("Ada", "ada@example.org"));

        accounts.ClearCurrent();

        var later = new RememberedAccounts(_folder.Path);
        Assert.Null(later.Current);
        Assert.Single(later.All);
    }

    [Fact]
    public void Only_the_latest_accounts_are_kept()
    {
        var accounts = new RememberedAccounts(_folder.Path);
        for (var i = 0; i <= RememberedAccounts.MAX_ACCOUNTS; i++)
        {
            accounts.Remember(new RememberedAccount("P" + i, $"p{i}@example.org"));
        }

        Assert.Equal(RememberedAccounts.MAX_ACCOUNTS, accounts.All.Count);
        Assert.DoesNotContain(accounts.All, a => a.Email == "p0@example.org");
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Accounts\":[{\"DisplayName\":\"\",\"Email\":\"x\"}],\"Current\":\"x\"}")]
    public void A_damaged_or_tampered_file_offers_nothing_bad(string content)
    {
        File.WriteAllText(_folder.File(RememberedAccounts.FILE_NAME), content);

        var accounts = new RememberedAccounts(_folder.Path);

        Assert.Empty(accounts.All);
        Assert.Null(accounts.Current);
    }

    public void Dispose() => _folder.Dispose();
}
