using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;

namespace Zimbrel.Hub;

// The profile's player name and the sign-out: a question first (Enter keeps the player signed
// in), then the sign-in service signed out, the player's tables dropped as a new login drops
// them, and the sign-in scene, whose account chooser still lists the accounts used before.
public sealed partial class GameController
{
    /// <summary>The scene a sign-out leads to.</summary>
    public const string SIGN_IN_SCENE = "SignIn";

    // Scene links, set by the scene builder.
    public Label username = null!;
    public GameObject DialogSignOut = null!;

    /// <summary>The profile's sign-out control: asks first.</summary>
    public void GoogleSignOut() => DialogSignOut.SetActive(true);

    /// <summary>The question's way back: still signed in, on the profile.</summary>
    public void SignOutCancelled() => DialogSignOut.SetActive(false);

    /// <summary>
    /// The question's sign-out. The tables go before the scene changes: left with a stored user,
    /// the sign-in scene would resume this player at once. A store that cannot drop them keeps
    /// the player here, signed in, with the reason in the log.
    /// </summary>
    public void SignOutConfirmed()
    {
        DialogSignOut.SetActive(false);
        try
        {
            dataService.RunInTransaction(() =>
            {
                dataService.DropDB();
                dataService.CreateDB();
            });
        }
        catch (Exception e)
        {
            DebugLog.LogError("GameController: the sign-out could not clear the store: " + e.Message);
            return;
        }

        PlatformServices.Of(Runtime).SignIn.SignOut();
        user = null;
        Scenes.Load(SIGN_IN_SCENE);
    }

    /// <summary>The player's name on the profile, from the user row read last.</summary>
    private void ShowPlayerName() => username.Text = user?.username ?? string.Empty;

    // Escape closes the question before anything under it.
    private bool CloseSignOutQuestion()
    {
        if (!DialogSignOut.ActiveSelf)
        {
            return false;
        }

        DialogSignOut.SetActive(false);
        return true;
    }
}
