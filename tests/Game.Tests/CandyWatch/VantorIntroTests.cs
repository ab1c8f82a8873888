/*
 * Follows the opening seconds of the candy-watch level, once with an early drag and once without,
 * then checks the codes on the workers' labels. The drag goes through the real input and sets
 * isSwiped, which keeps the hint away; the scope button must appear at the same time in both
 * cases.
 */
using System.Numerics;
using static SixTrials.Game.Tests.CandyWatch.VantorKit;
using SixTrials.Game.MiniGames.Shared;
using SixTrials.Game.MiniGames.CandyWatch;

namespace SixTrials.Game.Tests.CandyWatch;

[Collection("serial")]
public sealed class VantorIntroTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Intro_HintUntilTheFirstDrag_ScopeButtonAtEightSecondsEitherWay(bool dragEarly)
    {
        using var game = Started();
        var g = Mgr;
        var intro = g.touch!.GetComponent<VantorManController>()!.startLevel!.GetComponent<StartVantorCandy>()!;
        float now = 0f;
        if (dragEarly)
        {
            var input = game.Runtime.Input;
            input.Press(new Vector2(540f, 900f));
            game.Frames(1);
            input.MoveTo(new Vector2(600f, 900f));
            game.Frames(1);
            input.Release();
            game.Frames(1);
            // The drag took three frames outside At, so now is set by hand; otherwise each later
            // check would run three frames late.
            now = 3f * Support.GameHarness.Frame;
            Assert.True(intro.isSwiped);
        }
        At(game, ref now, 3.2f);
        Assert.Equal(!dragEarly, g.tutorialMove!.ActiveSelf);
        At(game, ref now, 7.2f);
        Assert.False(g.tutorialMove.ActiveSelf);
        At(game, ref now, 7.9f);
        Assert.False(g.binocularsButton!.SceneObject.ActiveSelf);
        At(game, ref now, 8.1f);
        Assert.True(g.binocularsButton.SceneObject.ActiveSelf);

        // Worker labels: unique two-digit codes after a 0, never 010.
        var codes = new HashSet<string>();
        // By 8.1 s the first violators and passers have left listPlayer, so three lists are needed
        // to cover the crowd. Add returns false for a code already seen.
        foreach (var obj in g.listViolPlayer)
            Assert.True(codes.Add(Who(obj).GetComponent<PlayerVantorCandyCode>()!.text!.Value));
        foreach (var obj in g.listPlayer)
            Assert.True(codes.Add(Who(obj).GetComponent<PlayerVantorCandyCode>()!.text!.Value));
        foreach (var obj in g.listWinPlayer)
            Assert.True(codes.Add(Who(obj).GetComponent<PlayerVantorCandyCode>()!.text!.Value));
        Assert.Equal(g.numbPlayer, codes.Count);
        foreach (var c in codes) { Assert.Matches("^0[1-9][0-9]$", c); Assert.NotEqual("010", c); }
    }
}
