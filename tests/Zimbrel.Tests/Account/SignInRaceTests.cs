/*
 * Restarts a player already stored on the device while a GatedProxy holds back chosen replies, so
 * that each test forces one order of the login and task-state answers. The constructor signs a new
 * player up through the scene, and both tests then resume that player and end in AssertSettled.
 * Call counts are compared with a baseline taken before the restart, because the sign-up went
 * through the same proxy.
 */
using Zimbrel.Platform;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>
/// A resume runs the task-state chain and a login side by side. Whichever reply comes last, the
/// store must end with this player's user, one task state and the advert configuration, and the
/// hub must be loaded once. A proxy in front of the real server decides the order.
/// </summary>
public sealed class SignInRaceTests : IClassFixture<ContractServer>, IDisposable
{
    private readonly GatedProxy _proxy;
    private readonly SignInWorld _world;
    private readonly int _userId;

    public SignInRaceTests(ContractServer server)
    {
        _proxy = new GatedProxy(server.Server.BaseAddress);
        _world = new SignInWorld(_proxy.BaseUrl, server.Server.BaseAddress + "health");
        var email = $"race.{Guid.NewGuid():N}@example.org";
        _world.PassSplash();
        _world.SignIn("Rae", email);
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")));
        _world.Register("9876543210");
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        _userId = _world.Store().GetUser()!.userid;
    }

    [Fact]
    public void The_login_reply_coming_after_the_stored_task_state_wipes_it_and_the_login_chain_stores_it_again()
    {
        var tasks = _proxy.AnsweredCount(Endpoints.UserTask);
        _proxy.Hold(Endpoints.Login);
        // With the adverts held too, the resume's own chain cannot finish and load the hub before
        // the login reply is let through.
        _proxy.Hold(Endpoints.Ads);
        _world.Restart();
        // Two rows: the one left by the sign-up and the one the resume has just added, which the
        // held login reply has not cleared yet.
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.UserTask) == tasks + 1 && _world.Count<TblUserData>() == 2), "the resume's task state was not stored");

        _proxy.Release(Endpoints.Login);
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.UserTask) == tasks + 2));
        _proxy.Release(Endpoints.Ads);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        // Extra frames give a second, unwanted hub load the time to show up in the count.
        _world.Host.StepFrames(10);

        AssertSettled();
    }

    [Fact]
    public void The_task_state_reply_coming_after_the_login_is_dropped_and_the_login_chain_reaches_the_hub()
    {
        var logins = _proxy.AnsweredCount(Endpoints.Login);
        _proxy.Hold(Endpoints.UserTask);
        _world.Restart();
        // No rows left means the login reply has been applied: it clears the sign-up's row before
        // its chain stores a new one.
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.Login) == logins + 1 && _world.Count<TblUserData>() == 0), "the login reply was not applied");

        _proxy.Release(Endpoints.UserTask);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));
        _world.Host.StepFrames(10);

        AssertSettled();
    }

    public void Dispose()
    {
        _world.Dispose();
        _proxy.Dispose();
    }

    private void AssertSettled()
    {
        Assert.Equal(1, _world.MenuLoads);
        var user = _world.Store().GetUser()!;
        Assert.Equal(_userId, user.userid);
        Assert.Equal(1, _world.Count<TblUser>());
        Assert.Equal(1, _world.Count<TblUserData>());
        Assert.Equal(1, _world.Count<TblAds>());
        Assert.Equal(DeploySeed.Offers.Count, _world.Count<TblApps>());
        Assert.Equal(DeploySeed.Bands.Count, _world.Count<TblReward>());
    }
}
