using SixTrials.Game.Bots;
using System.Numerics;
using SixTrials.Game.MiniGames.RedLight;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Tests.Support;

/// <summary>
/// A finger on the scope of either sniper game: taps the scope button when the scope is
/// closed, presses in the scope, drags until the reticle sits on a point, and lifts.
/// </summary>
public static class ScopePointer
{
    private static readonly Vector2 Middle = new(540f, 900f);

    /// <summary>Opens the scope with a tap on its button and waits for the view to settle.</summary>
    public static void Open(GameHarness game, ShootingGameManager g)
    {
        if (g.sightTouch!.ActiveSelf) return;
        Assert.True(game.StepUntil(() => g.binocularsButton!.SceneObject.ActiveSelf, 10f), "no scope button");
        game.Tap(g.binocularsButton!);
        Assert.True(g.sightTouch.ActiveSelf, "the scope did not open");
        Assert.True(game.StepUntil(() => g.CMRMain!.ActiveVirtualCamera == g.sightCamera && !g.CMRMain.IsBlending, 2f), "the scope view did not settle");
    }

    /// <summary>Presses and drags until the scope looks at <paramref name="point"/> (read every frame: targets move); the finger stays down.</summary>
    public static void Aim(GameHarness game, ShootingGameManager g, Func<Vector3> point)
    {
        Open(game, g);
        var input = game.Runtime.Input;
        var finger = Middle;
        input.Press(finger);
        game.Frames(1);
        var bin = g.sightTouch!.GetComponent<Binoculars>()!;
        float perPixel = bin.spinSpeed / 60f;
        int still = 0;
        for (int i = 0; i < 600; i++)
        {
            var error = ScopeHand.AimError(g.sightCamera!.Transform, point());
            if (MathF.Abs(error.X) <= 0.05f && MathF.Abs(error.Y) <= 0.05f)
            {
                if (++still >= 2) return;
                game.Frames(1);
                continue;
            }
            still = 0;
            var step = new Vector2(error.Y / perPixel, -error.X / perPixel);
            if (step.Length() > 240f) step = Vector2.Normalize(step) * 240f;
            finger += step;
            input.MoveTo(finger);
            game.Frames(1);
        }
        Assert.Fail("the scope never came onto the point");
    }

    /// <summary>Lifts the finger: the shot.</summary>
    public static void Lift(GameHarness game)
    {
        game.Runtime.Input.Release();
        game.Frames(1);
    }

    public static void Shoot(GameHarness game, ShootingGameManager g, Func<Vector3> point)
    {
        Aim(game, g, point);
        Lift(game);
    }
}
