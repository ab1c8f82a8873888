using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Bots;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Ball;

/// <summary>The ball duel scene at a given level, started, with pointer helpers that throw as a finger would.</summary>
internal sealed class BallGame : IDisposable
{
    public BallGame(int level = 2, int skin = 1)
    {
        Harness = new GameHarness(store =>
        {
            store.SetInt(PlayerPrefManager.Id_Level, level);
            store.SetInt(PlayerPrefManager.Id_Skin_Using, skin);
        });
        Harness.Load(BallSceneBuilder.Name);
        Harness.Frames(2);
        Ui.OnPressStart();
        Harness.Frames(2);
    }

    public GameHarness Harness { get; }
    public UiManager Ui => UiManager.Instance!;
    public ThrowBallManager Mgr => ThrowBallManager.Instance!;
    public PlayerThrowBall PlayerThrower => Mgr.player!.GetComponentInChildren<PlayerThrowBall>()!;
    public PlayerThrowBall CompetitorThrower => Mgr.competitor!.GetComponentInChildren<PlayerThrowBall>()!;

    public static readonly Vector3 Wide = BallBot.WideAim;
    public static readonly Vector3 Goal = BallBot.GoalAim;

    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public MiniGames.Ball.Ball WaitForPlayerBall(float maxSeconds = 10f)
    {
        MiniGames.Ball.Ball? ball = null;
        Assert.True(Harness.StepUntil(() => (ball = BallBot.WaitingBall(Mgr)) != null && BallBot.PlayShotSettled(Mgr, Camera.Main!), maxSeconds), "no player ball was served");
        return ball!;
    }

    /// <summary>Presses on the waiting ball, drags to a screen point and lifts there.</summary>
    public MiniGames.Ball.Ball ThrowTo(Vector2 release) => ThrowTo(() => release);

    private MiniGames.Ball.Ball ThrowTo(Func<Vector2> releaseAt)
    {
        var ball = WaitForPlayerBall();
        var release = releaseAt();
        var input = Harness.Runtime.Input;
        var from = Screen(ball.Transform.Position);
        input.Press(from);
        Harness.Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            input.MoveTo(Vector2.Lerp(from, release, i / 8f));
            Harness.Frames(1);
        }
        input.Release();
        // The ball launches in the release frame or the next, by update order.
        Harness.Frames(2);
        return ball;
    }

    // The screen point is taken once the play shot is still.
    public MiniGames.Ball.Ball ThrowAt(Vector3 world) => ThrowTo(() => Screen(world));

    /// <summary>Plays the regular duel: the player's k-th ball (from 0) goes in when <paramref name="score"/> says so.</summary>
    public void PlayDuel(Func<int, bool> score)
    {
        for (int k = 0; k < 5; k++) ThrowAt(score(k) ? Goal : Wide);
    }

    public bool WaitForResultScreen(float maxSeconds = 40f) =>
        Harness.StepUntil(() => Ui.winLevel!.ActiveSelf || Ui.loseLevel!.ActiveSelf, maxSeconds);

    public static string State(PlayerThrowBall t) => t.anim!.GetCurrentStateName();
    public static string State(Transform guard) => guard.SceneObject.GetComponent<Animator>()!.GetCurrentStateName();

    public void Dispose() => Harness.Dispose();
}
