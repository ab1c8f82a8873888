using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Ball;
using SixTrials.Game.Scenes;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// Plays the ball duel with the pointer: presses on the waiting ball, drags to the aimed
/// spot and lets go. Aiming to win, the spot is inside the pit; aiming to lose, it is
/// open ground well to the side of the hole.
/// </summary>
public sealed class BallBot : IMiniGameBot
{
    /// <summary>Frames spent dragging from the ball to the release point.</summary>
    public const int DragFrames = 12;

    /// <summary>Where a winning throw is aimed: the far half of the pit, clear of its near edge.</summary>
    public static readonly Vector3 GoalAim = BallSceneContent.HolePosition + new Vector3(0f, -BallSceneContent.PitDepth * 0.6f, 0.25f);
    /// <summary>Where a losing throw is aimed: grass to the left, its roll runs away from the hole.</summary>
    public static readonly Vector3 WideAim = new(-2.2f, 0f, 5f);

    /// <summary>Frames of play before the first press: the aiming hint is up by then.</summary>
    public const int FirstThrowAfterFrames = 90;
    /// <summary>How much of the drag a slipped throw gets through before the finger lifts.</summary>
    public const float SlipDrag = 0.6f;
    private int playFrames;

    private Ball? holding;
    private int frame;
    private Vector2 from, to;
    private double readyAt = -1;

    private bool shotAim, shotFlight, shotEnd;
    private int bloodSeen = -1;

    public void Begin(BotContext bot, BotGoal goal)
    {
        holding = null;
        frame = 0;
        readyAt = -1;
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        var mgr = ThrowBallManager.Instance;
        var cam = Camera.Main;
        if (mgr == null || cam == null || bot.Busy) return;
        playFrames++;
        if (holding != null) { Drag(bot); return; }
        if (!shotEnd && mgr.CMRTheEnd is { IsLive: true } && AnyBloodShown(mgr))
        {
            // A moment after the shot, so the fall and the blood are in the picture.
            if (bloodSeen < 0) bloodSeen = playFrames;
            else if (playFrames - bloodSeen > 36)
            {
                shotEnd = true;
                bot.Screenshot?.Invoke("ball-end");
            }
        }
        if (!shotFlight && shotAim && FlyingBall(mgr)) { shotFlight = true; bot.Screenshot?.Invoke("ball-flight"); }
        var ball = WaitingBall(mgr);
        if (ball == null || playFrames < FirstThrowAfterFrames || !PlayShotSettled(mgr, cam) || mgr.touchManager is not { ActiveInHierarchy: true }) { readyAt = -1; return; }
        // The ball is served and in view: the hand reaches for it after a reaction time.
        if (readyAt < 0) readyAt = bot.LevelSeconds + bot.Human.Reaction();
        if (bot.LevelSeconds < readyAt) return;
        readyAt = -1;
        from = ToCanvas(cam.WorldToScreenPoint(ball.Transform.Position));
        to = ToCanvas(cam.WorldToScreenPoint(goal == BotGoal.Win ? GoalAim : WideAim));
        // A person's drag ends a little past or beside the spot, and now and then the finger lifts too soon.
        float stretch = bot.Human.Slip() ? SlipDrag : bot.Human.Overshoot();
        to = from + (to - from) * stretch + bot.Human.PointError();
        holding = ball;
        frame = 0;
        bot.Press(from);
    }

    private void Drag(BotContext bot)
    {
        frame++;
        if (frame < DragFrames)
        {
            bot.MoveTo(Vector2.Lerp(from, to, frame / (float)DragFrames));
            return;
        }
        if (frame == DragFrames)
        {
            bot.MoveTo(to);
            if (!shotAim) { shotAim = true; bot.Screenshot?.Invoke("ball-aim"); }
            return;
        }
        bot.Release();
        holding = null;
    }

    /// <summary>The player's ball waiting to be thrown, if one is served.</summary>
    public static Ball? WaitingBall(ThrowBallManager mgr)
    {
        for (int i = mgr.served.Count - 1; i >= 0; i--)
        {
            var b = mgr.served[i];
            if (b.IsAlive && b.type == Ball.PlayerType && !b.thrown && !b.startThrowing && b.SceneObject.ActiveInHierarchy) return b;
        }
        return null;
    }

    private static bool FlyingBall(ThrowBallManager mgr)
    {
        for (int i = 0; i < mgr.served.Count; i++)
            if (mgr.served[i] is { thrown: true, rb: { } rb } && rb.Position.Z > BallSceneContent.BlueStart.Z + 2.5f && rb.Position.Y > 0.5f) return true;
        return false;
    }

    private static bool AnyBloodShown(ThrowBallManager mgr) =>
        mgr.player?.GetComponentInChildren<PlayerThrowBall>()?.blood?.SceneObject.ActiveSelf == true
        || mgr.competitor?.GetComponentInChildren<PlayerThrowBall>()?.blood?.SceneObject.ActiveSelf == true;

    /// <summary>Aiming reads the screen, so it waits until the play shot is live and still.</summary>
    public static bool PlayShotSettled(ThrowBallManager mgr, Camera cam) =>
        cam.GetComponent<CameraBrain>() is not { } brain || (brain.ActiveVirtualCamera == mgr.CMRPlay && !brain.IsBlending);

    private static Vector2 ToCanvas(Vector3 screen) => new(screen.X, screen.Y);
}
