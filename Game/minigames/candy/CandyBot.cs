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
/// is inside the zone; to lose, touches once to start the clock and lets it run out.
/// </summary>
public sealed class CandyBot : IMiniGameBot
{
    /// <summary>How far inside a zone's window the hand must be before a tap (it moves on while the tap lands).</summary>
    public const float ZoneMargin = 5f;

    private static readonly Vector2 HoldPoint = new(540, 1100);

    private int lid;
    private bool holding;
    private bool clockTouched;
    private double lastBoxTap = -10;
    private bool photoHalf, photoZone, photoLifted, photoBoxes;
    private int particleFrames;

    /// <summary>Which lid to tap (0..2); the default varies with the level.</summary>
    public int? Lid { get; init; }

    public void Begin(BotContext bot, BotGoal goal)
    {
        lid = Lid ?? ((Shell.RemoteConfigManager.Instance?.idLevel ?? 1) % CandySceneContent.LidNames.Length);
        clockTouched = false;
        if (holding) { bot.Release(); holding = false; }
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
            if (!clockTouched && bot.Tap(HoldPoint)) clockTouched = true;
            return;
        }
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
        var p = cam.WorldToScreenPoint(lidObj.Transform.Position);
        if (p.Z <= 0f) return;
        if (bot.Tap(new Vector2(p.X, p.Y))) lastBoxTap = bot.LevelSeconds;
    }

    private void Detach(BotContext bot, TimeOpen time)
    {
        var shape = DetachCandy.Instance;
        if (shape != null && time.idCrumb >= DetachCandy.numbCrumbs) return;
        if (time.stateChange || time.trans == null || time.time < TimeOpen.AttemptGap + 0.05f) return;
        var spin = time.trans.SceneObject.GetComponent<SpinMeter>();
        if (spin == null || !spin.Enabled) return;
        float z = time.trans.LocalEulerAngles.Z;
        // The hand keeps turning until the tap is read, so it must be well inside now and a little further on.
        float step = spin.direction ? -ZoneMargin : ZoneMargin;
        if (!TimeOpen.IsHit(time.rand, z) || !TimeOpen.IsHit(time.rand, z + step) || !TimeOpen.IsHit(time.rand, z - step)) return;
        if (!photoZone) { photoZone = true; bot.Screenshot?.Invoke("candy-meter-zone"); }
        bot.Tap(HoldPoint);
    }

    private static Needle? Needle(CandyGameManager ctrl) => ctrl.needle?.GetComponent<Needle>();

    private void Release(BotContext bot)
    {
        if (!holding) return;
        bot.Release();
        holding = false;
    }
}
