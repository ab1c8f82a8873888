using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tests.Animation;

/// <summary>The joint words of clip keys mean what they say on the built figure.</summary>
public class PoseDirectionTests
{
    private static SceneObject Posed(string state, float normalizedTime = 0f)
    {
        var man = Mannequin.Build();
        var anim = man.GetComponent<Animator>()!;
        anim.Play(state, 0, normalizedTime);
        anim.Evaluate();
        return man;
    }

    private static Vector3 At(SceneObject man, string bone) => man.FindChild(bone)!.Transform.Position;

    [Fact]
    public void ArmsOut_ReachSideways_AtShoulderHeight()
    {
        var rt = Runtime.CreateForTests();
        var man = Posed("Pose1");
        var shoulder = At(man, "UpperArm.L");
        Assert.True(At(man, "Hand.L").X < shoulder.X - 0.45f);
        Assert.True(At(man, "Hand.R").X > -shoulder.X + 0.45f);
        Assert.InRange(At(man, "Hand.L").Y, shoulder.Y - 0.05f, shoulder.Y + 0.05f);
    }

    [Fact]
    public void ArmsForward_PointAhead_AndKneesBendBackward()
    {
        var rt = Runtime.CreateForTests();
        var pointing = Posed("Pose4");
        Assert.True(At(pointing, "Hand.L").Z > 0.45f);

        var kneeling = Posed("Pose9");
        // Left thigh level ahead, shin folded down under the knee; right shin folded back along the floor.
        var knee = At(kneeling, "LowerLeg.L");
        Assert.True(knee.Z > 0.3f);
        Assert.InRange(At(kneeling, "Foot.L").Z, knee.Z - 0.05f, knee.Z + 0.05f);
        Assert.True(At(kneeling, "Foot.L").Y < knee.Y - 0.3f);
        Assert.True(At(kneeling, "Foot.R").Z < -0.3f);
        Assert.InRange(At(kneeling, "Foot.R").Y, -0.05f, 0.15f);
    }

    [Fact]
    public void Deaths_LieOnTheGround_EachItsOwnWay()
    {
        var rt = Runtime.CreateForTests();
        var back = Posed("DeadPlayer", 1f);
        var front = Posed("die", 1f);
        var side = Posed("Dead3", 1f);
        foreach (var m in new[] { back, front, side }) Assert.True(At(m, "Head").Y < 0.4f);
        Assert.True(At(back, "Head").Z < At(back, "Hips").Z - 0.3f);  // on the back, head behind
        Assert.True(At(front, "Head").Z > At(front, "Hips").Z + 0.3f); // on the face, head ahead
        Assert.True(At(side, "Head").X < At(side, "Hips").X - 0.3f);   // on the left side
    }
}
