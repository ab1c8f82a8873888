/*
 * Gathers the benchmark cases and gives them a shared way to build a headless runtime from a
 * scene-building callback. All returns the cases in run order, and BenchRunner picks from them by
 * name; a scene is built only when its case's Setup runs. The case of 1,000 spinners defined here
 * loads updates, routines, tweens and delayed calls together.
 */
using System.Collections;
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;

namespace SixTrials.Bench;

/// <summary>The list of cases. Later work adds its scenes here.</summary>
public static partial class BenchCases
{
    public static List<BenchCase> All() => new(Listed().Concat(SceneCases.All()).Append(WindowMemoryCase.Case()));

    private static List<BenchCase> Listed() => new()
    {
        new BenchCase("empty", "an empty scene", () => Headless(_ => { })),
        new BenchCase("behaviours1000", "1,000 updating behaviours with routines and tweens", () => Headless(Thousand)),
        RenderCases.GalleryHeadless(), RenderCases.CrowdWindow(),
        RenderCases.CrowdWindow(lowDetail: true),
        RaysVision, StepBodies50,
        AnimatedCrowd(),
        ShellHome(),
        BallDuel(),
        StealthFloor(),
        SoundBank(),
    };

    /// <summary>A headless runtime with one scene built by <paramref name="build"/>.</summary>
    public static Runtime Headless(Action<Scene> build, int seed = 1)
    {
        // The seed defaults to 1, so each case starts from the same random seed.
        var r = Runtime.CreateForTests(seed);
        r.Scenes.Register("bench", build);
        r.Scenes.LoadNow("bench");
        return r;
    }

    private static void Thousand(Scene scene)
    {
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("spinner" + i);
            // Lays the objects out 40 to a row: number 85 gets x 5, z 2.
            o.Transform.LocalPosition = new Vector3(i % 40, 0, i / 40);
            var s = o.AddComponent<Spinner>();
            // A third also pulse for ever; a tenth keep re-arming delayed calls, so pooled tween records are reused.
            if (i % 3 == 0) o.Transform.DOScale(1.2f, 0.4f + (i % 5) * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            // Set before Start reads it; setting it after Start would arm nothing.
            if (i % 10 == 0) s.Rearm = true;
        }
    }

    /// <summary>Turns every frame and bobs in a routine that waits game time.</summary>
    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Shared by all spinners, so waiting creates no new object per loop.
        /// </summary>
        private static readonly WaitForSeconds half = new(0.5f);
        private float angle;
        private Action? tick;
        public bool Rearm;
        public int Ticks;

        protected internal override void Start()
        {
            StartCoroutine(Bob());
            if (!Rearm) return;
            // The delegate is kept in a field so that re-arming in Tick does not allocate a new
            // one each time.
            tick = Tick;
            Tween.DelayedCall(0.25f, tick).SetTarget(this);
        }

        private void Tick()
        {
            Ticks++;
            // Each call schedules the next, so the chain goes on every quarter second or so.
            Tween.DelayedCall(0.25f, tick!).SetTarget(this);
        }

        protected internal override void Update()
        {
            angle += 90f * Engine.Time.DeltaTime;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        }

        private IEnumerator Bob()
        {
            while (true)
            {
                var p = Transform.LocalPosition;
                // Flips the height between 0 and 1, reading the position afresh so x and z are
                // kept.
                Transform.LocalPosition = p with { Y = 1f - p.Y };
                yield return half;
                // Adds one more frame after the half second, so the routine exercises both kinds
                // of wait.
                yield return null;
            }
        }
    }
}
