using Zimbrel.Platform;
using Zimbrel.Tests.Server;

namespace Zimbrel.Tests.Hub;

public sealed class HubIdentityTests
{
    private const string Plans = """{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[{"planid":"1","plancoin":"1000","rupess":"10","paymenttype":"paytm"}]}""";

    [Fact]
    public void The_hubs_calls_carry_the_id_token_of_the_silently_signed_in_player()
    {
        using var peer = new HttpStandIn(_ => (200, Plans));
        ScriptedPlatform platform = null!;
        using var scene = new MenuScene(baseUrl: peer.BaseUrl, beforeLoad: runtime => platform = ScriptedPlatform.Install(runtime));

        platform.SignIn.Complete("Ada", "ada@example.org");
        Thread.Sleep(100);
        scene.Click(scene.Button("btnWallet"));
        scene.AwaitCall();

        var request = Assert.Single(peer.Requests);
        // A JWT's header is JSON that opens with {", which Base64url turns into "ey".
        Assert.StartsWith("Bearer ey", request.Authorization, StringComparison.Ordinal);
    }
}
