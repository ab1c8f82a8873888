using System.Numerics;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Animation;

/// <summary>
/// Arm poses that hold something with both hands, solved once when the clips are
/// built: each arm reaches its grip by a two-bone solve (elbow hinged on the forearm's
/// own axis, as the keys bend it), so the hands meet the held object at every key.
/// Points are in the hips bone's frame (+x the figure's right, +y up, +z ahead).
/// </summary>
public static class HeldPoses
{
    // Declared first: the grips below are placed from it.
    /// <summary>The middle of the hand piece, in the hand bone's frame.</summary>
    public static readonly Vector3 HandCentre = new(0f, -0.045f, 0.005f);

    /// <summary>Where the rifle hangs on the right hand, in the hand's frame: its grip in the fist, the barrel on along the fingers.</summary>
    public static readonly Vector3 RifleInHand = HandCentre;
    public static readonly Quaternion RifleInHandRotation = Rotations.Euler(90f, 0f, 0f);
    /// <summary>The forend, in the rifle's frame, where the left hand holds it from below.</summary>
    public static readonly Vector3 RifleForend = new(0f, -0.005f, 0.22f);
    /// <summary>The muzzle, in the rifle's frame.</summary>
    public static readonly Vector3 RifleMuzzle = new(0f, 0.075f, 0.66f);

    public const float BallRadius = 0.15f;
    /// <summary>Half the hand's thickness: a held ball's centre is this plus its radius off the palm.</summary>
    public const float PalmDepth = 0.035f;
    /// <summary>A held ball's centre in the right hand's frame: resting against the palm.</summary>
    public static readonly Vector3 BallInRightHand = HandCentre + new Vector3(0f, 0f, BallRadius + PalmDepth);

    private static readonly float UpperArm = -Mannequin.BindOffset(Bone.LowerArmL).Y;
    private static readonly float Forearm = -Mannequin.BindOffset(Bone.HandL).Y;

    /// <summary>
    /// Both hands on the rifle: the right fist at <paramref name="grip"/> (hips frame), the
    /// barrel pitched down by <paramref name="pitch"/> and turned by <paramref name="yaw"/>
    /// (degrees, + to the figure's right) from straight ahead, the left hand under the forend.
    /// Call it after the key's spine and chest.
    /// </summary>
    public static PoseKey HoldRifle(this PoseKey k, Vector3 grip, float pitch, float yaw = 0f, float roll = 0f)
    {
        var chest = ChestFrame(k, out var chestAt);
        var toChest = Quaternion.Inverse(chest);
        var rifle = toChest * Rotations.Euler(pitch, yaw, roll);
        var g = Vector3.Transform(grip - chestAt, toChest);
        var handR = rifle * Quaternion.Inverse(RifleInHandRotation);
        Reach(k, Bone.UpperArmR, g - Vector3.Transform(RifleInHand, handR), handR, new Vector3(0.7f, -1f, -0.3f));
        // The left palm comes up under the forend, the fingers round its far side.
        var forend = g + Vector3.Transform(RifleForend, rifle);
        var up = Vector3.Transform(Vector3.UnitY, rifle);
        var across = Vector3.Transform(Vector3.Normalize(new Vector3(0.6f, 0f, 1f)), rifle);
        var handL = Basis(up, across);
        Reach(k, Bone.UpperArmL, forend - Vector3.Transform(HandCentre, handL), handL, new Vector3(-0.8f, -1f, -0.2f));
        return k;
    }

    /// <summary>
    /// The ball held out on the right palm, the left hand steadying it from its side, its
    /// centre at <paramref name="centre"/> (hips frame): out beside the body, so a camera
    /// behind the thrower still sees it.
    /// </summary>
    public static PoseKey HoldBall(this PoseKey k, Vector3 centre)
    {
        var chest = ChestFrame(k, out var chestAt);
        var toChest = Quaternion.Inverse(chest);
        var c = Vector3.Transform(centre - chestAt, toChest);
        var side = Vector3.Transform(Vector3.UnitX, toChest);
        var up = Vector3.Transform(Vector3.UnitY, toChest);
        var ahead = Vector3.Transform(Vector3.UnitZ, toChest);
        // Each hand's +z (its palm) faces the ball's centre.
        var handR = Basis(up, ahead);
        Reach(k, Bone.UpperArmR, c - Vector3.Transform(BallInRightHand, handR), handR, new Vector3(1f, -1f, -0.4f));
        var handL = Basis(side, Vector3.Normalize(ahead + up * 0.5f));
        Reach(k, Bone.UpperArmL, c - Vector3.Transform(BallInRightHand, handL), handL, new Vector3(-0.6f, -1f, -0.6f));
        return k;
    }

    // A hand frame (chest space) whose +z is the palm's facing and whose fingers (−y) point along "fingers".
    private static Quaternion Basis(Vector3 palm, Vector3 fingers)
    {
        var z = Vector3.Normalize(palm);
        var y = -Vector3.Normalize(fingers - z * Vector3.Dot(fingers, z));
        return FromAxes(Vector3.Cross(y, z), y, z);
    }

    private static Quaternion FromAxes(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1)));

    // The chest bone's rotation and place in the hips frame, from the key's spine and chest.
    private static Quaternion ChestFrame(PoseKey k, out Vector3 at)
    {
        var spine = Rotations.Euler(k.Euler[(int)Bone.Spine]);
        at = Mannequin.BindOffset(Bone.Spine) + Vector3.Transform(Mannequin.BindOffset(Bone.Chest), spine);
        return spine * Rotations.Euler(k.Euler[(int)Bone.Chest]);
    }

    /// <summary>Sets an arm (upper, lower, hand) so its wrist lands on <paramref name="wrist"/> with the hand turned to <paramref name="hand"/> (chest frame).</summary>
    private static void Reach(PoseKey k, Bone upperArm, Vector3 wrist, Quaternion hand, Vector3 pole)
    {
        var shoulder = Mannequin.BindOffset(upperArm);
        var to = wrist - shoulder;
        float d = Math.Clamp(to.Length(), MathF.Abs(UpperArm - Forearm) + 1e-3f, UpperArm + Forearm - 1e-3f);
        var n = Vector3.Normalize(to);
        var p = pole - n * Vector3.Dot(pole, n);
        p = p.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(p);
        float cosA = (UpperArm * UpperArm + d * d - Forearm * Forearm) / (2f * UpperArm * d);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var elbow = shoulder + UpperArm * (n * cosA + p * sinA);
        var upperDir = Vector3.Normalize(elbow - shoulder);
        var foreDir = Vector3.Normalize(shoulder + n * d - elbow);
        // The upper arm hangs along −y; its +z is the side the forearm folds toward, so the elbow hinges on x.
        var y = -upperDir;
        var zRaw = foreDir - upperDir * Vector3.Dot(foreDir, upperDir);
        var z = zRaw.LengthSquared() < 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitX, y)) : Vector3.Normalize(zRaw);
        var upper = FromAxes(Vector3.Cross(y, z), y, z);
        var f = Vector3.Transform(foreDir, Quaternion.Inverse(upper));
        var lower = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(-f.Z, -f.Y));
        var b = (int)upperArm;
        k.Exact[b] = upper;
        k.Exact[b + 1] = lower;
        k.Exact[b + 2] = Quaternion.Inverse(upper * lower) * hand;
    }
}
