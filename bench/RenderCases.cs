using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Rendering;
using SixTrials.Game.Scenes;
using Material = SixTrials.Engine.Rendering.Material;
using SixTrials.Game.Gallery;

namespace SixTrials.Bench;

/// <summary>Drawing cases: a crowd in a real window, and the gallery headless.</summary>
public static class RenderCases
{
    public const int WindowWidth = 540, WindowHeight = 960;

    /// <summary>The gallery scene headless, its draw lists collected each frame as the renderer would.</summary>
    public static BenchCase GalleryHeadless()
    {
        var list = new DrawList();
        // Past the ragdoll's first fall and revive (2.5 s and 6 s): its first contacts size the physics pools.
        // The timed frames then hold two more falls and a revive.
        const int warmup = 420;
        int seen = 0, allocating = 0;
        long worst = 0;
        return new BenchCase("gallery_headless", "the gallery scene headless, draw lists built every frame",
            () => BenchCases.Headless(GallerySceneBuilder.Build), WarmupFrames: warmup)
        {
            Frame = r =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                r.Step(1f / 60f);
                var cam = r.GetSystem<CameraRegistry>().Main;
                if (cam != null) list.Build(r.GetSystem<RenderWorld>(), cam);
                // Which timed frames allocated, and the worst: none should, falls and revives included.
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (++seen > warmup && bytes > 0) { allocating++; worst = Math.Max(worst, bytes); }
            },
            Extra = _ => string.Create(CultureInfo.InvariantCulture,
                $"instances={list.InstanceCount} allocating_frames={allocating}/{seen - warmup} worst_frame_bytes={worst}"),
        };
    }

    private static RaylibRenderer? crowdRenderer;
    private static string? skipReason;

    /// <summary>100 animated mannequins drawn at 540x960 in a real window (needs a display, e.g. xvfb-run).</summary>
    public static BenchCase CrowdWindow(bool lowDetail = false) => new(
        lowDetail ? "crowd100_window_low" : "crowd100_window",
        $"100 animated {(lowDetail ? "low-detail " : "")}mannequins drawn at 540x960 in a window",
        () => SetupCrowd(lowDetail), Frames: 300, WarmupFrames: 60)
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
            // BENCH_SHOT=file.png keeps the last frame, to see what was timed.
            var shot = Environment.GetEnvironmentVariable("BENCH_SHOT");
            if (!string.IsNullOrEmpty(shot))
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, lowDetail ? Path.ChangeExtension(shot, null) + "-low.png" : shot);
                Raylib.UnloadImage(image);
            }
            crowdRenderer.Dispose();
            crowdRenderer = null;
            Raylib.CloseWindow();
        },
    };

    private static Runtime SetupCrowd(bool lowDetail)
    {
        var runtime = BenchCases.Headless(scene => BuildCrowd(lowDetail));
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

    private static void BuildCrowd(bool lowDetail)
    {
        var cam = new SceneObject("Main Camera") { Tag = CameraRegistry.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        cam.Transform.Position = new Vector3(0, 9f, 13f);
        cam.Transform.LookAt(new Vector3(0, 0, -2f));
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.shape = MeshShape.Plane;
        floor.Transform.LocalScale = new Vector3(2.5f, 1, 2.5f);
        floor.material = new Material(new Color32(190, 200, 180));
        var clips = new List<string>(AnimationLibrary.Default.Names);
        for (int i = 0; i < 100; i++)
        {
            var man = Mannequin.Build("Mannequin" + i, lowDetail: lowDetail);
            man.Transform.Position = new Vector3((i % 10 - 4.5f) * 1.3f, 0, (i / 10 - 4.5f) * 1.3f - 2f);
            var color = new Color32((byte)(60 + i * 37 % 180), (byte)(80 + i * 53 % 160), (byte)(90 + i * 71 % 150));
            man.GetComponent<CharacterLook>()!.SetBodyMaterial(new Material(color));
            var animator = man.GetComponent<Animator>()!;
            // Looping clips only, so every figure keeps moving for the whole run.
            var clip = AnimationLibrary.Default.Find(clips[i % clips.Count])!;
            animator.Play(clip.Loop && clip.DefaultLayer == 0 ? clip.Name : "Run", 0, (i % 7) / 7f);
            if (i % 5 == 0) animator.Play("Stabbing", Animator.UpperBodyLayer, 0f);
        }
    }
}
