using System.Numerics;
using Zimbrel.Engine.Components;
using Zimbrel.Engine.Hosting;
using Zimbrel.Engine.UI;

namespace Zimbrel.Engine.Tests.UI;

/// <summary>A label whose scale is animated keeps its layout: the scale is applied when it is drawn.</summary>
public class ScaledLabelTests
{
    // Headless metrics: 20 px font -> 10 px per character, 24 px lines. The label spans x 100..500,
    // y 100..300 with its pivot in the middle (300, 200).
    private static Label NewLabel(HeadlessHost host, string text)
    {
        var canvas = UiFixture.NewCanvas(host);
        var o = host.Runtime.CreateObject("score", canvas);
        o.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.OffsetMin = new Vector2(100, 100);
            r.OffsetMax = new Vector2(500, 300);
        });
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 20;
            l.Alignment = TextAlign.MiddleCenter;
        });
    }

    /// <summary>Swells its object on the first frame and eases it back, as the score's punch does.</summary>
    private sealed class Pulse : Component
    {
        public override void Start() => Transform.LocalScale = new Vector3(1.22f, 1.22f, 1f);

        public override void Update()
        {
            var s = 1f + ((Transform.LocalScale.X - 1f) * 0.8f);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    [Fact]
    public void A_pulsing_label_is_laid_out_once_and_drawn_at_its_scale()
    {
        using var host = new HeadlessHost();
        var label = NewLabel(host, "<link=s>42</link>");
        label.GameObject.AddComponent<Pulse>();
        var lines = label.Lines;
        var first = lines[0].Segments[0];

        var scales = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            host.StepFrames(1);

            // What the window host reads every frame it draws the label.
            Assert.Same(lines, label.Lines);
            Assert.Equal(first, label.Lines[0].Segments[0]);
            Assert.Equal(label.Transform.LocalScale.X, label.DrawScale.X);
            scales.Add(label.DrawScale.X);
        }

        Assert.True(scales[0] > 1.1f, $"the pulse did not scale the label: {scales[0]}");
        Assert.True(scales[^1] < scales[0]);

        // "42" is 20 px wide, centred: x 290..310, y 188..212 unscaled; drawn at scale s about (300, 200).
        Assert.Equal(new Vector2(300, 200), label.DrawPivot);
        var s = label.DrawScale.X;
        Assert.Equal(300f - (10f * s), label.ToDrawn(first.Position).X, 3);
        Assert.Equal(200f - (12f * s), label.ToDrawn(first.Position).Y, 3);
    }

    [Theory]
    // At twice the size "42" is drawn over x 280..320, y 176..224: a press there hits the link.
    [InlineData(2f, 282f, 178f, "s")]
    [InlineData(2f, 318f, 222f, "s")]
    [InlineData(2f, 322f, 200f, null)]
    [InlineData(1f, 282f, 200f, null)]
    [InlineData(1f, 292f, 200f, "s")]
    [InlineData(0f, 300f, 200f, null)]
    public void A_link_is_hit_where_the_scaled_label_draws_it(float scale, float x, float y, string? expected)
    {
        using var host = new HeadlessHost();
        var label = NewLabel(host, "<link=s>42</link>");
        label.Transform.LocalScale = new Vector3(scale, scale, 1f);

        Assert.Equal(expected, label.LinkAt(new Vector2(x, y)));
    }

    [Fact]
    public void A_new_text_or_size_still_lays_the_label_out_again()
    {
        using var host = new HeadlessHost();
        var label = NewLabel(host, "1");
        var lines = label.Lines;
        label.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        Assert.Same(lines, label.Lines);

        label.Text = "2";
        var relaid = label.Lines;
        Assert.NotSame(lines, relaid);
        Assert.Equal("2", relaid[0].Segments[0].Text);

        label.GameObject.GetComponent<UiRect>()!.OffsetMax = new Vector2(300, 300);
        Assert.NotSame(relaid, label.Lines);
        Assert.Equal(195f, label.Lines[0].Segments[0].Position.X);
    }
}
