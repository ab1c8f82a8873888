using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Tests.Animation;

/// <summary>The figure holds together: where two pieces meet they overlap, at every pose of every clip.</summary>
public class FigureJointTests
{
    // The piece of this shape hanging right under the bone.
    private static MeshRenderer Piece(SceneObject man, Bone bone, MeshShape shape) =>
        man.FindChild(MannequinBones.NameOf(bone))!.GetComponentsInChildren<MeshRenderer>()
            .First(r => r.shape == shape && r.Transform.Parent!.Name == MannequinBones.NameOf(bone));

    // How deep a world point lies inside a unit-sphere piece scaled into an ellipsoid (1 at the centre, 0 on the surface).
    private static float Inside(MeshRenderer ellipsoid, Vector3 world)
    {
        Matrix4x4.Invert(ellipsoid.Transform.LocalToWorld, out var inv);
        return 1f - Vector3.Transform(world, inv).Length() / 0.5f;
    }

    // Distance from a world point to a tapered limb's axis, against the limb's radius there (positive: inside).
    private static float InsideLimb(MeshRenderer limb, Vector3 world, float r0, float r1, float length, float top = 0f)
    {
        Matrix4x4.Invert(limb.Transform.LocalToWorld, out var inv);
        var p = Vector3.Transform(world, inv) - new Vector3(0, top, 0);
        float t = Math.Clamp(-p.Y / length, 0f, 1f);
        var onAxis = new Vector3(0, -t * length, 0);
        return (r0 + (r1 - r0) * t) - Vector3.Distance(p, onAxis);
    }

    [Fact]
    public void Joints_StayCovered_AtEveryPoseOfEveryClip()
    {
        var rt = Runtime.CreateForTests();
        var man = Mannequin.Build("Hero");
        var animator = man.GetComponent<Animator>()!;
        var pelvis = Piece(man, Bone.Hips, MeshShape.Sphere);
        var torso = Piece(man, Bone.Chest, MeshShape.Torso);
        var neck = Piece(man, Bone.Neck, MeshShape.Neck);
        var head = Piece(man, Bone.Head, MeshShape.Sphere);
        var chest = man.FindChild(MannequinBones.Chest)!.Transform;
        var failures = new List<string>();
        foreach (var name in AnimationLibrary.Default.Names)
        {
            var clip = AnimationLibrary.Default.Find(name)!;
            for (int k = 0; k <= 8; k++)
            {
                animator.Play(name, 0, k / 8f);
                if (clip.DefaultLayer == 0) animator.Play(name, Animator.UpperBodyLayer, k / 8f);
                animator.Evaluate();
                // The waist: the torso's lower cap sinks at least half its thinnest radius into the pelvis however the spine bends.
                var waist = Vector3.Transform(new Vector3(0, FigureMeshes.TorsoBottom, 0), chest.LocalToWorld);
                var deepest = waist + Vector3.Normalize(pelvis.Transform.Position - waist) * (FigureMeshes.TorsoBottomRadius * FigureMeshes.TorsoDepth * 0.5f);
                if (Inside(pelvis, deepest) < 0f) failures.Add($"{name}@{k}/8 waist opens ({Inside(pelvis, deepest):F2})");
                // The neck's base sits in the torso's top cap and its upper cap inside the head.
                var neckBase = neck.Transform.Position;
                var neckTop = Vector3.Transform(new Vector3(0, Mannequin.BindOffset(Bone.Head).Y + FigureMeshes.NeckRadius * 0.5f, 0), neck.Transform.LocalToWorld);
                if (InsideLimb(torso, neckBase, FigureMeshes.TorsoTopRadius, FigureMeshes.TorsoBottomRadius, FigureMeshes.TorsoTop - FigureMeshes.TorsoBottom, FigureMeshes.TorsoTop) < 0f)
                    failures.Add($"{name}@{k}/8 neck off the shoulders");
                if (Inside(head, neckTop) < 0f) failures.Add($"{name}@{k}/8 head floats off the neck");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(Bone.UpperArmL)]
    [InlineData(Bone.UpperArmR)]
    public void Shoulder_SphereSinksIntoTheTorso(Bone arm)
    {
        var shoulder = Mannequin.BindOffset(arm);
        // The torso's top cap, squashed in depth: its width at the shoulder's height.
        float dy = shoulder.Y - FigureMeshes.TorsoTop;
        float half = MathF.Sqrt(FigureMeshes.TorsoTopRadius * FigureMeshes.TorsoTopRadius - dy * dy);
        Assert.True(MathF.Abs(shoulder.X) - FigureMeshes.UpperArmRadius < half - 0.005f,
            $"shoulder sphere reaches x {MathF.Abs(shoulder.X) - FigureMeshes.UpperArmRadius:F3}, torso edge at {half:F3}");
    }

    [Fact]
    public void Limbs_ReachFromPivotToChildPivot_WithRadiiShrinkingOutward()
    {
        foreach (var (shape, child) in new[] { (MeshShape.UpperArm, Bone.LowerArmL), (MeshShape.LowerArm, Bone.HandL), (MeshShape.UpperLeg, Bone.LowerLegL), (MeshShape.LowerLeg, Bone.FootL) })
        {
            var m = MeshBuilder.Build(shape);
            float top = m.Positions.Max(p => p.Y), bottom = m.Positions.Min(p => p.Y);
            float width = m.Positions.Where(p => p.Y > -0.01f).Max(p => p.X);
            float length = -Mannequin.BindOffset(child).Y;
            // Caps centred on the pivots: the top reaches one radius above 0, the bottom one radius below the child.
            Assert.Equal(width, top, 2);
            Assert.True(bottom < -length && bottom > -length - top, $"{shape}: bottom {bottom:F3}, child at {-length:F3}");
        }
        Assert.True(FigureMeshes.ElbowRadius <= FigureMeshes.UpperArmRadius && FigureMeshes.WristRadius <= FigureMeshes.ElbowRadius);
        Assert.True(FigureMeshes.KneeRadius <= FigureMeshes.HipRadius && FigureMeshes.AnkleRadius <= FigureMeshes.KneeRadius);
    }
}
