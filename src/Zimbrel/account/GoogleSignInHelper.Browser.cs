using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;

namespace Zimbrel.Account;

// The sign-in screen's line about a sign-in in the browser: waiting for it, why it ended, and the
// address to copy when no browser could be opened. Written from the pool, shown on the frame.
public sealed partial class GoogleSignInHelper
{
    public const string BROWSER_OPENED = "Finish signing in in your browser, then come back here.";
    public const string NO_BROWSER = "No browser could be opened. Copy the sign-in address and open it in a browser.";
    public const string ADDRESS_COPIED = "The sign-in address is copied: paste it into a browser's address bar.";

    /// <summary>The line under the sign-in button; the note stands in its place while it is empty.</summary>
    public Label? txtSignInNotice;

    /// <summary>The note the notice replaces.</summary>
    public GameObject? signInNote;

    /// <summary>Copies the sign-in address; shown only when no browser could be opened.</summary>
    public Button? btnCopyAddress;

    private volatile string? _notice;
    private volatile string? _addressToCopy;

    /// <summary>The notice shown now, if any.</summary>
    public string? SignInNotice => _notice;

    /// <summary>The sign-in address to open by hand, when no browser could be opened.</summary>
    public string? AddressToCopy => _addressToCopy;

    /// <summary>The copy button.</summary>
    public void CopySignInAddress()
    {
        if (_addressToCopy is { } address)
        {
            Runtime.Ui.Clipboard.SetText(address);
            _notice = ADDRESS_COPIED;
        }
    }

    private void HookBrowserSignIn()
    {
        if (_platform.SignIn is OidcSignInService oidc)
        {
            oidc.BrowserOpened = address =>
            {
                _addressToCopy = address;
                _notice = address is null ? BROWSER_OPENED : NO_BROWSER;
            };
        }
    }

    private void ClearNotice()
    {
        _notice = null;
        _addressToCopy = null;
    }

    private void ShowNotice(string? text)
    {
        _addressToCopy = null;
        _notice = text;
    }

    private void UpdateNotice()
    {
        if (txtSignInNotice is null)
        {
            return;
        }

        var notice = _notice;
        if (txtSignInNotice.Text != (notice ?? string.Empty))
        {
            txtSignInNotice.Text = notice ?? string.Empty;
        }

        txtSignInNotice.GameObject.SetActive(notice is not null);
        signInNote?.SetActive(notice is null);
        var copying = _addressToCopy is not null;
        if (btnCopyAddress is { } copy && copy.GameObject.ActiveSelf != copying)
        {
            copy.GameObject.SetActive(copying);
            // The card grows upwards by the button's row while it shows, so nothing overlaps.
            if (copy.GameObject.Parent?.GetComponent<UiRect>() is { } card)
            {
                card.Pivot = new System.Numerics.Vector2(0.5f, 1f);
                card.SizeDelta += new System.Numerics.Vector2(0f, copying ? COPY_ROW : -COPY_ROW);
            }
        }
    }

    /// <summary>The room the copy button takes below the notice.</summary>
    public const float COPY_ROW = (Ui.Theme.ButtonHeight * 0.8f) + Ui.Theme.SpaceS;
}
