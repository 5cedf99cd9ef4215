using Zimbrel.Engine.Hosting;
using Zimbrel.Platform;

namespace Zimbrel.Tests.Platform;

public sealed class WindowSignInTests : IDisposable
{
    private const string Client = "zimbrel-web-client";
    private readonly HeadlessHost _host = new();
    private readonly LocalAccounts _accounts;
    private readonly WindowSignInService _signIn;
    private readonly SignInConfiguration _configuration = new(Client) { RequestEmail = true, RequestIdToken = true };

    public WindowSignInTests()
    {
        _host.Runtime.Scenes.Register("SignIn", 0, _ => { });
        _host.Runtime.Scenes.Register("Other", 1, _ => { });
        _host.Runtime.Scenes.Load("SignIn");
        _host.Step();
        var data = _host.Runtime.Folders.DataFolder;
        _accounts = new LocalAccounts(LocalTokenIssuer.Open(data), new RememberedAccounts(data));
        _signIn = new WindowSignInService(_host.Runtime, _accounts);
    }

    [Fact]
    public async Task A_typed_account_signs_in_with_its_stable_id_and_a_token_for_the_client_and_is_remembered()
    {
        var completedOn = 0;
        var task = _signIn.SignIn(_configuration);
        var observed = task.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        var chooser = _signIn.OpenChooser!;
        Assert.True(chooser.ShowsForm);

        _host.Type("Ada Lovelace");
        _host.PressKey(Engine.Input.Key.Enter);
        _host.Type("Ada@Example.org");
        _host.PressKey(Engine.Input.Key.Enter);
        _host.StepFrames(6);

        var account = await task;
        await observed;
        Assert.NotEqual(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(("Ada Lovelace", "ada@example.org", GoogleUserIds.FromEmail("ada@example.org")), (account.DisplayName, account.Email, account.UserId));
        var token = await _accounts.Issuer.ValidateAsync(account.IdToken!, Client);
        Assert.True(token.IsValid);
        Assert.Equal(account.UserId, token.Claims["sub"]);
        Assert.Equal(new RememberedAccount("Ada Lovelace", "ada@example.org"), _accounts.Remembered.Current);
        Assert.Null(_signIn.OpenChooser);
    }

    [Fact]
    public async Task A_bad_address_is_explained_and_the_sign_in_goes_on_until_it_is_fixed()
    {
        var task = _signIn.SignIn(_configuration);
        var chooser = _signIn.OpenChooser!;
        chooser.NameInput.Text = "Ada";
        chooser.EmailInput.Text = "ada@example";

        chooser.Submit();

        Assert.Equal(AccountEntry.EMAIL_INVALID, chooser.Message.Text);
        Assert.False(task.IsCompleted);
        chooser.EmailInput.Text = "ada@example.org";
        Assert.Equal(string.Empty, chooser.Message.Text);
        chooser.Submit();
        Assert.Equal("ada@example.org", (await task).Email);
    }

    [Fact]
    public async Task A_remembered_account_is_offered_as_a_row_and_picking_it_signs_it_in()
    {
        _accounts.Remembered.Remember(new RememberedAccount("Bob", "bob@example.org"));

        var task = _signIn.SignIn(_configuration);
        var chooser = _signIn.OpenChooser!;
        Assert.False(chooser.ShowsForm);
        _host.Click(chooser.GameObject.FindChild("AccountList")!.FindChild("Account 0")!.GetComponent<Engine.UI.Button>()!);
        _host.StepFrames(3);

        Assert.Equal("bob@example.org", (await task).Email);
    }

    [Fact]
    public async Task Cancel_and_a_scene_change_both_end_the_sign_in_as_cancelled()
    {
        var cancelled = _signIn.SignIn(_configuration);
        _signIn.OpenChooser!.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);

        var abandoned = _signIn.SignIn(_configuration);
        _host.Runtime.Scenes.Load("Other");
        _host.Step();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => abandoned);
        Assert.Null(_accounts.Remembered.Current);
    }

    [Fact]
    public async Task Escape_backs_out_of_the_form_to_the_rows_and_then_out_of_the_chooser()
    {
        _accounts.Remembered.Remember(new RememberedAccount("Bob", "bob@example.org"));
        var task = _signIn.SignIn(_configuration);
        var chooser = _signIn.OpenChooser!;
        chooser.UseAnotherAccount();

        _host.PressKey(Engine.Input.Key.Escape);
        _host.StepFrames(3);
        Assert.False(chooser.ShowsForm);
        Assert.False(task.IsCompleted);

        _host.PressKey(Engine.Input.Key.Escape);
        _host.StepFrames(3);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
    }

    [Fact]
    public async Task A_silent_sign_in_takes_the_current_account_or_fails_with_sign_in_required()
    {
        var none = await Assert.ThrowsAsync<SignInException>(() => _signIn.SignInSilently(_configuration));
        Assert.Equal(SignInStatusCode.SignInRequired, none.Status);

        _accounts.Remembered.Remember(new RememberedAccount("Bob", "bob@example.org"));
        Assert.Equal("bob@example.org", (await _signIn.SignInSilently(_configuration)).Email);

        _signIn.SignOut();
        await Assert.ThrowsAsync<SignInException>(() => _signIn.SignInSilently(_configuration));
    }

    [Fact]
    public async Task Without_an_id_token_asked_for_none_is_issued()
    {
        var task = _signIn.SignIn(new SignInConfiguration(Client) { RequestEmail = true, UseGameSignIn = true });
        var chooser = _signIn.OpenChooser!;
        chooser.NameInput.Text = "Ada";
        chooser.EmailInput.Text = "ada@example.org";
        chooser.Submit();

        Assert.Null((await task).IdToken);
    }

    public void Dispose() => _host.Dispose();
}
