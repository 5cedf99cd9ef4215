/*
 * Checks the sign-in scene by what it shows and by what it posts. The world talks to the reward
 * server through a GatedProxy, which records each form, can hold an answer back and can put
 * another body in place of the server's. Tests set up a Hold or Replace first, then act through
 * the world, and then read the forms or the store. The server is shared by the class, while the
 * proxy and the world belong to one test.
 */
using System.Globalization;
using Zimbrel.Account;
using Zimbrel.Engine.Input;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Server;
using Zimbrel.Store;
using Zimbrel.Tests.Contract;

namespace Zimbrel.Tests.Account;

/// <summary>
/// What the login reply decides, the registration form's checks and what its submit sends, and
/// the stored player's id on a resume: the sign-in scene against the real reward server, a proxy
/// in front of it seeing every form the app posts.
/// </summary>
public sealed class SignInFormTests : IClassFixture<ContractServer>, IDisposable
{
    private readonly ContractServer _server;
    private readonly GatedProxy _proxy;
    private readonly SignInWorld _world;

    /// <summary>
    /// The proxy must be listening before the world is made, since the world takes its address. The
    /// health address leads straight to the server, so those requests do not show up in the proxy's
    /// records.
    /// </summary>
    public SignInFormTests(ContractServer server)
    {
        _server = server;
        _proxy = new GatedProxy(server.Server.BaseAddress);
        _world = new SignInWorld(_proxy.BaseUrl, server.Server.BaseAddress + "health");
    }

    private static string NewEmail(string tag) => $"{tag}.{Guid.NewGuid():N}@example.org";

    private GoogleSignInHelper Controller => _world.Controller;

    /// <summary>
    /// A fresh address is unknown to the server, so its login reply leads to the registration form
    /// and not to the hub.
    /// </summary>
    private void OpenForm()
    {
        _world.PassSplash();
        _world.SignIn("Fern", NewEmail("fern"));
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")), "no registration form");
    }

    [Fact]
    public void The_form_opens_without_a_message_and_the_number_s_check_speaks_once_the_player_types()
    {
        OpenForm();
        Assert.False(Controller.txtMsgWrapper.ActiveSelf);
        Assert.False(Controller.btnSubmit.Interactable);

        // One digit is enough to bring up the hint, and the tenth takes it away and frees the
        // button. Both are checks on typing, before anything is submitted.
        Controller.txtMobileNumber.Text = "9";
        Assert.True(Controller.txtMsgWrapper.ActiveSelf);
        Assert.Equal(GoogleSignInHelper.ENTER_TEN_DIGITS, Controller.txtMsg.Text);

        Controller.txtMobileNumber.Text = "9876543210";
        Assert.False(Controller.txtMsgWrapper.ActiveSelf);
        Assert.True(Controller.btnSubmit.Interactable);
    }

    /// <summary>
    /// Too short, too long, the right length but with letters, and nothing at all. Enter gives
    /// ENTER_VALID_NUMBER here, a different text from the ENTER_TEN_DIGITS hint shown while typing.
    /// </summary>
    [Theory]
    [InlineData("98765")]
    [InlineData("98765432101")]
    [InlineData("98765abcde")]
    [InlineData("")]
    public void Enter_with_a_number_that_is_not_ten_digits_says_so_and_sends_nothing(string number)
    {
        OpenForm();
        Controller.txtMobileNumber.Text = number;

        _world.Host.TapAt(Controller.txtMobileNumber.GetComponent<UiRect>()!.ScreenRect.Center);
        _world.Host.PressKey(Key.Enter);
        // Gives a form that was wrongly sent the time to reach the proxy, without which the empty
        // list would prove little.
        _world.Host.StepSeconds(1f);

        Assert.True(Controller.txtMsgWrapper.ActiveSelf);
        Assert.Equal(GoogleSignInHelper.ENTER_VALID_NUMBER, Controller.txtMsg.Text);
        Assert.Empty(_proxy.Forms(Endpoints.Registration));
    }

    [Fact]
    public void Enter_on_the_login_panel_runs_no_form_check()
    {
        _world.PassSplash();

        _world.Host.PressKey(Key.Enter);
        _world.Host.StepFrames(3);

        Assert.False(Controller.txtMsgWrapper.ActiveSelf);
        Assert.True(_world.Shows("panelLogin"));
    }

    [Fact]
    public void Enter_while_a_registration_is_on_its_way_sends_no_second_one()
    {
        OpenForm();
        // Held before the form is submitted, so the answer cannot slip through. The proxy records
        // a form before it waits at the gate, so a second post would be listed even while the
        // first is held.
        _proxy.Hold(Endpoints.Registration);
        _world.Register("9876543210");
        Assert.True(_world.RunUntil(() => Controller.Calls.Sending == 1));

        _world.Host.PressKey(Key.Enter);
        _world.Host.StepSeconds(1f);
        _proxy.Release(Endpoints.Registration);
        Assert.True(_world.RunUntil(() => _world.MenuLoads > 0));

        // Read after the hub has loaded, so it covers the time both before and after the release.
        Assert.Single(_proxy.Forms(Endpoints.Registration));
    }

    [Theory]
    [InlineData("", "0")]
    [InlineData("FRIEND42", "FRIEND42")]
    public void The_referral_code_goes_out_as_typed_or_as_0_when_left_empty(string typed, string sent)
    {
        OpenForm();

        _world.Register("9876543210", typed);
        // Waits for the answer and not for the hub, because the form sent is what counts, whatever
        // the server makes of the code. The proxy records the form before it counts the answer, so
        // the form is there by now.
        Assert.True(_world.RunUntil(() => _proxy.AnsweredCount(Endpoints.Registration) == 1));

        var form = Assert.Single(_proxy.Forms(Endpoints.Registration));
        Assert.Equal(sent, form[Endpoints.Field(ServerConstants.FIELD_REFERRAL_CODE)]);
        Assert.Equal("9876543210", form[Endpoints.Field(ServerConstants.FIELD_MOBILE_NUMBER)]);
        Assert.Equal("0", form[Endpoints.Field(ServerConstants.FIELD_ZERO)]);
        Assert.Equal(string.Empty, form[Endpoints.Field(ServerConstants.FIELD_EMPTY)]);
        Assert.Equal("Fern", form[Endpoints.Field(ServerConstants.FIELD_DISPLAY_NAME)]);
    }

    /// <summary>
    /// Code 1 is the only one that means registration; zero, a negative and larger numbers must all
    /// take the login path.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(9)]
    public async Task A_login_reply_with_any_code_but_1_is_a_login_that_stores_its_user(int code)
    {
        var email = NewEmail("cody");
        var player = new ContractPlayer("cody") { Email = email, GoogleUserId = GoogleUserIds.FromEmail(email) };
        // A real registration supplies a user id the server knows, so calls made after the
        // replaced login reply still refer to an existing player.
        var registered = await _server.RegisterAsync(player);
        // With two dollar signs only doubled braces are filled in, so single ones stay as JSON:
        // for code 2 the text begins {"errorResult":[{"errorcode":2.
        _proxy.Replace(Endpoints.Login, string.Create(CultureInfo.InvariantCulture,
            $$"""{"errorResult":[{"errorcode":{{code}},"errormsg":""}],"result":[{"userid":{{registered.userid}},"username":"Cody","emailid":"{{email}}","mobilenumber":"9876543210","refalcode":"CODY1"}]}"""));
        _world.PassSplash();
        using var log = Zimbrel.Engine.Logging.DebugLog.Capture();

        _world.SignIn("Cody", email);
        Assert.True(_world.RunToHubPast("panelRegistration"), "never reached the hub, or showed the form on the way");
        var user = _world.Store().GetUser()!;
        // CODY1 stands only in the replaced reply, which shows that the reply was stored. The
        // reply carries no Google id, so that value has to come from the sign-in.
        Assert.Equal((registered.userid, "CODY1", GoogleUserIds.FromEmail(email)), (user.userid, user.refalcode, user.gooleuserid));
        Assert.Contains("Login Success.!", log.Texts);
    }

    /// <summary>
    /// A good code with no user in the list, an object without the expected fields, and a body with
    /// nothing in it.
    /// </summary>
    [Theory]
    [InlineData("""{"errorResult":[{"errorcode":0,"errormsg":""}],"result":[]}""")]
    [InlineData("{}")]
    [InlineData("")]
    public void A_login_reply_that_cannot_be_read_leaves_the_stuck_dialog_as_the_way_on(string body)
    {
        _proxy.Replace(Endpoints.Login, body);
        _world.PassSplash();

        _world.SignIn("Vic", NewEmail("vic"));
        Assert.True(_world.RunUntil(() => Controller.StuckDialog.ActiveSelf), "no way on after an unreadable login reply");

        Assert.False(_world.Shows("Loader"));
        Assert.Equal(GoogleSignInHelper.STUCK_TEXT, Controller.StuckMessage.Text);
        // The dialog's button must lead back to the login panel, where the player can try again.
        _world.Host.Click(Controller.StuckBack);
        _world.Host.StepFrames(2);
        Assert.True(_world.Shows("panelLogin"));
    }

    [Fact]
    public void A_login_reply_with_code_1_empties_what_an_earlier_player_left_but_keeps_the_inbox()
    {
        // The block closes this store before the restart, when the app opens it for itself.
        using (var store = _world.Store())
        {
            store.CreateDB();
            store.InsertUser(new TblUser { userid = 4711, emailid = NewEmail("gone"), gooleuserid = "gone", finalbalace = 300 });
            store.InsertNotification(new TblNotification { Title = "Kept", Body = "Still here" });
        }

        // A stored player the server no longer knows: the resume's login is answered with code 1.
        using var log = Zimbrel.Engine.Logging.DebugLog.Capture();
        _world.Restart();
        Assert.True(_world.RunUntil(() => _world.Shows("panelRegistration")), "no registration form");

        Assert.False(_world.Shows("panelSplash"));
        Assert.Contains("Found error code 1, So calling registration", log.Texts);
        Assert.Equal(0, _world.Count<TblUser>());
        // The user's rows go, while the notification inserted beside them must survive the same
        // clearing.
        Assert.Equal(0, _world.Count<TblUserData>());
        Assert.Equal(1, _world.Count<TblNotification>());
    }

    [Fact]
    public void A_resume_asks_for_the_adverts_with_the_stored_player_s_id()
    {
        _world.SignUpToHub("Uma", NewEmail("uma"));
        var stored = _world.Store().GetUser()!;
        // The number of advert forms so far also serves as the index of the next one: with one
        // form already posted, asked is 1 and the resume's form is item 1.
        var asked = _proxy.Forms(Endpoints.Ads).Count;

        // The login waits, so only the resume's own chain can ask.
        _proxy.Hold(Endpoints.Login);
        _world.Restart();
        Assert.True(_world.RunUntil(() => _proxy.Forms(Endpoints.Ads).Count > asked), "the resume asked for no adverts");
        _proxy.Release(Endpoints.Login);

        var form = _proxy.Forms(Endpoints.Ads)[asked];
        Assert.Equal(stored.userid.ToString(CultureInfo.InvariantCulture), form[Endpoints.Field(ServerConstants.FIELD_USER_ID)]);
        Assert.Equal(stored.gooleuserid, form[Endpoints.Field(ServerConstants.FIELD_GOOGLE_USER_ID)]);
    }

    /// <summary>
    /// The app stops first, so that it no longer calls a proxy that is closing. The proxy then lets
    /// go of any answer still held.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _proxy.Dispose();
    }
}
