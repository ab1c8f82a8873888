/*
 * Opens the red-light scene at a chosen level, presses its start button and gives tests the
 * running game, its runners and a way to fire. The helpers reach the scene through static
 * instances, so Started has to run before the others, and its caller disposes the harness it
 * returns.
 */
using SixTrials.Engine.Core;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.Tests.RedLight;

/// <summary>The red-light scene opened directly, its start button pressed.</summary>
public static class LightGameKit
{
    public static GameHarness Started(int level = 3)
    {
        var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level));
        game.Load(RedLightSceneBuilder.Name);
        game.Frames(2);
        UiManager.Instance!.OnPressStart();
        game.Frames(1);
        return game;
    }

    public static LightGame Game => LightGame.Instance!;

    /// <summary>
    /// Marking moves a runner from listPlayer to listViolationPlayer, so both are read, unmarked
    /// runners first. A runner that has left both lists, such as one over the finish, is missing
    /// from the result.
    /// </summary>
    public static List<PlayerLightGame> Runners()
    {
        var list = new List<PlayerLightGame>();
        foreach (var obj in Game.listPlayer) if (obj.GetComponentInChildren<PlayerLightGame>(includeInactive: true) is { } r) list.Add(r);
        foreach (var obj in Game.listViolationPlayer) if (obj.GetComponentInChildren<PlayerLightGame>(includeInactive: true) is { } r) list.Add(r);
        return list;
    }
}

public static class LightGameShots
{
    /// <summary>Resolves a shot from the scope camera straight at <paramref name="point"/>.</summary>
    public static void ShootAt(System.Numerics.Vector3 point)
    {
        var game = LightGameKit.Game;
        var bin = game.sightTouch!.GetComponent<BinInLightGame>()!;
        var origin = game.sightCamera!.Transform.Position;
        bin.FindTarget(origin, System.Numerics.Vector3.Normalize(point - origin));
    }

    public static PlayerLightGame Runner(SceneObject spawned) => spawned.GetComponentInChildren<PlayerLightGame>(includeInactive: true)!;
}
