/*
 * Checks which bearer tokens the server accepts for a player's calls. TokenOf has the fixture's
 * own issuer sign a token for a player, and the tests send it beside request bodies built by
 * AppCall. One test goes from unknown login through registration to a coin claim with a matching
 * token; the other expects status 401 for a login and a withdrawal when the token is absent,
 * belongs to someone else or was signed with a different key.
 */
using Zimbrel.Platform;
using Zimbrel.Server;

namespace Zimbrel.Tests.Contract;

/// <summary>The app's calls with the bearer token of its local sign-in, against a server that requires it.</summary>
public sealed class IdentityContractTests(LocalIssuerContractServer server) : IClassFixture<LocalIssuerContractServer>
{
    private string TokenOf(ContractPlayer p) => server.Issuer.Issue(AppSettings.Current.WebClientId, p.GoogleUserId, p.Email, p.Name);

    [Fact]
    public async Task The_sign_in_s_own_token_registers_logs_in_and_claims()
    {
        var player = new ContractPlayer("token");
        var token = TokenOf(player);

        var unknown = await server.PostAsync(AppCall.Login(player), token);
        var registered = await server.PostAsync(AppCall.Registration(player), token);
        var login = await server.PostAsync(AppCall.Login(player), token);
        var claim = await server.PostAsync(AppCall.GetCoins(player, 60), token);

        // An unknown identity is refused inside the reply body with code 1, so Failed stays false
        // here; a token refusal sets Failed instead.
        Assert.Equal((false, 1), (unknown.Failed, ApiService.ConvertToObject<LoginResponce>(unknown.Text)!.errorResult![0].errorcode));
        Assert.Equal((false, 0), (registered.Failed, ApiService.ConvertToObject<RegisterResponce>(registered.Text)!.errorResult![0].errorcode));
        Assert.Equal((false, 0), (login.Failed, ApiService.ConvertToObject<LoginResponce>(login.Text)!.errorResult![0].errorcode));
        Assert.Equal(DeploySeed.CoinsFor(60), ApiService.ConvertToObject<CoinResult>(claim.Text)!.walletEntity![0].walletamount);
    }

    public static TheoryData<string> Intruders => new() { "no token", "another player's token", "another issuer's key" };

    [Theory]
    [MemberData(nameof(Intruders))]
    public async Task A_call_without_the_player_s_own_token_goes_to_the_app_s_error_dialog(string who)
    {
        var victim = new ContractPlayer("victim");
        // The account exists before the refused calls, so the 401 cannot be put down to an unknown
        // player.
        Assert.False((await server.PostAsync(AppCall.Registration(victim), TokenOf(victim))).Failed);
        var stranger = new ContractPlayer("stranger");
        // The last case repeats the victim's own claims and audience but signs them from a
        // separate issuer folder, so the key is what sets it apart.
        var otherIssuer = Directory.CreateTempSubdirectory("zimbrel-other-issuer-");
        var token = who switch
        {
            "no token" => null,
            "another player's token" => TokenOf(stranger),
            _ => LocalTokenIssuer.Open(otherIssuer.FullName).Issue(AppSettings.Current.WebClientId, victim.GoogleUserId, victim.Email, victim.Name),
        };
        // The token is a finished string by now, so the folder it was signed from can go.
        otherIssuer.Delete(recursive: true);

        var login = await server.PostAsync(AppCall.Login(victim), token);
        var withdraw = await server.PostAsync(AppCall.WithdrawCoins(victim, 1, "9123456780"), token);

        Assert.Equal((true, 401), (login.Failed, login.Status));
        Assert.Equal((true, 401), (withdraw.Failed, withdraw.Status));
    }
}
