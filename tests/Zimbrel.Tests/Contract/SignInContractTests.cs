/*
 * Sends the sign-in scene's calls to a real server and checks both the replies and what the app's
 * local store makes of them. AppCall builds each request, the shared ContractServer fixture sends
 * it and parses the reply, and expected amounts, advert ids and offers come from DeploySeed
 * instead of being written out here. Refusals are read from errorcode in the first errorResult
 * entry: 0 is success and 1 is a refusal. The last two tests also feed the parsed reply to a fresh
 * store in a temporary folder and read it back through the store's getters.
 */
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Store;

namespace Zimbrel.Tests.Contract;

/// <summary>The sign-in scene's calls against the real server: login, registration, task state, advert configuration.</summary>
public sealed class SignInContractTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task Login_of_an_unknown_identity_is_code_1_so_the_app_shows_the_registration_form()
    {
        var reply = await server.CallAsync<LoginResponce>(AppCall.Login(new ContractPlayer("stranger")));

        Assert.Equal(1, reply.errorResult![0].errorcode);
    }

    [Fact]
    public async Task Registration_and_login_return_the_user_the_app_stores()
    {
        var player = new ContractPlayer("newcomer");

        var registered = await server.RegisterAsync(player);
        var login = await server.CallAsync<LoginResponce>(AppCall.Login(player));

        Assert.True(registered.userid > 0);
        // The code is pinned to eight capitals or digits because players pass it on and it comes
        // back in a friend's registration.
        Assert.Matches("^[A-Z0-9]{8}$", registered.refalcode);
        Assert.Equal((player.Email, player.Name, "9876543210"), (registered.emailid, registered.username, registered.mobilenumber));
        Assert.Equal(0, login.errorResult![0].errorcode);
        var user = login.result![0];
        // Login must hand back the same id and referral code that registration gave, not a second
        // account for the same identity.
        Assert.Equal((registered.userid, registered.refalcode, player.Email), (user.userid, user.refalcode, user.emailid));
        Assert.Equal(0, login.walletEntity![0].walletamount);
    }

    [Fact]
    public async Task A_display_name_outside_ascii_arrives_as_the_app_encodes_it()
    {
        var player = new ContractPlayer("jose", "José Núñez");

        var reply = await server.CallAsync<RegisterResponce>(AppCall.Registration(player));

        Assert.Equal(0, reply.errorResult![0].errorcode);
        // One question mark stands for each character outside ASCII, so the é of José gives one
        // and the neighbouring ú and ñ give two.
        Assert.Equal("Jos? N??ez", reply.result![0].username);
    }

    /// <summary>
    /// The last row has a well-formed ten-digit number, so its refusal must come from the referral
    /// code; the first two break the number by length and by content.
    /// </summary>
    public static TheoryData<string, string, string> RefusedRegistrations => new()
    {
        { "a mobile number of 9 digits", "987654321", "0" },
        { "a mobile number with letters", "98765abcde", "0" },
        { "a referral code of nobody", "9876543210", "NOBODY42" },
    };

    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task A_refused_registration_is_code_1_with_a_message_for_the_player(string why, string mobile, string referralCode)
    {
        var player = new ContractPlayer("refused");

        var reply = await server.CallAsync<RegisterResponce>(AppCall.Registration(player, mobile, referralCode));
        // A login after the refusal still finds nobody, which shows that the refused registration
        // left no account behind.
        var login = await server.CallAsync<LoginResponce>(AppCall.Login(player));

        Assert.True(reply.errorResult![0].errorcode == 1, why);
        Assert.False(string.IsNullOrWhiteSpace(reply.errorResult[0].errormsg), why);
        Assert.Equal(1, login.errorResult![0].errorcode);
    }

    [Fact]
    public async Task Registering_an_identity_twice_is_code_1_with_a_message()
    {
        // RegisteredAsync has already created the account, so the call below is the second
        // registration of the same identity.
        var player = await server.RegisteredAsync("twice");

        var again = await server.CallAsync<RegisterResponce>(AppCall.Registration(player));

        Assert.Equal(1, again.errorResult![0].errorcode);
        Assert.False(string.IsNullOrWhiteSpace(again.errorResult[0].errormsg));
    }

    [Fact]
    public async Task The_referral_code_from_a_reply_credits_its_owner_once_the_friend_has_played_a_round()
    {
        var owner = new ContractPlayer("owner");
        var code = (await server.RegisterAsync(owner)).refalcode!;
        var friendPlayer = new ContractPlayer("friend");

        var friend = await server.RegisterAsync(friendPlayer, code);
        // Read after the friend has registered but before any claim: the balance of 0 shows that
        // registration alone does not pay the bonus.
        var beforeRound = await server.BalanceAsync(owner);
        // This claim is the friend's first round and the event that releases the owner's bonus.
        await server.CallAsync<CoinResult>(AppCall.GetCoins(friendPlayer, 30));

        // The two fields look alike: refalcode is the user's own code, while refrralcode is the
        // code the user registered with.
        Assert.Equal(code, friend.refrralcode);
        Assert.Equal(0, beforeRound);
        Assert.Equal(DeploySeed.ReferralBonus, await server.BalanceAsync(owner));
    }

    /// <summary>
    /// The cases are labels because the calls need a player who is registered inside the test; both
    /// calls must answer with the same reply shape.
    /// </summary>
    public static TheoryData<string> TaskStateLabels => new() { "GetUserTask", "UpdateCoinValue" };

    [Theory]
    [MemberData(nameof(TaskStateLabels))]
    public async Task The_task_state_reply_is_stored_by_SyncGetUserTask(string label)
    {
        var player = new ContractPlayer("task");
        var user = await server.RegisterAsync(player);
        await server.CallAsync<CoinResult>(AppCall.GetCoins(player, 100));
        var call = label == "GetUserTask" ? AppCall.GetUserTask(player) : AppCall.UpdateCoinValue(player);

        var reply = await server.CallAsync<GetUserTaskResponce>(call);

        Assert.Equal(0, reply.errorResult![0].errorcode);
        Assert.Equal(DeploySeed.CoinsFor(100), reply.walletEntity![0].walletamount);
        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        // The row is inserted without a coin amount, so the GetCoins check below rests on what
        // SyncGetUserTask takes from the reply.
        store.InsertUser(new TblUser { userid = user.userid, emailid = user.emailid, refalcode = user.refalcode });
        store.SyncGetUserTask(reply);
        Assert.Equal(DeploySeed.CoinsFor(100), store.GetCoins());
        Assert.NotNull(store.GetUserData());
        // The hub reads these back as numbers.
        Assert.True(store.GetRSpin() >= 0);
        // This player has done nothing but register and claim coins, so both values read back as
        // 0.
        Assert.Equal((0, 0), ((int)store.GetCheckIn(), (int)store.GetReward()));
    }

    [Fact]
    public async Task The_advert_configuration_lists_the_seed_in_order_and_is_stored_by_HandleGetAddResponce()
    {
        var player = await server.RegisteredAsync("ads");

        var reply = await server.CallAsync<GetAddsResponce>(AppCall.GetAds(player));

        Assert.Equal(0, reply.errorResult![0].errorcode);
        var ads = reply.result![0];
        var seedAds = DeploySeed.AdUnits;
        // The seed and the reply spell these names differently, for example interstitialId and
        // interstilid, so the values are paired by position in the tuples.
        Assert.Equal(
            (seedAds["bannerId"]!.GetValue<string>(), seedAds["interstitialId"]!.GetValue<string>(),
             seedAds["videoId"]!.GetValue<string>(), seedAds["nativeId"]!.GetValue<string>()),
            (ads.bannerid, ads.interstilid, ads.videoid, ads.nativeid));
        // Comparing the sequences checks order as well as content, so a server that sorted the
        // offers differently would fail here.
        Assert.Equal(DeploySeed.Offers.Select(o => (o["package"]!.GetValue<string>(), o["coins"]!.GetValue<int>())),
            reply.apps!.Select(a => (a.package!, a.coin)));
        // Equal counts before and after Distinct mean that no two offers share an aid.
        Assert.Equal(reply.apps!.Count, reply.apps.Select(a => a.aid).Distinct().Count());
        // The player has just registered and has used no offer yet.
        Assert.Empty(reply.userapps!);
        Assert.Equal(DeploySeed.Bands.Select(b => (b["min"]!.GetValue<int>(), b["max"]!.GetValue<int>(), b["coins"]!.GetValue<int>())),
            reply.rewardapp!.Select(b => (b.min, b.max, b.coin)));

        using var folder = new StoreFolder();
        var store = folder.OpenCreated();
        store.HandleGetAddResponce(reply);
        Assert.Equal(ads.bannerid, store.GetBannerAd());
        Assert.Equal(ads.videoid, store.GetVideoId());
        // The store must give the apps back in the order of the reply, not merely hold the same
        // ids.
        Assert.Equal(reply.apps!.Select(a => a.aid), store.GetApps().Select(a => a.aid));
        Assert.Equal(reply.rewardapp!.Count, store.GetRewards().Count);
        Assert.True(store.CheckApps());
    }
}
