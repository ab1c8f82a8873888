/*
 * Fills the gallery with code-made objects: Build sets the light, camera, floor, figures, effects
 * and fan, then passes the scene to GalleryUiSample. The coloured shapes are made through Part,
 * which hands back the renderer so that a caller can adjust it; Figure and Limb stack such parts
 * under joints. The builders run once, and later movement of the camera, comet and fan comes from
 * the nested behaviours Orbit, Circler and SweepingFan. The builders set these behaviours' public
 * fields straight after adding them, and SweepingFan writes into the same mesh object its renderer
 * draws.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Scenes;

/// <summary>A showcase of what the engine draws and plays: characters, effects, cameras, UI, sound.</summary>
public static class GallerySceneBuilder
{
    public const string Name = "Gallery";

    private static readonly Color32 Floor = new(196, 204, 186);
    private static readonly Color32 Skin = new(236, 190, 150);

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        // The batch is closed in the finally block, so an exception in one of the builders cannot
        // leave it open.
        runtime.BeginBatch();
        try
        {
            BuildLight(runtime);
            BuildCamera();
            BuildFloor();
            BuildCharacters(scene);
            BuildEffects();
            BuildFan();
            GalleryUiSample.Build(scene);
        }
        finally { runtime.EndBatch(); }
    }

    private static void BuildLight(Runtime runtime)
    {
        var light = runtime.GetSystem<RenderWorld>().Lighting;
        light.direction = Vector3.Normalize(new Vector3(0.45f, -1f, 0.6f));
        // Matches the floor plane, which BuildFloor places at y 0; move both together.
        light.shadowGroundHeight = 0f;
    }

    private static void BuildCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.backgroundColor = new Color32(150, 190, 225);
        // The camera gets no position here: Orbit places it, at center.Y + height, so 1.3 + 3.6 =
        // 4.9 above the floor.
        var orbit = cam.AddComponent<Orbit>();
        orbit.center = new Vector3(0, 1.3f, 0.3f);
        orbit.radius = 11.5f;
        orbit.height = 3.6f;
        orbit.degreesPerSecond = 8f;
    }

    private static void BuildFloor()
    {
        var floor = Part("Floor", null, MeshShape.Plane, Vector3.Zero, new Vector3(1.6f, 1f, 1.6f), Floor);
        floor.material.lit = true;
        var rug = Part("Stage", null, MeshShape.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(7f, 0.02f, 7f), new Color32(170, 120, 90));
        rug.material.lit = true;
    }

    /// <summary>Posed figures; the animated mannequins take their place here.</summary>
    private static void BuildCharacters(Scene scene)
    {
        (string pose, Vector3 at, Color32 body)[] figures =
        {
            ("Idle", new Vector3(-2.4f, 0, 0), new Color32(70, 130, 230)),
            ("Wave", new Vector3(-0.8f, 0, 1.2f), new Color32(230, 80, 80)),
            ("Run", new Vector3(0.8f, 0, 1.2f), new Color32(80, 190, 110)),
            ("Cheer", new Vector3(2.4f, 0, 0), new Color32(240, 180, 50)),
            ("Sit", new Vector3(0, 0, -1.6f), new Color32(170, 90, 210)),
        };
        for (int i = 0; i < figures.Length; i++)
        {
            var (pose, at, body) = figures[i];
            var root = Figure("Figure " + pose, at, body, pose);
            // The target's y equals the figures' own y of 0, so they turn without tilting. The
            // point lies towards the side where Orbit starts the camera.
            root.Transform.LookAt(new Vector3(-2f, 0, -8f));
            // The pose text also selects the effect, so renaming a pose in the table means
            // changing these comparisons and the cases in Figure.
            if (pose == "Wave") root.AddComponent<Outline>().width = 0.035f;
            if (pose == "Cheer") root.AddComponent<Highlight>().color = new Color32(255, 255, 255);
        }
    }

    /// <summary>A simple jointed figure: capsule body, sphere head, two-part limbs.</summary>
    private static SceneObject Figure(string name, Vector3 at, Color32 body, string pose)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var hips = new SceneObject("Hips", root.Transform);
        // The hips carry the torso, head and limbs, so lowering them by 0.4 seats the whole
        // figure. Standing, a 0.85 leg ends 0.1 above the root.
        hips.Transform.LocalPosition = new Vector3(0, pose == "Sit" ? 0.55f : 0.95f, 0);
        var torso = Part("Body", hips.Transform, MeshShape.Capsule, new Vector3(0, 0.35f, 0), new Vector3(0.42f, 0.33f, 0.3f), body);
        // Only the torso asks for a blob shadow, which gives one per figure instead of one per
        // part.
        torso.blobShadow = true;
        Part("Head", hips.Transform, MeshShape.Sphere, new Vector3(0, 0.95f, 0), new Vector3(0.34f), Skin);
        // Joint angles in degrees, ordered left arm, right arm, left leg, right leg. Mirrored
        // limbs take opposite z signs, and Run swings each arm against the leg on its side. A pose
        // without a case, such as Idle, gets the last row.
        var (la, ra, ll, rl) = pose switch
        {
            "Wave" => (new Vector3(0, 0, -20), new Vector3(0, 0, 150), Vector3.Zero, Vector3.Zero),
            "Run" => (new Vector3(-50, 0, -10), new Vector3(50, 0, 10), new Vector3(45, 0, 0), new Vector3(-40, 0, 0)),
            "Cheer" => (new Vector3(0, 0, -150), new Vector3(0, 0, 150), new Vector3(0, 0, -8), new Vector3(0, 0, 8)),
            "Sit" => (new Vector3(-60, 0, -10), new Vector3(-60, 0, 10), new Vector3(-90, 0, 0), new Vector3(-90, 0, 0)),
            _ => (new Vector3(0, 0, -10), new Vector3(0, 0, 10), Vector3.Zero, Vector3.Zero),
        };
        Limb("Arm.L", hips.Transform, new Vector3(-0.27f, 0.6f, 0), la, 0.55f, 0.11f, body);
        Limb("Arm.R", hips.Transform, new Vector3(0.27f, 0.6f, 0), ra, 0.55f, 0.11f, body);
        Limb("Leg.L", hips.Transform, new Vector3(-0.12f, 0f, 0), ll, 0.85f, 0.14f, new Color32(60, 60, 80));
        Limb("Leg.R", hips.Transform, new Vector3(0.12f, 0f, 0), rl, 0.85f, 0.14f, new Color32(60, 60, 80));
        return root;
    }

    /// <summary>A joint at <paramref name="at"/> with a capsule hanging down from it.</summary>
    private static void Limb(string name, Transform parent, Vector3 at, Vector3 euler, float length, float thickness, Color32 color)
    {
        var joint = new SceneObject(name, parent);
        joint.Transform.LocalPosition = at;
        joint.Transform.LocalEulerAngles = euler;
        // The capsule's centre sits half a length below the joint, so turning the joint swings the
        // limb about its upper end. For an arm of 0.55 the centre is at -0.275.
        Part(name + " mesh", joint.Transform, MeshShape.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length * 0.5f, thickness), color);
    }

    private static void BuildEffects()
    {
        var kinds = new[] { ParticleKind.Blood, ParticleKind.Coins, ParticleKind.Confetti, ParticleKind.Dust, ParticleKind.Goal, ParticleKind.Win };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Spreads the emitters evenly from 27 to 153 degrees, in steps of 25.2 for six kinds.
            // Dividing by the count less one puts the last on the end of the arc, and needs at
            // least two kinds.
            float a = MathF.PI * (0.15f + 0.7f * i / (kinds.Length - 1));
            var fx = new SceneObject("Particles " + kinds[i]);
            // The negated sine bends the arc towards negative z, reaching about z -3.2 in the
            // middle.
            fx.Transform.Position = new Vector3(MathF.Cos(a) * 4.2f, kinds[i] == ParticleKind.Dust ? 0f : 0.4f, -MathF.Sin(a) * 4.2f + 1f);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.kind = kinds[i];
            ps.loop = true;
            // Intervals from 1.2 to 1.95 keep the loops from repeating in step.
            ps.loopInterval = 1.2f + 0.15f * i;
            ps.Play();
            // Advances each system by a different amount after Play, so the effects begin at
            // different stages.
            ps.Simulate(0.25f + 0.12f * i);
        }

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.width = 0.05f;
        line.color = new Color32(250, 250, 255);
        Span<Vector3> zigzag = stackalloc Vector3[7];
        // Seven points from x -3 to 3, with y alternating between 0.1 and 0.6.
        for (int i = 0; i < zigzag.Length; i++) zigzag[i] = new Vector3(-3f + i, 0.1f + (i % 2) * 0.5f, 3.2f);
        line.SetPositions(zigzag);

        var comet = new SceneObject("Trail");
        Part("Comet", comet.Transform, MeshShape.Sphere, Vector3.Zero, new Vector3(0.2f), new Color32(255, 120, 60));
        var trail = comet.AddComponent<TrailRenderer>();
        trail.time = 1.2f;
        trail.width = 0.14f;
        trail.color = new Color32(255, 150, 60);
        // Circler overwrites the comet's position every frame, and the sphere follows as its
        // child.
        var circle = comet.AddComponent<Circler>();
        circle.center = new Vector3(0, 2.4f, 0.4f);
        circle.radius = 2.2f;
    }

    /// <summary>A sector fan rebuilt every frame, like a watcher's sight cone.</summary>
    private static void BuildFan()
    {
        var fan = new SceneObject("Fan");
        // Lifted slightly because the fan is flat and would otherwise lie in the floor plane.
        fan.Transform.Position = new Vector3(0, 0.05f, -1.6f);
        var r = fan.AddComponent<MeshRenderer>();
        r.shape = MeshShape.Custom;
        r.material = new Material(new Color32(255, 230, 80, 110), lit: false);
        r.mesh = new RuntimeMesh();
        // Renderer and behaviour must hold the same mesh instance; the fan's geometry is first
        // filled in by SweepingFan's Update.
        fan.AddComponent<SweepingFan>().target = r.mesh;
    }

    /// <summary>
    /// Without a parent, localPos is the position in the scene. Each part gets its own material, so
    /// setting lit on one leaves the others alone.
    /// </summary>
    private static MeshRenderer Part(string name, Transform? parent, MeshShape shape, Vector3 localPos, Vector3 scale, Color32 color)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material(color);
        return r;
    }

    private sealed class Orbit : Behaviour
    {
        public Vector3 center;
        public float radius = 8f, height = 4f, degreesPerSecond = 10f;
        /// <summary>
        /// In degrees. At 200 the camera starts near x -3.9, z -10.5; at 8 degrees per second a
        /// full turn takes 45 seconds.
        /// </summary>
        private float angle = 200f;

        protected override void LateUpdate()
        {
            angle += degreesPerSecond * Time.DeltaTime;
            float a = angle * MathF.PI / 180f;
            // The position must be set before LookAt, which aims from where the camera now stands.
            Transform.Position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
            Transform.LookAt(center);
        }
    }

    private sealed class Circler : Behaviour
    {
        public Vector3 center;
        public float radius = 2f, speed = 2.2f;
        private float t;

        protected override void Update()
        {
            t += speed * Time.DeltaTime;
            // Doubling t in the height gives two rises and falls of 0.4 per lap. Speed is in
            // radians per second, so a lap at 2.2 takes about 2.9 seconds.
            Transform.Position = center + new Vector3(MathF.Cos(t) * radius, MathF.Sin(t * 2f) * 0.4f, MathF.Sin(t) * radius);
        }
    }

    private sealed class SweepingFan : Behaviour
    {
        public RuntimeMesh? target;
        /// <summary>
        /// Counts slices, not edges: 16 slices need 17 rim points and the centre, hence Rays + 2 =
        /// 18 vertices and 48 indices.
        /// </summary>
        private const int Rays = 16;
        private float t;

        protected override void Update()
        {
            if (target == null) return;
            // Allocates on the first update only; later frames overwrite the same arrays.
            if (target.vertices.Length < Rays + 2) { target.vertices = new Vector3[Rays + 2]; target.triangles = new int[Rays * 3]; }
            t += Time.DeltaTime;
            // Half the opening angle in radians, swinging between 0.3 and 0.7, while the heading
            // sways by up to 0.8 to either side.
            float half = 0.5f + 0.2f * MathF.Sin(t * 1.7f);
            float heading = MathF.Sin(t * 0.6f) * 0.8f;
            target.vertices[0] = Vector3.Zero;
            for (int i = 0; i <= Rays; i++)
            {
                // Runs from heading - half at i = 0 to heading + half at i = Rays, which is why
                // the loop includes Rays.
                float a = heading - half + 2f * half * i / Rays;
                target.vertices[i + 1] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 2.2f;
            }
            for (int i = 0; i < Rays; i++)
            {
                // Viewed from above (+y), cross(b - a, c - a) must point up.
                target.triangles[i * 3] = 0;
                target.triangles[i * 3 + 1] = i + 1;
                // The last slice, i = 15, uses vertices 0, 16 and 17, the final one. Swapping
                // these two indices would turn the fan's face downwards.
                target.triangles[i * 3 + 2] = i + 2;
            }
            target.vertexCount = Rays + 2;
            target.triangleIndexCount = Rays * 3;
            // Comes last, once vertices, indices and both counts agree.
            target.MarkChanged();
        }
    }
}
