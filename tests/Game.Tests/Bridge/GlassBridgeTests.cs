using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Game.MiniGames.Bridge;
using SixTrials.Game.Scenes;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Bridge;

[Collection("serial")]
public class GlassBridgeTests
{
    private static (GameHarness h, LevelInBridge level, CompetitorBridge[] competitors) Open()
    {
        var h = new GameHarness().Load(BridgeSceneBuilder.Name);
        var level = LevelInBridge.Instance!;
        var competitors = new CompetitorBridge[level.listCompetitor.Count];
        for (int k = 0; k < competitors.Length; k++) competitors[k] = level.CompetitorOf(k)!;
        return (h, level, competitors);
    }

    private static string Names(List<Transform> path) => string.Join(",", path.ConvertAll(t => t.SceneObject.Name));

    [Fact]
    public void Each_competitor_gets_its_path_the_first_over_a_breaking_panel_the_last_over_every_safe_one()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        Assert.Equal(7, competitors.Length);
        Assert.Equal(7, level.listGlassTrue.Count);
        Assert.Equal(6, level.listGlassFail.Count);
        string[] expected =
        {
            "Glass Fail 0",
            "Glass True 0,Glass Fail 1",
            "Glass True 0,Glass True 1,Glass Fail 2",
            "Glass True 0,Glass True 1,Glass True 2,Glass Fail 3",
            "Glass True 0,Glass True 1,Glass True 2,Glass True 3,Glass Fail 4",
            "Glass True 0,Glass True 1,Glass True 2,Glass True 3,Glass True 4,Glass Fail 5",
            "Glass True 0,Glass True 1,Glass True 2,Glass True 3,Glass True 4,Glass True 5,Glass True 6",
        };
        for (int k = 0; k < 7; k++) Assert.Equal(expected[k], Names(competitors[k].posCome));
    }

    [Fact]
    public void Safe_panels_glow_except_the_last_and_no_breaking_one_does()
    {
        var (h, level, _) = Open();
        using var _h = h;
        h.Frames(2);
        for (int i = 0; i < level.listGlassTrue.Count; i++)
        {
            var panel = level.listGlassTrue[i].SceneObject;
            bool last = i == level.listGlassTrue.Count - 1;
            Assert.Equal(!last, panel.GetComponent<Glass>()!.correct);
            Assert.Equal(!last, panel.GetComponent<Highlight>()!.Enabled);
        }
        foreach (var t in level.listGlassFail)
        {
            Assert.False(t.SceneObject.GetComponent<Glass>()!.correct);
            Assert.False(t.SceneObject.GetComponent<Highlight>()!.Enabled);
        }
        var spare = h.Scene.Find("Glass Spare")!;
        Assert.False(spare.GetComponent<Highlight>()!.Enabled);
    }

    [Fact]
    public void Competitors_pose_apart_set_off_a_second_apart_and_land_on_their_first_panel()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        h.Frames(1);
        var poses = new HashSet<int>();
        foreach (var c in competitors)
        {
            Assert.InRange(c.Pose, 1, CompetitorBridge.PoseCount);
            Assert.Equal("Pose" + c.Pose, c.anim!.GetCurrentStateName());
            poses.Add(c.Pose);
        }
        Assert.Equal(7, poses.Count);

        var setOff = new float[7];
        var jumped = new bool[7];
        float t = 0;
        while (t < 19.5f)
        {
            h.Frames(1);
            t += GameHarness.Frame;
            for (int k = 0; k < 7; k++)
            {
                if (setOff[k] == 0 && !competitors[k].stop) setOff[k] = t;
                jumped[k] |= competitors[k].anim!.GetCurrentStateName() == "Jumping";
            }
        }
        for (int k = 0; k < 7; k++)
        {
            Assert.InRange(setOff[k], 5f + k, 5f + k + 2.5f * GameHarness.Frame);
            Assert.True(jumped[k], "competitor " + k + " never jumped");
            Assert.True(competitors[k].stop);
            var landing = (k == 0 ? level.listGlassFail[0] : level.listGlassTrue[0]).Position;
            Assert.True(Vector3.Distance(landing, competitors[k].Transform.Position) < 0.01f,
                $"competitor {k} at {competitors[k].Transform.Position}, expected {landing}");
        }
    }

    [Fact]
    public void Close_up_is_live_from_one_second_to_four()
    {
        var (h, _, _) = Open();
        using var _h = h;
        var cmr2 = BridgeManager.Instance!.CMR2!;
        var brain = h.Scene.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        (float at, bool active)[] checks = { (0.9f, false), (1.1f, true), (3.9f, true), (4.1f, false) };
        float t = 0;
        foreach (var (at, active) in checks)
        {
            h.Seconds(at - t);
            t = at;
            Assert.Equal(active, cmr2.SceneObject.ActiveSelf);
            if (active) Assert.Same(cmr2, brain.ActiveVirtualCamera);
        }
    }

    [Fact]
    public void A_competitor_beyond_the_seventh_finds_no_free_pose_and_keeps_standing()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        h.Frames(1);
        var extra = Mannequin.Build("Competitor Body 7");
        var eighth = extra.AddComponent<CompetitorBridge>();
        h.Frames(1);
        Assert.Equal(7, level.listIndex.Count);
        Assert.Equal(0, eighth.Pose);
        Assert.True(h.Runtime.Log.Contains("every pose is taken"));
    }
}
