using System.Collections;
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;

namespace SixTrials.Bench;

/// <summary>The list of cases. Later work adds its scenes here.</summary>
public static partial class BenchCases
{
    public static List<BenchCase> All() => new()
    {
        new BenchCase("empty", "an empty scene", () => Headless(_ => { })),
        new BenchCase("behaviours1000", "1,000 updating behaviours with routines", () => Headless(Thousand)),
        RenderCases.GalleryHeadless(), RenderCases.CrowdWindow(),
        AnimatedCrowd(),
    };

    /// <summary>A headless runtime with one scene built by <paramref name="build"/>.</summary>
    public static Runtime Headless(Action<Scene> build, int seed = 1)
    {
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
            o.Transform.LocalPosition = new Vector3(i % 40, 0, i / 40);
            o.AddComponent<Spinner>();
        }
    }

    /// <summary>Turns every frame and bobs in a routine that waits game time.</summary>
    private sealed class Spinner : Behaviour
    {
        private static readonly WaitForSeconds half = new(0.5f);
        private float angle;

        protected internal override void Start() => StartCoroutine(Bob());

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
                Transform.LocalPosition = p with { Y = 1f - p.Y };
                yield return half;
                yield return null;
            }
        }
    }
}
