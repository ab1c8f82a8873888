using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Scenes;
using Material = SixTrials.Engine.Rendering.Material;
using Transform = SixTrials.Engine.Core.Transform;

namespace SixTrials.Bench;

/// <summary>Drawing cases: a crowd in a real window, and the gallery headless.</summary>
public static class RenderCases
{
    public const int WindowWidth = 540, WindowHeight = 960;

    /// <summary>The gallery scene headless, its draw lists collected each frame as the renderer would.</summary>
    public static BenchCase GalleryHeadless()
    {
        var list = new DrawList();
        return new BenchCase("gallery_headless", "the gallery scene headless, draw lists built every frame",
            () => BenchCases.Headless(GallerySceneBuilder.Build))
        {
            Frame = r =>
            {
                r.Step(1f / 60f);
                var cam = r.GetSystem<CameraRegistry>().Main;
                if (cam != null) list.Build(r.GetSystem<RenderWorld>(), cam);
            },
            Extra = _ => "instances=" + list.InstanceCount.ToString(CultureInfo.InvariantCulture),
        };
    }

    private static RaylibRenderer? crowdRenderer;
    private static string? skipReason;

    /// <summary>100 swinging mannequins drawn at 540x960 in a real window (needs a display, e.g. xvfb-run).</summary>
    public static BenchCase CrowdWindow() => new("crowd100_window", "100 animated mannequins drawn at 540x960 in a window", SetupCrowd, Frames: 300, WarmupFrames: 60)
    {
        Frame = r =>
        {
            r.Step(1f / 60f);
            if (crowdRenderer == null) return;
            Raylib.BeginDrawing();
            crowdRenderer.Draw(WindowWidth, WindowHeight);
            Raylib.EndDrawing();
        },
        Extra = _ => skipReason != null ? $"skipped=\"{skipReason}\"" : $"draw_calls={crowdRenderer!.DrawCalls}",
        Teardown = _ =>
        {
            if (crowdRenderer == null) return;
            crowdRenderer.Dispose();
            crowdRenderer = null;
            Raylib.CloseWindow();
        },
    };

    private static Runtime SetupCrowd()
    {
        var runtime = BenchCases.Headless(BuildCrowd);
        skipReason = DisplayCheck.WhyNoDisplay();
        if (skipReason != null)
        {
            Console.Error.WriteLine($"crowd100_window skipped: {skipReason} (run under xvfb-run)");
            return runtime;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(WindowWidth, WindowHeight, "crowd100_window");
        Raylib.SetTargetFPS(0);
        crowdRenderer = RaylibRenderer.Attach(runtime);
        return runtime;
    }

    private static void BuildCrowd(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 9f, -13f);
        cam.Transform.LookAt(new Vector3(0, 0, 2f));
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.shape = MeshShape.Plane;
        floor.Transform.LocalScale = new Vector3(2.5f, 1, 2.5f);
        floor.material = new Material(new Color32(190, 200, 180));
        for (int i = 0; i < 100; i++)
        {
            var root = new SceneObject("Mannequin" + i);
            root.Transform.Position = new Vector3((i % 10 - 4.5f) * 1.3f, 0, (i / 10 - 4.5f) * 1.3f + 2f);
            var color = new Color32((byte)(60 + i * 37 % 180), (byte)(80 + i * 53 % 160), (byte)(90 + i * 71 % 150));
            var body = Part(root.Transform, MeshShape.Capsule, new Vector3(0, 1.25f, 0), new Vector3(0.4f, 0.35f, 0.3f), color);
            body.blobShadow = true;
            Part(root.Transform, MeshShape.Sphere, new Vector3(0, 1.95f, 0), new Vector3(0.32f), new Color32(235, 190, 150));
            var swing = root.AddComponent<Swing>();
            swing.phase = i * 0.37f;
            swing.joints = new[]
            {
                Joint(root.Transform, new Vector3(-0.27f, 1.55f, 0), 0.5f, 0.1f, color),
                Joint(root.Transform, new Vector3(0.27f, 1.55f, 0), 0.5f, 0.1f, color),
                Joint(root.Transform, new Vector3(-0.12f, 0.9f, 0), 0.8f, 0.13f, new Color32(60, 60, 80)),
                Joint(root.Transform, new Vector3(0.12f, 0.9f, 0), 0.8f, 0.13f, new Color32(60, 60, 80)),
            };
        }
    }

    private static Transform Joint(Transform parent, Vector3 at, float length, float thickness, Color32 color)
    {
        var joint = new SceneObject("joint", parent);
        joint.Transform.LocalPosition = at;
        Part(joint.Transform, MeshShape.Capsule, new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length * 0.5f, thickness), color);
        return joint.Transform;
    }

    private static MeshRenderer Part(Transform parent, MeshShape shape, Vector3 at, Vector3 scale, Color32 color)
    {
        var o = new SceneObject("part", parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.material = new Material(color);
        return r;
    }

    /// <summary>A walk cycle of sorts: arms and legs swing in opposition.</summary>
    private sealed class Swing : Behaviour
    {
        public Transform[] joints = Array.Empty<Transform>();
        public float phase;
        private float t;

        protected internal override void Update()
        {
            t += Engine.Time.DeltaTime * 5f;
            float a = MathF.Sin(t + phase) * 0.6f;
            for (int i = 0; i < joints.Length; i++)
                joints[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i % 3 == 0 ? a : -a);
        }
    }
}
