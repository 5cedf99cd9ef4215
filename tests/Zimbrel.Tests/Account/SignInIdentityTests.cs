using Zimbrel.Platform;
using Zimbrel.RewardServer;
using Zimbrel.Server;

namespace Zimbrel.Tests.Account;

/// <summary>
/// A reward server that trusts only the local sign-in's tokens: the sign-in chain and a later
/// resume get through it, because every call carries the signed-in player's id token.
/// </summary>
public sealed class SignInIdentityTests : IAsyncLifetime
{
    private readonly SignInWorld _world = new("http://127.0.0.1:1/", start: false);
    private readonly string _serverFolder = Directory.CreateTempSubdirectory("zimbrel-signin-server-").FullName;
    private RunningRewardServer _server = null!;

    public async Task InitializeAsync()
    {
        // The device's issuer key is made first, so the server can be given its public half.
        var issuer = LocalTokenIssuer.Open(_world.Folders.DataFolder);
        var options = new RewardServerOptions { Urls = "http://127.0.0.1:0", DataFolder = _serverFolder };
        options.Settings["RewardServer:RequireIdToken"] = "true";
        options.Settings["RewardServer:IdTokenIssuer"] = LocalTokenIssuer.ISSUER;
        options.Settings["RewardServer:IdTokenAudience"] = AppSettings.Current.WebClientId;
        options.Settings["RewardServer:IdTokenKeyPem"] = issuer.PublicKeyPem;
        _server = await RewardServerHost.StartAsync(options);
        _world.PointAt(_server.BaseAddress.ToString());
    }

    [Fact]
    public void A_server_requiring_id_tokens_accepts_the_whole_sign_in_and_a_later_resume()
    {
        _world.Start();
        _world.PassSplash();
        _world.SignIn("Ida", $"ida.{Guid.NewGuid():N}@example.org");
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")), "the login was refused");
        _world.Register("9876543210");
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0), "the chain stopped");
        Assert.NotNull(_world.Store().GetUserData());

        _world.Restart();
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0), "the resume stopped");
        Assert.False(_world.Shows("ErrorDialog"));
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_serverFolder, recursive: true);
    }
}
