using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zimbrel.RewardServer.Api;
using Zimbrel.RewardServer.Data;

namespace Zimbrel.RewardServer.Tests;

/// <summary>
/// The claim's reply written straight to the body is byte for byte the reply the tree of nodes
/// gives, which the other calls still send: keys, their order, number or text, and the escaping of
/// what a player may have typed.
/// </summary>
public sealed class ClaimReplyTests
{
    private static readonly (Account Account, Wallet Wallet, int ClaimsLeft, bool OffersDone, int Coins)[] Cases =
    [
        (new Account(7, "p@example.org", "g-7", "Plain", "9876543210", "dev", "", "CODE0007", "0", 0, "2026-01-01 00:00:00"),
            new Wallet(7, 52, 52), 9, false, 12),
        (new Account(long.MaxValue, "a+b&c@example.org", "g\"q", "Zoë \"<b>\" \\ 'x' 😀", "+91 98765", "dev\u0001", "dev 2", "C<>DE", "REF&1", 3, ""),
            new Wallet(long.MaxValue, int.MaxValue, 9_000_000_000), 0, true, 0),
        (new Account(1, "", "", "", "", "", "", "", "", -1, "x"), new Wallet(1, 0, 0), 1_000_000_000, true, 100),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_written_reply_is_the_trees_reply(int index)
    {
        var (account, wallet, claimsLeft, offersDone, coins) = Cases[index];
        string tree, written;
        string day;
        do
        {
            day = Clock.Today();
            var nodes = Replies.Success(
                ("result", new JsonArray(Replies.TaskState(account, claimsLeft, offersDone, coins))),
                ("walletEntity", Replies.WalletList(account, wallet)));
            tree = Write(writer => nodes.WriteTo(writer));
            written = Write(new ClaimReply(account, wallet, claimsLeft, offersDone, coins).WriteTo);
        }
        while (day != Clock.Today());

        Assert.Equal(tree, written);
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
