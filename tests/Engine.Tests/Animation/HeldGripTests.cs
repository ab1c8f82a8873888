/*
 * Poses a built figure at nine evenly spaced moments of a holding clip and measures how far its
 * hands are from what they hold. Both tests dress the figure first, then loop over k from 0 to 8,
 * calling Pose before they read any world position. Misses are gathered in a list and asserted
 * once after the loop, so one run reports each bad moment with its distance.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tests.Animation;

/// <summary>What a figure holds stays in both hands through the clips it plays holding it.</summary>
public class HeldGripTests
{
    /// <summary>
    /// In world units; the messages multiply distances by 100 to print centimetres, so this allows
    /// 4 cm.
    /// </summary>
    private const float Reach = 0.04f;

    /// <summary>
    /// Puts the same clip at the same normalized time on the base and upper-body layers, so the
    /// arms and the body agree. Evaluate must come last, because the tests read the bones straight
    /// after without stepping the runtime.
    /// </summary>
    private static void Pose(Animator animator, string clip, float t)
    {
        animator.Play(clip, 0, t);
        animator.Play(clip, Animator.UpperBodyLayer, t);
        animator.Evaluate();
    }

    [Theory]
    [InlineData("IdleEnemy")]
    [InlineData("RifleWalk")]
    [InlineData("RifleDownToAim")]
    [InlineData("Loading")]
    public void Rifle_InBothHands_PointingAhead(string clip)
    {
        Runtime.CreateForTests();
        var man = Mannequin.Build("Guard");
        var look = man.GetComponent<CharacterLook>()!;
        var rifle = look.AddAccessory(AccessoryKind.Rifle).Transform;
        var animator = man.GetComponent<Animator>()!;
        var handL = look.Bone(Bone.HandL);
        var handR = look.Bone(Bone.HandR);
        var failures = new List<string>();
        for (int k = 0; k <= 8; k++)
        {
            Pose(animator, clip, k / 8f);
            float front = Vector3.Distance(handL.TransformPoint(HeldPoses.HandCentre), rifle.TransformPoint(HeldPoses.RifleForend));
            float rear = Vector3.Distance(handR.TransformPoint(HeldPoses.HandCentre), rifle.Position);
            // Has length 1, so its parts read as sines and cosines: Z of at least 0.5 keeps the
            // barrel within 60 degrees of straight ahead, and |Y| up to 0.6 within about 37
            // degrees of level.
            var barrel = Vector3.Normalize(rifle.TransformPoint(HeldPoses.RifleMuzzle) - rifle.Position);
            if (front > Reach) failures.Add($"@{k}/8 left hand {front * 100:F1} cm off the forend");
            if (rear > Reach) failures.Add($"@{k}/8 right hand {rear * 100:F1} cm off the grip");
            // Ahead of the figure and never into the ground or the sky.
            if (barrel.Z < 0.5f || MathF.Abs(barrel.Y) > 0.6f) failures.Add($"@{k}/8 barrel points {barrel}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("HoldBall", 1f)]
    [InlineData("Throw", 0f)]
    public void Ball_HeldInBothPalms_BeforeTheThrow(string clip, float upTo)
    {
        Runtime.CreateForTests();
        var man = Mannequin.Build("Thrower");
        var look = man.GetComponent<CharacterLook>()!;
        var ball = new SceneObject("Ball");
        look.AddAccessory(ball, Bone.HandR);
        // An offset in the right hand's space, so it is set once the ball hangs from that hand.
        ball.Transform.LocalPosition = HeldPoses.BallInRightHand;
        var animator = man.GetComponent<Animator>()!;
        var handL = look.Bone(Bone.HandL);
        var failures = new List<string>();
        for (int k = 0; k <= 8; k++)
        {
            // With upTo 1, k = 4 poses the clip at 0.5. With upTo 0 the time stays 0, so Throw is
            // judged at its opening pose only.
            Pose(animator, clip, upTo * k / 8f);
            // Centre distance less the ball's radius and the palm's depth leaves the gap at the
            // surface: positive is a hand short of the ball, negative a hand sunk into it.
            float palm = Vector3.Distance(handL.TransformPoint(HeldPoses.HandCentre), ball.Transform.Position) - HeldPoses.BallRadius - HeldPoses.PalmDepth;
            if (MathF.Abs(palm) > Reach) failures.Add($"@{k}/8 left palm {palm * 100:F1} cm off the ball");
            // BallHold is measured from the hips, so the hips' bind offset is added to get a point
            // in the figure's space. Comparing that with a world position holds only while the
            // figure stands unmoved at the origin.
            float held = Vector3.Distance(ball.Transform.Position, AnimationLibrary.BallHold + Mannequin.BindOffset(Bone.Hips));
            if (held > Reach * 2) failures.Add($"@{k}/8 ball {held * 100:F1} cm from where the hands should hold it");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
