using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Platform;

/// <summary>The rewarded-video SDK's ad-choices element: shows the network's mark for the native advert handed to it.</summary>
public sealed class AdChoicesMark : Component
{
    /// <summary>Where the mark's text goes; the label on this object when not linked.</summary>
    public Label? label;

    public void SetAd(INativeAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        var target = label ?? GetComponent<Label>();
        if (target is not null)
        {
            target.Text = ad.AdChoicesText;
        }
    }
}
