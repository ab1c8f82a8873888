/*
 * Drives the candy scene through CandyFixture to the box choice, the tracing and the meter, then
 * projects world positions through the main camera and compares them with the limits that
 * Support.Framing gives. The first two tests gather the points that fall outside as lines of text,
 * so a failure names what was out of view; the third compares screen heights directly. The steps
 * go in the order PressStart, OpenBox, Press, since each relies on the scene state left by the one
 * before it.
 */
using System.Numerics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Candy;

/// <summary>The candy game's three views in the portrait window with the banner up: the boxes, the tracing, the meter.</summary>
[Collection("serial")]
public sealed class CandyFramingTests
{
    [Fact]
    public void BoxChoice_ShowsEveryLidWhole()
    {
        using var f = new CandyFixture();
        f.PressStart();
        var corners = new List<(string, Vector3)>();
        foreach (var box in f.Ctrl.listBoxs)
        {
            // The lid is found as the box's last child, so a child added after it in the scene
            // would be measured instead.
            var lid = box.Transform.GetChild(box.Transform.ChildCount - 1);
            // Half the edge of a square 0.08 wider than the box; the four sign pairs below give
            // its corners.
            float h = (CandySceneContent.BoxSize + 0.08f) / 2;
            foreach (var (x, z) in new[] { (-h, -h), (h, -h), (-h, h), (h, h) })
                corners.Add((box.Name + " corner", lid.Position + new Vector3(x, 0.06f, z)));
        }
        var misses = Support.Framing.Outside(Camera.Main!, Support.Framing.SafeTop(f.Game.Scene), corners.ToArray());
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Tracing_KeepsTheWholeOutlineInView_FromStartToEnd(int shape)
    {
        using var f = new CandyFixture(idCandy: shape);
        f.PressStart();
        f.OpenBox();
        f.Press();
        f.Game.Seconds(1.2f);   // the close-up blends in
        var misses = new List<string>();
        // Samples the view every half second for at most 60 steps, 30 s in all, and stops at the
        // first miss so that the report describes a single moment. An outline that never completes
        // is caught by the last assertion.
        for (int step = 0; step < 60 && !f.Ctrl.outlineComplete && misses.Count == 0; step++)
        {
            var points = f.Shape.listPoint.Select((p, i) => ("point " + i, p.Transform.Position)).ToArray();
            misses = Support.Framing.Outside(Camera.Main!, Support.Framing.SafeTop(f.Game.Scene), points);
            if (misses.Count > 0) misses.Insert(0, $"needle at marker {f.Needle.idPoint}:");
            f.Game.Seconds(0.5f);
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
        Assert.True(f.Ctrl.outlineComplete);
    }

    [Fact]
    public void Meter_SitsClearOfTheBanner_BelowTheCandy()
    {
        using var f = new CandyFixture(idCandy: 0);
        f.PressStart();
        f.OpenBox();
        f.Press();
        Assert.True(f.Game.StepUntil(() => f.Ctrl.meter!.ActiveSelf, 30f));
        f.Release();
        f.Game.Seconds(1.5f);
        var card = f.Ctrl.meter!.FindChild("Card")!.GetComponent<RectTransform>()!.WorldRect;
        var pivot = f.Ctrl.meter.FindChild("Pivot")!.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(card.Y >= Support.Framing.SafeBottom, $"card bottom {card.Y} under {Support.Framing.SafeBottom}");
        Assert.True(pivot.Y >= Support.Framing.SafeBottom, $"pivot bottom {pivot.Y} under {Support.Framing.SafeBottom}");
        // The candy stays in view above the card.
        var cam = Camera.Main!;
        foreach (var p in f.Shape.listPoint)
        {
            var s = cam.WorldToScreenPoint(p.Transform.Position);
            // Screen heights grow upwards: card.Y is the lower edge, so the top is card.Y plus
            // card.Height.
            Assert.True(s.Y > card.Y + card.Height, $"outline point at {s.Y} behind the card (top {card.Y + card.Height})");
        }
    }
}
