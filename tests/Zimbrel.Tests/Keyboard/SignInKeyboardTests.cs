using Zimbrel.Engine.Input;
using Zimbrel.Tests.Account;
using Zimbrel.Tests.Contract;
using static Zimbrel.Tests.Keyboard.KeyWalk;

namespace Zimbrel.Tests.Keyboard;

/// <summary>A first start from the login panel to the hub with the keyboard alone, against the real reward server.</summary>
public sealed class SignInKeyboardTests(ContractServer server) : IClassFixture<ContractServer>
{
    [Fact]
    public void Enter_signs_in_and_tab_leads_through_both_registration_fields_to_the_submit_button()
    {
        using var world = new SignInWorld(server.Server.BaseAddress.ToString());
        world.PassSplash();
        var controller = world.Controller;
        var signIn = world.Runtime.Find("btnSignIn")!.GetComponent<Engine.UI.Button>()!;
        Assert.True(world.RunUntil(() => signIn.IsInteractable, 5), "the sign-in button never became usable");

        FocusByTab(world.Host, signIn);
        var started = world.Platform.SignIn.Started;
        Press(world.Host, Key.Enter);
        Assert.Equal(started + 1, world.Platform.SignIn.Started);
        world.Platform.SignIn.Complete("Kay", $"kay.{Guid.NewGuid():N}@example.org");
        Assert.True(world.RunUntil(() => world.Shows("panelRegistration")), "no registration form");

        FocusByTab(world.Host, controller.txtMobileNumber);
        world.Host.Type("9876543210");
        world.Host.StepFrames(2);
        // From a field Tab goes on past the other field to the button, not round the two fields only.
        Assert.Equal(["txtReferralCode", "btnSubmit", "txtMobileNumber"], Names(Walk(world.Host)).Where(n => n.StartsWith("txt", StringComparison.Ordinal) || n == "btnSubmit"));

        FocusByTab(world.Host, controller.btnSubmit);
        Press(world.Host, Key.Space);
        Assert.True(world.RunUntil(() => world.MenuLoads > 0), "never reached the hub");
        Assert.Equal("9876543210", controller.txtMobileNumber.Text);
    }
}
