using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.UI;

namespace Zimbrel.Ui;

/// <summary>
/// The thin thumb beside a scrolling list that shows how far it is scrolled and how much there is;
/// hidden while everything fits. It follows the list after its layout, one frame behind at most.
/// </summary>
public sealed class ScrollBar : Component
{
    public const float WIDTH = 8f;
    public const float MIN_THUMB = 48f;

    private UiRect? _rect;
    private UiImage? _image;

    public RowContainer? Rows { get; set; }

    public override void Awake()
    {
        _rect = GetComponent<UiRect>();
        _image = GetComponent<UiImage>();
    }

    public override void Update()
    {
        if (Rows is not { IsAlive: true } rows || _rect is null || _image is null || rows.GetComponent<UiRect>() is not { } view)
        {
            return;
        }

        var viewport = view.ScreenRect.Height;
        var visible = rows.MaxScroll > 0.5f && viewport > 0f;
        _image.Enabled = visible;
        if (!visible)
        {
            return;
        }

        var thumb = Math.Clamp(viewport * viewport / rows.ContentHeight, MIN_THUMB, viewport);
        var top = rows.ScrollOffset / rows.MaxScroll * (viewport - thumb);
        _rect.AnchorMin = new Vector2(1f, 0f);
        _rect.AnchorMax = new Vector2(1f, 0f);
        _rect.OffsetMin = new Vector2(-WIDTH - 4f, top);
        _rect.OffsetMax = new Vector2(-4f, top + thumb);
    }
}
