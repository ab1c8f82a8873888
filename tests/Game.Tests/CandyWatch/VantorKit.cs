using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Game.Bots;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.CandyWatch;

namespace SixTrials.Game.Tests.CandyWatch;

/// <summary>The candy-watch scene opened directly, its values set, its start button pressed.</summary>
public static class VantorKit
{
    /// <summary>The sixth cycle's candy watch: its full crowd of twenty workers and its clock, which the cases count on.</summary>
    public const int Level = 35;

    public static GameHarness Started(int? passers = null, int? timeLevel = null)
    {
        var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, Level));
        game.Load(CandyWatchSceneBuilder.Name);
        game.Frames(2);
        VantorCandy? mgr = null;
        foreach (var root in game.Scene.Roots)
            mgr ??= root.GetComponentInChildren<VantorCandy>(includeInactive: true);
        Assert.NotNull(mgr);
        if (passers is { } p) mgr!.numbPlayerWin = p;
        if (timeLevel is { } t) mgr!.timeLevel = t;
        UiManager.Instance!.OnPressStart();
        game.Frames(1);
        Assert.Same(mgr, VantorCandy.Instance);
        return game;
    }

    public static VantorCandy Mgr => VantorCandy.Instance!;

    public static PlayerVantorCandy Who(SceneObject spawned) => spawned.GetComponentInChildren<PlayerVantorCandy>(includeInactive: true)!;

    /// <summary>A shot along the scope's line to <paramref name="point"/>, from just in front of it so nobody stands between.</summary>
    public static void ShootAt(Vector3 point)
    {
        var g = Mgr;
        var dir = Vector3.Normalize(point - g.sightCamera!.Transform.Position);
        g.sightTouch!.GetComponent<BinInVantorCandy>()!.Resolve(point - dir * 1.2f, dir);
    }

    public static void ShootChest(SceneObject spawned) => ShootAt(ScopeHand.AimPoint(Who(spawned), head: false));
    public static void ShootHead(SceneObject spawned) => ShootAt(ScopeHand.AimPoint(Who(spawned), head: true));

    /// <summary>Runs the game clock to <paramref name="t"/> seconds after the start press.</summary>
    public static void At(GameHarness game, ref float now, float t)
    {
        game.Seconds(t - now);
        now = t;
    }
}
