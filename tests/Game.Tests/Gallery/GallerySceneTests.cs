/*
 * Steps the gallery scene at 60 frames a second and checks both what it does unattended and what
 * its fold button does. The first test watches for 13 seconds, gathering clip states, camera
 * shots, ragdolls and log lines, and judges the totals after the loop; only the revived pose is
 * checked on the spot. The second works the panel through the runtime's input and compares its top
 * edge with the height measured while open. Each test builds its own runtime and registers the
 * scene before loading it by name.
 */
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.UI;
using SixTrials.Game.Scenes;
using SixTrials.Game.Gallery;

namespace SixTrials.Game.Tests.Gallery;

[Collection("serial")]
public class GallerySceneTests
{
    [Fact]
    public void Gallery_plays_every_clip_blends_shakes_and_brings_its_ragdoll_back()
    {
        var r = Runtime.CreateForTests(3);
        var problems = new List<string>();
        // Subscribed before the scene is built, so a line logged during loading at any level but
        // Info also lands in problems and fails the last check.
        r.Log.LineWritten += (level, line) => { if (level != LogLevel.Info) problems.Add(line); };
        r.Scenes.Register(GallerySceneBuilder.Name, GallerySceneBuilder.Build);
        r.Scenes.LoadNow(GallerySceneBuilder.Name);

        // Gathered once after loading, so an animator created later would not be watched.
        var animators = new List<Animator>();
        foreach (var root in r.Scenes.Active.Roots) root.GetComponentsInChildren(animators);
        var seen = new HashSet<string>();
        var shots = new HashSet<string>();
        var ragdolls = new HashSet<Ragdoll>();
        int deaths = 0, revivals = 0;
        bool wasDead = false, easedBlend = false, shaken = false, deadOnLayer3 = false;
        var brain = r.Scenes.Active.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        var corner = r.Scenes.Active.Find("Ragdoll Corner")!;

        for (int frame = 0; frame < 60 * 13; frame++)
        {
            r.Step(1f / 60f);
            // Upper layers are read too, since a clip may show only there; the pattern drops null
            // and empty state names.
            foreach (var a in animators)
                for (int layer = 0; layer < Animator.LayerCount; layer++)
                    if (a.GetCurrentStateName(layer) is { Length: > 0 } state) seen.Add(state);
            if (brain.ActiveVirtualCamera is { } live) shots.Add(live.SceneObject.Name);
            // The progress must be caught between 0.3 and 0.7, so a cut that jumps straight from 0
            // to 1 never counts.
            easedBlend |= brain.IsBlending && brain.ActiveBlend.style == CinemaBlendStyle.EaseInOut && brain.BlendProgress is > 0.3f and < 0.7f;
            shaken |= r.GetSystem<CameraImpulseManager>().ActiveCount > 0;
            if (corner.GetComponentInChildren<Ragdoll>() is { } ragdoll)
            {
                ragdolls.Add(ragdoll);
                // The layer alone would pass for a body still upright; a head below 0.6 shows that
                // it has gone down.
                deadOnLayer3 |= ragdoll.IsDead && ragdoll.SceneObject.Layer == PhysicsLayers.DeadBody
                    && ragdoll.BodyOf(MannequinBones.Head)!.Position.Y < 0.6f;
                // Changes are counted, not frames: wasDead holds the previous frame's state, so a
                // ragdoll dead for 100 frames adds one death.
                if (ragdoll.IsDead && !wasDead) deaths++;
                if (!ragdoll.IsDead && wasDead)
                {
                    revivals++;
                    // Back on its feet: off the dead-body layer, head up where a standing one's is.
                    Assert.NotEqual(PhysicsLayers.DeadBody, ragdoll.SceneObject.Layer);
                    Assert.True(ragdoll.BodyOf(MannequinBones.Head)!.Position.Y > 1.2f, "the revived ragdoll is not standing");
                }
                wasDead = ragdoll.IsDead;
            }
        }

        var missing = AnimationLibrary.Default.Names.Where(n => !seen.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "clips never shown: " + string.Join(", ", missing));
        Assert.Equal(3, shots.Count);
        Assert.True(easedBlend, "no eased blend between shots was seen half way");
        Assert.True(shaken, "no impulse shook the camera");
        Assert.True(deadOnLayer3, "the ragdoll never lay dead on the dead-body layer");
        Assert.True(deaths >= 2 && revivals >= 2, $"the ragdoll died {deaths} and came back {revivals} times in 13 s");
        Assert.Single(ragdolls); // the same mannequin each round, not a new one
        Assert.Empty(problems);
    }

    [Fact]
    public void UI_sample_folds_away_by_itself_and_its_button_brings_it_back()
    {
        var r = Runtime.CreateForTests(3);
        r.Scenes.Register(GallerySceneBuilder.Name, GallerySceneBuilder.Build);
        r.Scenes.LoadNow(GallerySceneBuilder.Name);
        var panel = r.Scenes.Active.Find("GalleryUi")!.FindChild("Panel")!.GetComponent<RectTransform>()!;
        var button = panel.SceneObject.FindChild("FoldButton")!;
        var label = button.GetComponentInChildren<Text>()!;
        void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) r.Step(1f / 60f); }
        void Tap()
        {
            // The centre is read at each tap because the button moves with its panel. Press and
            // release each get a step of their own.
            var at = button.GetComponent<RectTransform>()!.WorldRect.Center;
            r.Input.Press(at); r.Step(1f / 60f);
            r.Input.Release(); r.Step(1f / 60f);
        }

        Run(1f);
        float openTop = panel.WorldRect.YMax;
        Assert.Equal("Hide", label.Value);
        // Five seconds have now passed without a touch, enough for the panel to have folded.
        Run(4f);
        Assert.Equal("Show", label.Value);
        Assert.True(panel.WorldRect.YMax < openTop - 1000f, $"folded panel top at {panel.WorldRect.YMax}, open at {openTop}");
        Assert.True(panel.WorldRect.YMax > 100f, "the title bar stays on screen to unfold it");

        Tap();
        Run(1f);
        Assert.Equal("Hide", label.Value);
        Assert.Equal(openTop, panel.WorldRect.YMax, 1);
        // Once touched, it no longer folds by itself.
        Run(5f);
        Assert.Equal(openTop, panel.WorldRect.YMax, 1);
    }
}
