/*
 * Follows an offer from the store to its row, on to the plugin and back as an install report that
 * the server credits. StoreOffersAsync fills the store before the panel is opened, and a tap on a
 * row hands its app to the scripted plugin. InstallFirst then makes the hub send the report, after
 * which the server's balance, the label, the store and the row's mark must agree. The remaining
 * tests need no server: they cover row order, the empty label and unreadable reports.
 */
using Zimbrel.Engine.UI;
using Zimbrel.Hub;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Hub;

/// <summary>The offers panel: rows from the store, the plugin's install offer, and the install report credited by the real reward server.</summary>
public sealed class OfferTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public async Task An_installed_offer_is_credited_once_and_its_row_and_the_balance_update_even_when_reported_twice()
    {
        var player = await server.RegisteredAsync("offers");
        var before = await server.BalanceAsync(player);
        // Assigned inside beforeLoad, which the MenuScene constructor runs before it loads the
        // scene, so it is set by the time the next line has finished.
        ScriptedPlatform platform = null!;
        using var scene = MenuScene.SignedIn(server, player, before, beforeLoad: r => platform = ScriptedPlatform.Install(r));
        var apps = await StoreOffersAsync(scene, player);
        // The test taps the second row, so a hub that credited or marked the first one by mistake
        // would be caught.
        Assert.True(apps.Count >= 2, "The seeded catalogue should offer at least two apps.");
        var hub = scene.Hub;

        scene.Click(scene.Button("btnOffer"));
        Assert.Equal(apps.Select(a => a.aname), Rows(hub).Select(r => Name(r)));
        // The downloade sprite marks an offer not yet rewarded, downloaded a rewarded one.
        Assert.All(Rows(hub), r => Assert.Same(hub.downloade, Mark(r)));

        scene.Click(Rows(hub)[1].GetComponent<Button>()!);
        var offer = Assert.Single(platform.Plugin.Offers);
        Assert.Equal(new InstallOffer(apps[1].aid, apps[1].aname!, apps[1].packagee!, apps[1].url!), offer);

        Assert.True(platform.Plugin.InstallFirst());
        scene.AwaitCall();

        // The balance is read from the server itself, so the label and the store are checked
        // against what was really credited.
        var credited = await server.BalanceAsync(player);
        Assert.Equal(before + apps[1].coin, credited);
        Assert.Equal(credited.ToString(System.Globalization.CultureInfo.InvariantCulture), hub.txtCoin.Text);
        Assert.Equal(credited, scene.Store.GetCoins());
        Assert.Equal([hub.downloade, hub.downloaded], Rows(hub).Take(2).Select(Mark));
        Assert.Equal(apps[1].packagee, Assert.Single(scene.Store.GetUserApps()).packagee);

        // The same report again (the plugin fires twice, or a retry): the server refuses it, nothing changes.
        hub.saveuserapp(offer.ToReportJson());
        // The loader shows and hides for a refused report as well, so the same wait works here.
        scene.AwaitCall();
        Assert.Equal(credited, await server.BalanceAsync(player));
        Assert.Equal(credited, scene.Store.GetCoins());
        Assert.Single(scene.Store.GetUserApps());

        // A rewarded row's tap offers nothing to the plugin.
        scene.Click(Rows(hub)[1].GetComponent<Button>()!);
        // The list is empty because the completed install took its offer out and this tap added
        // none.
        Assert.Empty(platform.Plugin.Offers);
    }

    [Fact]
    public void Rows_follow_the_store_with_marks_for_rewarded_apps_and_an_empty_store_shows_the_label()
    {
        using var scene = new MenuScene();
        var hub = scene.Hub;
        scene.Click(scene.Button("btnOffer"));
        Assert.True(hub.lblNoTextForDownload.ActiveSelf);
        Assert.Empty(Rows(hub));

        // The app with aid 4 goes in before the one with aid 2, so the expected order Zeta, Beta
        // can come from neither the id nor the name.
        scene.Store.InsertApp(new TblApps { aid = 4, aname = "Zeta", packagee = "org.z", url = "https://example.org/z" });
        scene.Store.InsertApp(new TblApps { aid = 2, aname = "Beta", packagee = "org.b", url = "https://example.org/b" });
        scene.Store.InsertUserApps(new TblUserApps { aid = 4, aname = "Zeta", packagee = "org.z", url = "https://example.org/z" });
        // Leaving and opening the panel again makes it read the changed store.
        scene.Back();
        scene.Click(scene.Button("btnOffer"));

        Assert.False(hub.lblNoTextForDownload.ActiveSelf);
        Assert.Equal(["Zeta", "Beta"], Rows(hub).Select(Name));
        Assert.Equal([hub.downloaded, hub.downloade], Rows(hub).Select(Mark));
    }

    /// <summary>
    /// The cases are text that is no JSON, valid JSON that is an array and not an object, and an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_install_report_sends_nothing(string json)
    {
        using var scene = new MenuScene();
        scene.Hub.saveuserapp(json);
        Assert.False(scene.Hub.Loader.ActiveSelf);
        // The loader stands for a running call. It is checked at once and again after five frames,
        // so a call that began late would be seen too.
        scene.Host.StepFrames(5, MenuScene.Frame);
        Assert.False(scene.Hub.Loader.ActiveSelf);
    }

    // The offered apps as the sign-in stores them from the server's GetAds reply.
    private async Task<List<TblApps>> StoreOffersAsync(MenuScene scene, ContractPlayer player)
    {
        var reply = await server.CallAsync<GetAddsResponce>(AppCall.GetAds(player));
        scene.Store.HandleGetAddResponce(reply);
        return scene.Store.GetApps();
    }

    /// <summary>
    /// Inactive children are skipped, so an index into the result counts visible rows.
    /// </summary>
    private static List<Engine.Scenes.GameObject> Rows(GameController hub)
    {
        var container = hub.OfferRows;
        return [.. Enumerable.Range(0, container.ChildCount).Select(container.GetChild).Where(r => r.ActiveSelf)];
    }

    /// <summary>
    /// A row keeps its name label in child 1 and its mark image in child 2.
    /// </summary>
    private static string? Name(Engine.Scenes.GameObject row) => row.GetChild(1).GetComponent<Label>()!.Text;

    private static Sprite? Mark(Engine.Scenes.GameObject row) => row.GetChild(2).GetComponent<UiImage>()!.Sprite;
}
