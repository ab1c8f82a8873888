using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Candy;
using SixTrials.Game.Scenes;
using SixTrials.Game.Bots;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>
/// Plays the candy game through the pointer: taps a box lid where the camera shows
/// it; to win, holds until the outline is traced, then taps while the meter's hand
/// is inside the zone; to lose, traces three quarters of the outline, lets go and lets the clock run out.
/// </summary>
public sealed class CandyBot : IMiniGameBot
{
    /// <summary>How far inside a zone's window the hand must be before a tap (it moves on while the tap lands).</summary>
    public const float ZoneMargin = 5f;

    private static readonly Vector2 HoldPoint = new(540, 1100);
    /// <summary>How often a held finger may slip off the screen, in seconds.</summary>
    public const double HoldCheckSeconds = 1.0;

    private double settledAt = -1;
    private Vector2 lidMiss;
    private double nextHoldCheck;
    private double liftedUntil = -1;
    private double tapAt = -1;
    private double planAfter;

    private int lid;
    private bool holding;
    private bool gaveUp;
    private double lastBoxTap = -10;
    private bool photoHalf, photoZone, photoLifted, photoBoxes;
    private int particleFrames;

    /// <summary>Which lid to tap (0..2); the default varies with the level.</summary>
    public int? Lid { get; init; }

    public void Begin(BotContext bot, BotGoal goal)
    {
        lid = Lid ?? ((Shell.RemoteConfigManager.Instance?.idLevel ?? 1) % CandySceneContent.LidNames.Length);
        gaveUp = false;
        if (holding) { bot.Release(); holding = false; }
        tapAt = -1;
        liftedUntil = -1;
    }

    public void Play(BotContext bot, BotGoal goal)
    {
        var ctrl = CandyGameManager.Instance;
        if (ctrl == null || !ctrl.IsAlive || bot.Busy) return;
        // The lifted candy is photographed once its win particles have been going for a moment.
        if (ctrl.particleWin is { ActiveSelf: true } && ++particleFrames == 30) PhotoLifted(bot);

        if (!ctrl.opened)
        {
            TapBox(bot, ctrl);
            return;
        }

        var touch = Shell.UiManager.Instance?.touch?.GetComponent<TouchDetachCandyGame>();
        if (touch == null || !touch.startDetach || !ctrl.startMove) return;

        if (ctrl.meter is { ActiveInHierarchy: true } meter)
        {
            Release(bot);
            var time = meter.GetComponent<TimeOpen>();
            if (time != null && goal == BotGoal.Win) Detach(bot, time);
            return;
        }
        if (ctrl.stopTime) { Release(bot); return; }

        if (goal == BotGoal.Lose)
        {
            // Traces most of the outline, then lets go and watches the clock run out: enough is left
            // for the revive's half clock to finish it.
            if (gaveUp) return;
            if (Needle(ctrl) is { } stopAt && DetachCandy.Instance is { } traced && stopAt.idPoint * 4 >= traced.listPoint.Count * 3)
            {
                Release(bot);
                gaveUp = true;
                return;
            }
            if (!holding) { bot.Press(HoldPoint); holding = true; }
            return;
        }
        if (!HandOnScreen(bot)) return;
        if (!holding)
        {
            bot.Press(HoldPoint);
            holding = true;
        }
        if (!photoHalf && DetachCandy.Instance is { } shape && Needle(ctrl) is { } n && n.idPoint * 2 >= shape.listPoint.Count)
        {
            photoHalf = true;
            bot.Screenshot?.Invoke("candy-tracing-half");
        }
    }

    private void PhotoLifted(BotContext bot)
    {
        if (photoLifted) return;
        photoLifted = true;
        bot.Screenshot?.Invoke("candy-lifted");
    }

    private void TapBox(BotContext bot, CandyGameManager ctrl)
    {
        var cam = Camera.Main;
        var brain = cam?.GetComponent<Engine.CameraRig.CameraBrain>();
        // Aim only at a settled shot; the first frames after start still blend in.
        if (cam == null || bot.LevelSeconds < 1.2 || brain is { IsBlending: true }) return;
        if (bot.LevelSeconds - lastBoxTap < 0.5) return;
        if (!photoBoxes) { photoBoxes = true; bot.Screenshot?.Invoke("candy-boxes"); return; }
        var lidObj = ctrl.SceneObject.Scene.Find(CandySceneContent.LidNames[lid]);
        if (lidObj == null || !lidObj.ActiveInHierarchy) return;
        // The boxes are in view: the hand moves once the player has taken them in.
        if (settledAt < 0)
        {
            settledAt = bot.LevelSeconds + bot.Human.Reaction();
            lidMiss = bot.Human.PointError();
        }
        if (bot.LevelSeconds < settledAt) return;
        var p = cam.WorldToScreenPoint(lidObj.Transform.Position);
        if (p.Z <= 0f) return;
        if (bot.Tap(new Vector2(p.X, p.Y) + lidMiss))
        {
            lastBoxTap = bot.LevelSeconds;
            lidMiss = bot.Human.PointError();
        }
    }

    private void Detach(BotContext bot, TimeOpen time)
    {
        var shape = DetachCandy.Instance;
        if (shape != null && time.idCrumb >= DetachCandy.numbCrumbs) return;
        if (time.stateChange || time.trans == null || time.time < TimeOpen.AttemptGap + 0.05f) return;
        var spin = time.trans.SceneObject.GetComponent<SpinMeter>();
        if (spin == null || !spin.Enabled) return;
        float z = time.trans.LocalEulerAngles.Z;
        if (!bot.Skill.IsExpert) { TimedTap(bot, time, spin, z); return; }
        // The hand keeps turning until the tap is read, so it must be well inside now and a little further on.
        float step = spin.direction ? -ZoneMargin : ZoneMargin;
        if (!TimeOpen.IsHit(time.rand, z) || !TimeOpen.IsHit(time.rand, z + step) || !TimeOpen.IsHit(time.rand, z - step)) return;
        if (!photoZone) { photoZone = true; bot.Screenshot?.Invoke("candy-meter-zone"); }
        bot.Tap(HoldPoint);
    }

    // A person watches the hand come round and taps for the middle of the zone's window, a
    // little early or late; a pass that comes sooner than they can react is let go by.
    private void TimedTap(BotContext bot, TimeOpen time, SpinMeter spin, float z)
    {
        double now = bot.LevelSeconds;
        if (tapAt < 0)
        {
            if (now < planAfter) return;
            double reaction = bot.Human.Reaction();
            double? middle = bot.Human.Slip() ? reaction : NextWindowMiddle(time.rand, z, spin.direction, spin.rotationSpeed, reaction);
            if (middle == null) return;
            tapAt = now + Math.Max(reaction * 0.5, middle.Value + bot.Human.Jitter());
            return;
        }
        if (now < tapAt) return;
        if (!photoZone) { photoZone = true; bot.Screenshot?.Invoke("candy-meter-zone"); }
        if (!bot.Tap(HoldPoint)) return;
        tapAt = -1;
        planAfter = now + TimeOpen.AttemptGap + 0.3;
    }

    /// <summary>Seconds until the hand is in the middle of the zone's next window that starts after <paramref name="notBefore"/>.</summary>
    public static double? NextWindowMiddle(int zone, float angle, bool clockwise, float speed, double notBefore)
    {
        const float dt = 1f / 60f;
        float a = angle;
        double start = -1;
        for (int k = 1; k < 60 * 12; k++)
        {
            if (clockwise)
            {
                a -= speed * dt;
                if (a < 0f) a += 360f;
                if (a < 180f) clockwise = false;
            }
            else
            {
                a += speed * dt;
                if (a >= 360f) a -= 360f;
                if (a < 4f) clockwise = true;
            }
            bool inside = TimeOpen.IsHit(zone, a);
            double t = k * dt;
            if (inside && start < 0) start = t;
            if (!inside && start >= 0)
            {
                double middle = (start + t) / 2;
                if (middle >= notBefore) return middle;
                start = -1;
            }
        }
        return null;
    }

    // A held finger now and then slips off the screen for a moment; the outline stops while it is up.
    private bool HandOnScreen(BotContext bot)
    {
        double now = bot.LevelSeconds;
        if (now < liftedUntil) return false;
        if (!holding || now < nextHoldCheck) return true;
        nextHoldCheck = now + HoldCheckSeconds;
        if (!bot.Human.Slip()) return true;
        Release(bot);
        liftedUntil = now + bot.Human.Reaction();
        return false;
    }

    private static Needle? Needle(CandyGameManager ctrl) => ctrl.needle?.GetComponent<Needle>();

    private void Release(BotContext bot)
    {
        if (!holding) return;
        bot.Release();
        holding = false;
    }
}
