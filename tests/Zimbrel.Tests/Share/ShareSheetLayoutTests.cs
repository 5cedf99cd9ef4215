/*
 * Checks the share sheet's layout on a headless host by the screen rectangles of the card's parts.
 * A share is shown, two frames are stepped, and the gaps between neighbouring parts are held to
 * ranges, so that parts neither overlap nor leave a hole where a hidden one would be. The picture
 * is a PNG that the host's own screen capture writes into the temporary folder.
 */
using Zimbrel.Engine;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Platform;
using Zimbrel.Share;
using Zimbrel.Tests.Support;

namespace Zimbrel.Tests.Share;

/// <summary>The desktop share sheet's card fits what a share brings: a text alone sits under the title, a picture above the text.</summary>
public sealed class ShareSheetLayoutTests : IDisposable
{
    private readonly TempFolder _root = new("zimbrel-sheet-");
    private readonly HeadlessHost _host;

    public ShareSheetLayoutTests()
    {
        var folders = new AppFolders(_root.File("data"), _root.File("temp"), _root.File("assets"));
        Directory.CreateDirectory(folders.DataFolder);
        Directory.CreateDirectory(folders.TemporaryFolder);
        _host = new HeadlessHost(new RuntimeOptions { Folders = folders });
    }

    public static TheoryData<bool, string> Shares => new()
    {
        { false, string.Empty },
        { false, "A subject" },
        { true, ShareTexts.SUBJECT },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_text_follows_right_after_what_is_shown_above_it_and_the_buttons_follow_the_text(bool withPicture, string subject)
    {
        var sheet = ShareSheetOverlay.Create(_host.Runtime);
        _host.Step();
        var picture = withPicture ? WritePicture() : null;
        sheet.Show(new ShareRequest(picture, subject, "Zimbrel, Enter my referral code ADA7 Click here https://example.org"));
        _host.StepFrames(2);

        var title = Rect(sheet, "Title");
        var text = Rect(sheet, "Text");
        // The part whose lower edge the text must follow: the picture if there is one, else the
        // subject, else the title. With a picture the subject is visible too, yet the gap is still
        // measured from the picture.
        var above = withPicture ? Rect(sheet, "Picture") : subject.Length > 0 ? Rect(sheet, "Subject") : title;
        // Zero as the lower bound forbids overlap; 40 limits the gap, so room kept for a hidden
        // picture would show up here.
        Assert.InRange(text.Y - above.Max.Y, 0f, 40f);
        Assert.Equal(withPicture, Shown(sheet, "Picture"));
        Assert.Equal(withPicture, Shown(sheet, "Path"));
        Assert.Equal(subject.Length > 0, Shown(sheet, "Subject"));

        var card = Rect(sheet, "Card");
        var close = sheet.CloseButton.GameObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.InRange(close.Y - text.Max.Y, 0f, 100f);
        Assert.InRange(card.Max.Y - close.Max.Y, 0f, 60f);
        Assert.True(title.Y - card.Y < 60f);
    }

    private string WritePicture()
    {
        var path = Path.Combine(_host.Runtime.Folders.TemporaryFolder, ShareTexts.PICTURE_FILE);
        bool? written = null;
        _host.Runtime.ScreenCapture.RequestPng(path, ok => written = ok);
        // The variable stays null until the capture calls back, so the wait ends on success or
        // failure alike, and the second condition then demands success.
        Assert.True(_host.StepUntil(() => written is not null, maxFrames: 10) && written == true);
        return path;
    }

    // The card and, by name, its own parts (the buttons' labels are named "Text" too).
    private static GameObject Find(ShareSheetOverlay sheet, string name)
    {
        // Inactive objects are searched too, since Shown asks about parts that may be hidden.
        // Single throws on a missing or doubled name, so a renamed part fails here and not in a
        // misleading measurement.
        var card = sheet.GameObject.GetComponentsInChildren<UiRect>(includeInactive: true).Single(r => r.GameObject.Name == "Card").GameObject;
        return name == "Card" ? card : card.Children.Single(c => c.Name == name);
    }

    private static RectF Rect(ShareSheetOverlay sheet, string name) => Find(sheet, name).GetComponent<UiRect>()!.ScreenRect;

    private static bool Shown(ShareSheetOverlay sheet, string name) => Find(sheet, name).ActiveSelf;

    public void Dispose()
    {
        // The host goes first because the folders it works in lie under the root removed next.
        _host.Dispose();
        _root.Dispose();
    }
}
