/*
 * Runs the glass bridge scene and checks it from setup to finish: the path of each competitor, the
 * glowing panels, the poses and start times, the cameras, the landing and the replay. Nearly all
 * tests begin with Open, which loads the scene and returns the harness with the level and its
 * competitors. Time moves only when a test steps the harness, so the waits inside a test add up
 * and their order matters. The scene's singletons are static, which is why the harness is disposed
 * at the end of each test.
 */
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
    /// <summary>
    /// Index k in the returned array is the competitor at position k of listCompetitor, which the
    /// path and timing checks rely on. The caller owns the harness and must dispose it.
    /// </summary>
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
        // Competitor k crosses k safe panels and then steps on breaking panel k: for k = 2 that is
        // True 0, True 1, Fail 2. The seventh has no breaking panel left, as there are six, so its
        // path is all seven safe ones.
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
            // The last safe panel holds weight but is not marked correct, so the flag means that a
            // panel glows, not that it is safe.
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
        // The set drops duplicates, so a count of seven proves that no two competitors share a
        // pose.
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
                // Zero stands for not yet seen. It cannot clash with a real time, because t has
                // already been advanced when it is stored here.
                if (setOff[k] == 0 && !competitors[k].stop) setOff[k] = t;
                // The jump is over by the time the loop ends, so it is latched on the frame it is
                // seen.
                jumped[k] |= competitors[k].anim!.GetCurrentStateName() == "Jumping";
            }
        }
        for (int k = 0; k < 7; k++)
        {
            // Competitor 3, for example, must start between 8 s and 8 s plus two and a half
            // frames; the margin covers frame rounding.
            Assert.InRange(setOff[k], 5f + k, 5f + k + 2.5f * GameHarness.Frame);
            Assert.True(jumped[k], "competitor " + k + " never jumped");
            Assert.True(competitors[k].stop);
            // Only competitor 0 has a breaking panel as its first step. The other six all come
            // down on the same first safe panel.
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
            // Steps only the difference from the previous check (0.9, 0.2, 2.8 and 0.2 s), so the
            // table must stay in ascending order.
            h.Seconds(at - t);
            t = at;
            Assert.Equal(active, cmr2.SceneObject.ActiveSelf);
            // An active camera object is not enough; the brain must also have chosen it for the
            // picture.
            if (active) Assert.Same(cmr2, brain.ActiveVirtualCamera);
        }
    }

    [Fact]
    public void A_competitor_beyond_the_seventh_finds_no_free_pose_and_keeps_standing()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        // This frame lets the seven take their poses before the eighth is added; otherwise the
        // newcomer might claim one of them.
        h.Frames(1);
        var extra = Mannequin.Build("Competitor Body 7");
        var eighth = extra.AddComponent<CompetitorBridge>();
        h.Frames(1);
        Assert.Equal(7, level.listIndex.Count);
        // Zero lies outside the valid range of 1 to PoseCount and marks a competitor without a
        // pose.
        Assert.Equal(0, eighth.Pose);
        Assert.True(h.Runtime.Log.Contains("every pose is taken"));
    }

    [Fact]
    public void Landed_competitors_stand_still_on_their_panel()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        h.Seconds(19.5f);
        var at = new Vector3[7];
        for (int k = 0; k < 7; k++) at[k] = competitors[k].Transform.Position;
        h.Seconds(3f);
        for (int k = 0; k < 7; k++)
        {
            Assert.Equal(CompetitorBridge.LandedState, competitors[k].anim!.GetCurrentStateName());
            // The comparison has no tolerance, so even a slight drift during the three seconds
            // fails.
            Assert.Equal(at[k], competitors[k].Transform.Position);
        }
    }

    [Fact]
    public void The_wide_view_holds_the_crowd_the_bridge_and_the_drop_and_the_safe_panes_glow_at_every_moment()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        h.Seconds(5.5f);
        var cam = SixTrials.Engine.Rendering.Camera.Main!;
        // Viewport coordinates run from 0 to 1 across the picture. Z must be positive as well,
        // since a point behind the camera can still project into that range.
        bool Seen(Vector3 p)
        {
            var v = cam.WorldToViewportPoint(p);
            return v.Z > 0 && v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1;
        }
        // The point tested is one metre above the feet, so the body has to be visible and not just
        // the ground it stands on.
        foreach (var c in competitors) Assert.True(Seen(c.Transform.Position + new Vector3(0, 1f, 0)), c.Name + " is out of the picture from " + cam.Transform.Position + ": " + cam.WorldToViewportPoint(c.Transform.Position + new Vector3(0, 1f, 0)));
        Assert.True(Seen(level.listGlassTrue[0].Position) && Seen(level.listGlassTrue[^1].Position), "the bridge is out of the picture");
        // The floor of the drop is in the picture, far below the panes.
        var floor = h.Scene.Find("Abyss Floor")!.Transform.Position;
        Assert.True(level.listGlassTrue[0].Position.Y - floor.Y >= 10f);
        // Keeps the floor's height but moves the point sideways, to a spot that has to be visible
        // beside the bridge.
        Assert.True(Seen(floor with { X = -4f, Z = 2f }), "the drop is out of the picture");

        // A steady glow: sampled over a few seconds, the safe panes never fade toward the others.
        for (int i = 0; i < 30; i++)
        {
            h.Seconds(0.1f);
            // Stops one short of the end because the last safe panel does not glow.
            for (int p = 0; p < level.listGlassTrue.Count - 1; p++)
                Assert.True(level.listGlassTrue[p].SceneObject.GetComponent<Highlight>()!.Current > 0.5f);
            foreach (var t in level.listGlassFail)
                Assert.Equal(0f, t.SceneObject.GetComponent<Highlight>()!.Current);
        }
    }

    [Fact]
    public void The_finish_shows_once_the_last_competitor_lands_and_play_again_starts_the_crossing_over()
    {
        var (h, level, competitors) = Open();
        using var _ = h;
        var finish = h.Scene.Find("BridgeFinish")!.GetComponent<BridgeFinish>()!;
        var brain = h.Scene.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        var last = competitors[^1];
        // The result is not checked here; if the wait times out, the landing check below fails
        // instead.
        h.StepUntil(() => last.Landed, 25f);
        // Six are down long before; the finish waits for the seventh.
        Assert.All(competitors, c => Assert.True(c.Landed));
        Assert.False(finish.banner!.ActiveSelf);
        // The finish comes SettleSeconds after the last landing, and the extra 0.1 s steps past
        // that moment.
        h.Seconds(BridgeFinish.SettleSeconds + 0.1f);
        Assert.True(finish.Finished);
        Assert.True(finish.banner.ActiveInHierarchy);
        Assert.True(finish.confetti!.ActiveInHierarchy);
        Assert.True(finish.jingle!.isPlaying);
        h.Seconds(1.5f);
        Assert.Same(finish.CMRFinish, brain.ActiveVirtualCamera);

        h.Tap(finish.banner.FindChild("PlayAgain")!.GetComponent<SixTrials.Engine.UI.Button>()!);
        h.Frames(3);
        // Play again loads the scene anew, so the finish is looked up again; the earlier reference
        // still points at the old object and would report the old state.
        var again = h.Scene.Find("BridgeFinish")!.GetComponent<BridgeFinish>()!;
        Assert.NotSame(finish, again);
        Assert.False(again.Finished);
        Assert.False(again.banner!.ActiveSelf);
        Assert.All(LevelInBridge.Instance!.listCompetitor, c => Assert.False(c.GetComponentInChildren<CompetitorBridge>()!.Landed));
    }

    [Fact]
    public void The_finish_keeps_quiet_when_the_sound_switch_is_off()
    {
        // The setting is written to the store before the scene loads, so the scene starts with the
        // sound already off.
        using var h = new GameHarness(store => store.SetInt(SixTrials.Game.Shell.PlayerPrefManager.SoundSFXOn, 2)).Load(BridgeSceneBuilder.Name);
        var finish = h.Scene.Find("BridgeFinish")!.GetComponent<BridgeFinish>()!;
        Assert.True(h.StepUntil(() => finish.Finished, 30f));
        Assert.True(finish.banner!.ActiveInHierarchy);
        Assert.False(finish.jingle!.isPlaying);
    }
}
