using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.MiniGames.CandyWatch;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Framing;

/// <summary>
/// Each mini-game played by its win bot from the loading scene; at the moments the
/// bot photographs, what the scene is about must show inside the portrait safe area.
/// </summary>
[Collection("serial")]
public class SceneFramingTests
{
    private delegate (string, Vector3)[] Subjects();

    private static readonly Dictionary<string, Subjects> Moments = new()
    {
        ["candy-boxes"] = () => CandyGameManager.Instance!.listBoxs
            .Select((b, i) => ("box " + i, b.Transform.Position)).ToArray(),
        ["candy-tracing-half"] = () => DetachCandy.Instance!.listPoint
            .Select((p, i) => ("outline point " + i, p.Transform.Position)).ToArray(),
        ["ball-aim"] = () =>
        {
            var mgr = ThrowBallManager.Instance!;
            return [("hole", mgr.transHole!.Position), .. Support.Framing.Figure("player", mgr.player!), .. Support.Framing.Figure("rival", mgr.competitor!)];
        },
        // The sniper games look around by drag; the bullet's close-up must show the head it flies to.
        ["light-bullet"] = () => [("head shot", LightGame.Instance!.posHead!.Position)],
        ["vantor-bullet"] = () => [("head shot", VantorCandy.Instance!.posHead!.Position)],
        ["hunt-chase"] = () =>
        {
            var mgr = HuntingGameManager.Instance!;
            return [.. Support.Framing.Figure("hunter", mgr.player!),
                    .. mgr.listVantorMans.Where(g => g.IsAlive).Select((g, i) => ("guard " + i, g.Transform.Position + new Vector3(0, 1f, 0)))];
        },
        // The floor is longer than one view: the player and the guard nearest him show.
        ["stealth-floor"] = () =>
        {
            var map = LevelManagerStealthMaster.CurrentMap!;
            var at = map.player!.Transform.Position;
            var guard = map.SceneObject.GetComponentsInChildren<EnemyStealthMaster>().MinBy(g => Vector3.Distance(g.Transform.Position, at))!;
            return [.. Support.Framing.Figure("player", map.player!), .. Support.Framing.Figure("nearest guard", guard.SceneObject)];
        },
        // The cut-in: the quarry and the sign over his head, clear of the top bar and the caption.
        ["stealth-cutin"] = () =>
        {
            var mystery = LevelManagerStealthMaster.CurrentMap!.mysteryCharacter!;
            return [.. Support.Framing.Figure("quarry", mystery), ("quarry's sign", mystery.Transform.Position + new Vector3(0, 2.86f, 0))];
        },
    };

    [Theory]
    [InlineData(1, "candy-boxes")]
    [InlineData(1, "candy-tracing-half")]
    [InlineData(2, "ball-aim")]
    [InlineData(3, "light-bullet")]
    [InlineData(4, "hunt-chase")]
    [InlineData(5, "vantor-bullet")]
    [InlineData(6, "stealth-floor")]
    [InlineData(6, "stealth-cutin")]
    public void BotMoment_ShowsItsSubjectsInsideTheSafeArea(int level, string moment)
    {
        using var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level), plan: "win");
        var shell = new ShellBot(game.Runtime, "win", 1);
        List<string>? misses = null;
        void Look(string label)
        {
            if (label != moment || misses != null) return;
            misses = Support.Framing.Outside(Camera.Main!, Support.Framing.SafeTop(game.Scene), Moments[moment]());
            misses.AddRange(Support.Framing.HudInBannerMargin(game.Scene));
        }
        shell.Screenshot = Look;
        game.Load(GameSetup.FirstScene);
        for (int i = 0; i < 60 * 120 && misses == null; i++)
        {
            game.Frames(1);
            if (!shell.AfterFrame()) break;
        }
        Assert.True(misses != null, $"the bot never reached the moment {moment}");
        Assert.True(misses!.Count == 0, $"{moment}:\n" + string.Join("\n", misses));
    }
}
