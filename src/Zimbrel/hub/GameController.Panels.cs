using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;

namespace Zimbrel.Hub;

// Panel switching, the exit dialog and the loader. At most one of the main screen and the six
// panels shows; every opener and the way back hide them all first.
public sealed partial class GameController
{
    /// <summary>Back to the main screen alone.</summary>
    public void MainScreenPanel()
    {
        LeaveAdvertPages();
        CloseAllPanels();
        MainScreen.SetActive(true);
    }

    public void ProfilePanel() => OpenPanel(Profile);

    /// <summary>The back key on the main screen: an interstitial attempt, then the exit dialog over the main screen.</summary>
    public void DisplayExitDialog()
    {
        ShowInterstitalAd();
        if (MainScreen.ActiveSelf)
        {
            DialogExit.SetActive(true);
        }
        else
        {
            MainScreenPanel();
        }
    }

    /// <summary>The exit dialog's stay control.</summary>
    public void DialogClose() => DialogExit.SetActive(false);

    /// <summary>The exit dialog's quit control.</summary>
    public void DialogExitGame() => Runtime.Quit();

    public void CloseAllPanels()
    {
        MainScreen.SetActive(false);
        Profile.SetActive(false);
        Offer.SetActive(false);
        Wallet.SetActive(false);
        ScorePanel.SetActive(false);
        DialogExit.SetActive(false);
        NotificationPanel.SetActive(false);
        HelpPanel.SetActive(false);
    }

    /// <summary>Shows the back control exactly while one of the six panels shows.</summary>
    public void IsAnyPanelDisplaying()
    {
        var any = Profile.ActiveSelf || Offer.ActiveSelf || Wallet.ActiveSelf
            || NotificationPanel.ActiveSelf || ScorePanel.ActiveSelf || HelpPanel.ActiveSelf;
        if (btnBack.ActiveSelf != any)
        {
            btnBack.SetActive(any);
        }
    }

    public void ShowLoader()
    {
        if (!Loader.ActiveSelf)
        {
            Loader.SetActive(true);
        }
    }

    public void HideLoader()
    {
        if (Loader.ActiveSelf)
        {
            Loader.SetActive(false);
        }
    }

    /// <summary>The opening every panel shares: all hidden, an interstitial attempt, then the panel.</summary>
    private void OpenPanel(GameObject panel)
    {
        LeaveAdvertPages();
        CloseAllPanels();
        ShowInterstitalAd();
        panel.SetActive(true);
    }
}
