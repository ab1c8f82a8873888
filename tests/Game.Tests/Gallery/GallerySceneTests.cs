using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Physics;
using SixTrials.Game.Scenes;

namespace SixTrials.Game.Tests.Gallery;

[Collection("serial")]
public class GallerySceneTests
{
    [Fact]
    public void Gallery_plays_every_clip_blends_shakes_and_brings_its_ragdoll_back()
    {
        var r = Runtime.CreateForTests(3);
        var problems = new List<string>();
        r.Log.LineWritten += (level, line) => { if (level != LogLevel.Info) problems.Add(line); };
        r.Scenes.Register(GallerySceneBuilder.Name, GallerySceneBuilder.Build);
        r.Scenes.LoadNow(GallerySceneBuilder.Name);

        var animators = new List<Animator>();
        foreach (var root in r.Scenes.Active.Roots) root.GetComponentsInChildren(animators);
        var seen = new HashSet<string>();
        var shots = new HashSet<string>();
        var ragdolls = new HashSet<Ragdoll>();
        bool easedBlend = false, shaken = false, deadOnLayer3 = false;
        var brain = r.Scenes.Active.Find("Main Camera")!.GetComponent<CameraBrain>()!;
        var corner = r.Scenes.Active.Find("Ragdoll Corner")!;

        for (int frame = 0; frame < 60 * 13; frame++)
        {
            r.Step(1f / 60f);
            foreach (var a in animators)
                for (int layer = 0; layer < Animator.LayerCount; layer++)
                    if (a.GetCurrentStateName(layer) is { Length: > 0 } state) seen.Add(state);
            if (brain.ActiveVirtualCamera is { } live) shots.Add(live.SceneObject.Name);
            easedBlend |= brain.IsBlending && brain.ActiveBlend.style == CinemaBlendStyle.EaseInOut && brain.BlendProgress is > 0.3f and < 0.7f;
            shaken |= r.GetSystem<CameraImpulseManager>().ActiveCount > 0;
            if (corner.GetComponentInChildren<Ragdoll>() is { } ragdoll)
            {
                ragdolls.Add(ragdoll);
                deadOnLayer3 |= ragdoll.IsDead && ragdoll.SceneObject.Layer == PhysicsLayers.DeadBody
                    && ragdoll.BodyOf(MannequinBones.Head)!.Position.Y < 0.6f;
            }
        }

        var missing = AnimationLibrary.Default.Names.Where(n => !seen.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "clips never shown: " + string.Join(", ", missing));
        Assert.Equal(3, shots.Count);
        Assert.True(easedBlend, "no eased blend between shots was seen half way");
        Assert.True(shaken, "no impulse shook the camera");
        Assert.True(deadOnLayer3, "the ragdoll never lay dead on the dead-body layer");
        Assert.True(ragdolls.Count >= 3, $"the ragdoll was built {ragdolls.Count} times in 13 s");
        Assert.Empty(problems);
    }
}
