/*
 * Builds a headless load of animation and camera work: a 10 by 10 grid of mannequins, each playing
 * a clip, watched by a wide and a close virtual camera. BuildCrowd fills the scene once, then
 * RigSwitcher swaps the cameras' priorities as game time passes and fires an impulse with each
 * swap. The cameras aim at mannequins found by name, so the crowd must be built before them.
 */
using System.Numerics;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Bench;

public static partial class BenchCases
{
    /// <summary>100 mannequins each playing a clip (some stabbing on the upper body), with a blending, shaking camera rig.</summary>
    public static BenchCase AnimatedCrowd() =>
        new("crowd100_animated_headless", "100 animated mannequins and a camera rig, no drawing", () => Headless(BuildCrowd));

    private static void BuildCrowd(Scene scene)
    {
        var names = new List<string>(AnimationLibrary.Default.Names);
        for (int i = 0; i < 100; i++)
        {
            var man = Mannequin.Build("Crowd" + i, lowDetail: i % 2 == 1);
            // Integer division picks the row: mannequin 55 stands at x 6, z 6.
            man.Transform.Position = new Vector3(i % 10 * 1.2f, 0, i / 10 * 1.2f);
            var anim = man.GetComponent<Animator>()!;
            // The offset runs through 0, 1/7 up to 6/7, so figures sharing a clip need not move in
            // step.
            anim.Play(names[i % names.Count], 0, (i % 7) / 7f);
            if (i % 5 == 0) anim.Play("Stabbing", 1, 0f);
        }
        var main = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        brain.defaultBlend = new CinemaBlendDefinition(CinemaBlendStyle.EaseInOut, 1f);
        var wide = new SceneObject("Wide").AddComponent<VirtualCamera>();
        wide.Transform.Position = new Vector3(6, 8, -10);
        // Find needs Crowd55 to exist; a loop of fewer than 56 mannequins would make this throw.
        wide.lookAt = scene.Find("Crowd55")!.Transform;
        var close = new SceneObject("Close").AddComponent<VirtualCamera>();
        close.follow = scene.Find("Crowd0")!.Transform;
        close.lookAt = close.follow;
        close.followDamping = 0.4f;
        close.priority = 11;
        main.AddComponent<RigSwitcher>().Set(wide, close);
    }

    /// <summary>Swaps the two shots every two seconds and shakes on each swap.</summary>
    private sealed class RigSwitcher : Behaviour
    {
        private VirtualCamera? a, b;
        private ImpulseSource? shake;
        /// <summary>
        /// Starting at 1 leaves one second to the first swap, about 60 of the 120 warm-up frames;
        /// later swaps take two.
        /// </summary>
        private float clock = 1f; // first swap inside the warm-up

        public void Set(VirtualCamera first, VirtualCamera second) { a = first; b = second; shake = AddComponent<ImpulseSource>(); }

        protected internal override void Update()
        {
            clock += Engine.Time.DeltaTime;
            if (clock < 2f || a == null || b == null) return;
            clock = 0f;
            (a.priority, b.priority) = (b.priority, a.priority);
            shake!.GenerateImpulse(1f);
        }
    }
}
