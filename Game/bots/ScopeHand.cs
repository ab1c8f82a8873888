using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Bots;

/// <summary>
/// A finger steering a scope with a person's limits: it presses in the view, drags the reticle
/// onto where the target will be when the shot lands and lifts. Each shot is aimed a little off
/// the point it is meant for, and a slipped shot lets go while the reticle is still on its way.
/// </summary>
public sealed class ScopeHand
{
    /// <summary>The last frame's game time: the scope turns by pixels × speed × frame time, so a slow window frame turns it further per pixel.</summary>
    public static float FrameSeconds(BotContext bot)
    {
        float dt = bot.Runtime.Clock.FrameDeltaTime;
        return dt > 0f ? dt : 1f / 60f;
    }

    /// <summary>Degrees off the point at which a slipped shot lets go.</summary>
    public const float SlipTolerance = 1.5f;
    /// <summary>Most canvas units the finger moves in one frame.</summary>
    public const float MaxStep = 240f;
    /// <summary>Frames the reticle holds on the point before the lift, so the view the shot is taken from has caught up.</summary>
    public const int HoldFrames = 3;
    /// <summary>Where the finger goes down in the scope view.</summary>
    public static readonly Vector2 PressPoint = new(540f, 900f);
    /// <summary>How far back the target's motion is judged from: long enough to smooth a frame's jitter, short enough to follow a turn.</summary>
    public const double MotionWindow = 0.12;

    private Vector2 offset;
    private float tolerance;
    private double seenAt = -1;
    private Vector2 finger;
    private int still;

    // Where the target point was seen, a sample at most every TrackSpacing: the ring spans two
    // motion windows at any frame rate (a sample per frame covered only 80 ms at 5 ms frames, so
    // the target never counted as watched and the finger never lifted).
    private const int Track = 16;
    private const double TrackSpacing = 2 * MotionWindow / Track;
    private readonly Vector3[] trackPoint = new Vector3[Track];
    private readonly double[] trackAt = new double[Track];
    private int trackCount, trackNext;

    /// <summary>Called each frame something to act on is in view: true once the player has reacted to it.</summary>
    public bool Reacted(BotContext bot)
    {
        if (seenAt < 0) seenAt = bot.LevelSeconds + bot.Human.Reaction();
        if (bot.LevelSeconds < seenAt) return false;
        seenAt = -1;
        return true;
    }

    /// <summary>Nothing to act on any more: the next sight starts a fresh reaction.</summary>
    public void LostSight() => seenAt = -1;

    /// <summary>Draws the next shot's miss and whether it slips.</summary>
    public void NewShot(BotContext bot, float aimTolerance)
    {
        offset = bot.Human.AimError();
        tolerance = bot.Human.Slip() ? SlipTolerance : aimTolerance;
    }

    /// <summary>The error the finger works on: the true one plus this shot's miss.</summary>
    public Vector2 Error(Vector2 toPoint) => toPoint + offset;

    /// <summary>The reticle is where this hand means to let go.</summary>
    public bool OnTarget(Vector2 error) => MathF.Abs(error.X) <= tolerance && MathF.Abs(error.Y) <= tolerance;

    /// <summary>Puts the finger down in the scope view for a new shot at a new target.</summary>
    public void Press(BotContext bot, float aimTolerance)
    {
        finger = PressPoint;
        bot.Press(finger);
        still = 0;
        trackCount = 0;
        trackNext = 0;
        NewShot(bot, aimTolerance);
    }

    /// <summary>
    /// One frame of aim at <paramref name="point"/>, led by its motion over the last frames for
    /// <paramref name="shotSeconds"/> (the time from the lift until the shot lands) plus the frame
    /// the lift waits for. Returns the frames in a row the reticle has been on the led point; the
    /// finger keeps following it until <see cref="HoldFrames"/>, when the caller lifts.
    /// </summary>
    public int Steer(BotContext bot, Transform view, Binoculars scope, Vector3 point, float shotSeconds)
    {
        float frame = FrameSeconds(bot);
        var velocity = Motion(point, bot.LevelSeconds, out bool watched);
        var error = Error(AimError(view, point + velocity * (shotSeconds + frame)));
        // No lift before the target has been watched long enough to see where it is going.
        still = watched && OnTarget(error) ? still + 1 : 0;
        if (still >= HoldFrames) return still;
        // The drag turns the scope in the coming frame, while the target moves on by a frame.
        var toward = Error(AimError(view, point + velocity * (shotSeconds + 2f * frame)));
        // The scope turns by pixels × speed × the frame's time: size the step for the frames as they come.
        float perPixel = scope.spinSpeed * frame;
        var step = new Vector2(toward.Y / perPixel, -toward.X / perPixel);
        if (step.Length() > MaxStep) step = Vector2.Normalize(step) * MaxStep;
        finger += step;
        bot.MoveTo(finger);
        return still;
    }

    /// <summary>The point's velocity as seen over about <see cref="MotionWindow"/>; zero until it has been watched that long.</summary>
    private Vector3 Motion(Vector3 point, double now, out bool watched)
    {
        watched = false;
        if (trackCount == 0 || now - trackAt[(trackNext - 1 + Track) % Track] >= TrackSpacing)
        {
            trackPoint[trackNext] = point;
            trackAt[trackNext] = now;
            trackNext = (trackNext + 1) % Track;
            if (trackCount < Track) trackCount++;
        }
        // The newest sample at least a window old.
        for (int i = 0; i < trackCount; i++)
        {
            int k = (trackNext - 1 - i + Track) % Track;
            double age = now - trackAt[k];
            if (age < MotionWindow) continue;
            watched = true;
            return (point - trackPoint[k]) / (float)age;
        }
        return Vector3.Zero;
    }

    /// <summary>
    /// Nobody but <paramref name="target"/> is under the reticle: a person does not let go while
    /// someone else's head or arm, or a guard, covers the one they mean to hit.
    /// </summary>
    public static bool ClearShot(Transform view, PlayerCharacter target)
    {
        if (!Physics.Raycast(view.Position, view.Forward, out var hit)) return true;
        if (hit.SceneObject.GetComponent<VantorMan>() != null) return false;
        var who = hit.SceneObject.GetComponentInParent<PlayerCharacter>();
        return who == null || who == target;
    }

    /// <summary>Where a shot aims on a crowd character: the head's collider centre, or the chest.</summary>
    public static Vector3 AimPoint(PlayerCharacter who, bool head)
    {
        var look = who.GetComponent<CharacterLook>()!;
        if (head) return look.Bone(Bone.Head).TransformPoint(new Vector3(0f, 0.088f, 0f));
        return look.Bone(Bone.Chest).Position + new Vector3(0f, 0.05f, 0f);
    }

    /// <summary>Pitch and heading, in degrees, from where the view looks to where it should.</summary>
    public static Vector2 AimError(Transform view, Vector3 point)
    {
        var d = point - view.Position;
        if (d.LengthSquared() < 1e-8f) return Vector2.Zero;
        d = Vector3.Normalize(d);
        float wantPitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float wantYaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var f = view.Forward;
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        return new Vector2(wantPitch - pitch, MathUtil.DeltaAngle(yaw, wantYaw));
    }
}
