/*
 * Measures two physics loads: vision-style ray casts over a field of boxes and bodies, and the
 * stepping of dynamic bodies stirred by kinematic ones. Each case builds its scene through
 * Headless, and its Extra callback adds figures to the result line after the timed frames. For
 * rays, RayFigures calls the cones' Cast directly, so the casts are also timed without the rest of
 * the frame. Positions come from the runtime's seeded random source, so the order of the draws
 * shapes the layout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Physics;

namespace SixTrials.Bench;

public static partial class BenchCases
{
    private const int Guards = 10;
    private const int RaysPerGuard = 120;
    private const float VisionRange = 15f;
    /// <summary>
    /// Only bit 0 is set, so the bodies on layer 9 do not stop the first cast.
    /// </summary>
    private const int WallMask = 1 << 0;

    public static BenchCase RaysVision => new("rays_vision",
        "10 guards x 120 rays x 2 casts (15 m) over a floor of 300 boxes + 40 bodies",
        () => Headless(VisionScene))
    {
        Extra = r => RayFigures(r),
    };

    public static BenchCase StepBodies50 => new("step_bodies50",
        "physics step: 50 dynamic + 20 kinematic bodies + floor",
        () => Headless(BodiesScene))
    {
        Extra = r => string.Create(CultureInfo.InvariantCulture, $"bodies={r.GetSystem<PhysicsWorld>().BodyCount} substeps={r.GetSystem<PhysicsWorld>().Substeps}"),
    };

    private static void VisionScene(Scene scene)
    {
        var r = Runtime.Current;
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("tile" + i);
            // Makes 15 rows of 20 tiles centred on the origin, from (-19, -14) to (19, 14). With a
            // height of 0.2 their tops lie at y 0.
            o.Transform.Position = new Vector3((i % 20) * 2f - 19f, -0.1f, (i / 20) * 2f - 14f);
            o.AddComponent<BoxCollider>().Size = new Vector3(1.99f, 0.2f, 1.99f);
        }
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("body" + i) { Layer = 9 };
            o.Transform.Position = new Vector3(r.Random.Range(-15f, 15f), 0.5f, r.Random.Range(-12f, 12f));
            o.AddComponent<CapsuleCollider>().Height = 1.8f;
            var rb = o.AddComponent<Rigidbody>();
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
        }
        for (int g = 0; g < Guards; g++)
        {
            var o = new SceneObject("guard" + g);
            o.Transform.Position = new Vector3(r.Random.Range(-15f, 15f), 1.2f, r.Random.Range(-12f, 12f));
            // Phases 0.6 apart turn each guard's heading by 0.42 radians from the one before.
            o.AddComponent<VisionCone>().Phase = g * 0.6f;
        }
    }

    /// <summary>Two casts a ray like a vision cone: what blocks the view, then who stands before it.</summary>
    private sealed class VisionCone : Behaviour
    {
        public float Phase;
        public int Seen;

        protected internal override void Update() => Cast(Phase + Engine.Time.GameTime);

        public void Cast(float time)
        {
            var origin = Transform.Position;
            float heading = time * 0.7f;
            // Counts one sweep only; without the reset the totals would pile up over frames.
            Seen = 0;
            for (int i = 0; i < RaysPerGuard; i++)
            {
                // Spreads the rays evenly over 90 degrees: ray 0 lies 45 degrees to one side of
                // the heading and ray 119 the same to the other. Dividing by RaysPerGuard - 1 puts
                // a ray on both edges, so the count must stay above 1.
                float a = heading + (i / (float)(RaysPerGuard - 1) - 0.5f) * MathF.PI / 2f;
                // The slight slope drops a ray about 0.75 over 15 m, so from 1.2 it stays above
                // the tile tops.
                var dir = new Vector3(MathF.Sin(a), -0.05f, MathF.Cos(a));
                float reach = VisionRange;
                if (Physics.Raycast(origin, dir, VisionRange, WallMask, out var wall)) reach = wall.Distance;
                // The first hit shortens this cast: a wall at 6 m leaves a reach of 6, so a body
                // behind it is not counted.
                if (Physics.Raycast(origin, dir, reach, Physics.AllLayers, out var hit) && hit.SceneObject.Layer == 9) Seen++;
            }
        }
    }

    private static string RayFigures(Runtime r)
    {
        var cones = new List<VisionCone>();
        // Looks at root objects only, so a guard moved under a parent would drop out of the
        // figures.
        foreach (var root in r.Scenes.Active.Roots)
            if (root.GetComponent<VisionCone>() is { } c) cones.Add(c);
        const int batches = 200;
        var times = new double[batches];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Moves the time on by 0.05 per batch, so the batches sweep different headings instead
            // of repeating one set of rays.
            foreach (var c in cones) c.Cast(b * 0.05f);
            times[b] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // With 10 guards this is 200 x 10 x 120 x 2 = 480,000 casts; both casts of a ray count.
        long rays = (long)batches * cones.Count * RaysPerGuard * 2;
        int seen = 0;
        // Each cone holds the count of its last Cast, so this sums the final batch alone.
        foreach (var c in cones) seen += c.Seen;
        return string.Create(CultureInfo.InvariantCulture,
            $"rays_per_frame={cones.Count * RaysPerGuard * 2} rays_only_median_ms={times[batches / 2]:F3} alloc_bytes_per_ray={alloc / (double)rays:F4} seen_last={seen}");
    }

    private static void BodiesScene(Scene scene)
    {
        var r = Runtime.Current;
        var floor = new SceneObject("floor");
        // Half the box's height of 1 below zero, which puts the floor's surface at y 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("dyn" + i);
            // Starting heights cycle through five levels from 0.5 to 3.7, so the bodies drop and
            // meet at different times.
            o.Transform.Position = new Vector3(r.Random.Range(-8f, 8f), 0.5f + (i % 5) * 0.8f, r.Random.Range(-8f, 8f));
            if (i % 2 == 0) o.AddComponent<SphereCollider>().Radius = 0.3f;
            else o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            o.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("kin" + i);
            o.Transform.Position = new Vector3(r.Random.Range(-8f, 8f), 0.5f, r.Random.Range(-8f, 8f));
            o.AddComponent<CapsuleCollider>().Height = 1.8f;
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            o.AddComponent<Circler>().Body = rb;
        }
    }

    /// <summary>Walks a kinematic body round a circle through the bodies so they stay awake.</summary>
    private sealed class Circler : Behaviour
    {
        public Rigidbody Body = null!;
        private Vector3 center;
        private float angle;

        /// <summary>
        /// Fixes the circle's centre before the body moves; reading the position later would make
        /// the path drift.
        /// </summary>
        protected internal override void Start() => center = Transform.Position;

        protected internal override void FixedUpdate()
        {
            // At 0.8 radians a second a full circle takes about 7.9 seconds.
            angle += Engine.Time.DeltaTime * 0.8f;
            // The path starts 3 units from the centre, so the first move takes the body out to the
            // circle.
            Body.MovePosition(center + new Vector3(MathF.Cos(angle) * 3f, 0, MathF.Sin(angle) * 3f));
        }
    }
}
