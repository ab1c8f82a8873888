/*
 * Yields benchmark cases that report themselves as one BENCH text line: scenes run through
 * AppRunner in a window, then a bare raylib loop drawing the instances of one captured scene. The
 * scene path goes from Played to RunScene, which collects frame figures in a FrameStats and keeps
 * the last output line for explaining a failed plan. The bare path captures instance matrices
 * headlessly, opens its own window and times a fixed number of frames. The two meet in static
 * state: RunScene stores the median of the Busiest scene and RunBare divides it by its own, so the
 * bare case has to run later in the same process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using SixTrials.App;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Rendering;
using SixTrials.Game;
using SixTrials.Services;

namespace SixTrials.Bench;

/// <summary>
/// The game itself in its window, one scene per case, timed by its own frame
/// statistics with no frame-rate cap; and the busiest scene's instances drawn
/// by a bare loop, so the game's cost reads against the least the GPU path needs.
/// </summary>
public static class SceneCases
{
    /// <summary>The scene whose crowd the bare loop replays.</summary>
    public const string Busiest = "VantorCandyGame";

    /// <summary>
    /// NaN means not measured yet. It carries through the division in RunBare, so the ratio prints
    /// as n/a when the busiest scene gave no median.
    /// </summary>
    private static double busiestMedian = double.NaN, bareMedian = double.NaN;

    /// <summary>
    /// The order matters at the end: Bare reads the median that the Busiest case leaves behind, so
    /// moving it earlier would lose the ratio.
    /// </summary>
    public static IEnumerable<BenchCase> All()
    {
        // Each mini-game played by its bot from the home panel to the win screen.
        foreach (var scene in new[] { "DetachCandyGame", "ThrowBall", "LightGame", "Hunting", Busiest, "StealthMaster" })
            yield return Played("scene_" + scene, scene, "--autoplay", "win", "--levels", "1", "--max-seconds", "90");
        // The same scene as in the played list, but without a bot plan, under a case name of its
        // own.
        yield return Played("scene_home", "ThrowBall", "--max-seconds", "6");
        yield return Played("scene_screens", "ScreenTour", "--max-seconds", "12");
        yield return Played("scene_gallery", "Gallery", "--max-seconds", "12");
        yield return Played("scene_bridge", "GlassBridge", "--max-seconds", "20");
        yield return Bare();
    }

    /// <summary>
    /// The setup delegate only returns null; the work sits in Measure, which runs the scene and
    /// hands back the finished line.
    /// </summary>
    private static BenchCase Played(string name, string scene, params string[] more) =>
        new(name, $"the {scene} scene in the window, rendered, {string.Join(' ', more)}", () => null!)
        {
            Measure = () => RunScene(name, scene, more),
        };

    /// <summary>
    /// Gives one line in each outcome: skipped without a display, failed when the scene has no
    /// figures after two attempts, otherwise the measurements.
    /// </summary>
    private static string RunScene(string name, string scene, string[] more)
    {
        if (DisplayCheck.WhyNoDisplay() is { } why) return $"BENCH {name} skipped=\"{why}\"";
        FrameStats stats;
        StringWriter errors;
        LastLine output;
        int code, attempt = 0;
        SceneFigures? f;
        do
        {
            // Statistics, error text and data directory are new for each attempt, so a retry
            // carries nothing over from the failed one.
            stats = new FrameStats(null, startedAt: DateTime.Now);
            errors = new StringWriter();
            var dataDir = Directory.CreateTempSubdirectory("bench-scene-").FullName;
            var args = new List<string> { "--data-dir", dataDir, "--seed", "1", "--scene", scene };
            args.AddRange(more);
            output = new LastLine();
            // The temporary directory goes even when the run throws; the exception itself still
            // reaches the caller.
            try { code = AppRunner.Run(args.ToArray(), output, errors, new HostTuning(stats, Uncapped: true, FixedStep: true)); }
            finally { Directory.Delete(dataDir, recursive: true); }
            f = stats.Find(scene);
            // A shared virtual display sometimes refuses a window: one more try, said in the line.
        } while (f == null && ++attempt < 2);
        if (f == null) return $"BENCH {name} failed=\"scene {scene} never shown: {errors.ToString().Trim()}\" exit={code}";
        // A played case that did not carry out its plan measured another game: say why.
        string planFailed = code != 0 && output.Last is { } last ? $" plan_failed=\"{Reason(last)}\"" : "";
        // Kept in milliseconds for RunBare to compare with.
        if (scene == Busiest) busiestMedian = f.Percentile(0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $"BENCH {name} median_ms={f.Percentile(0.5):F2} p95_ms={f.Percentile(0.95):F2} p99_ms={f.Percentile(0.99):F2} max_ms={f.Max:F2} over_33ms={f.FramesOver(33.3)} first_ms={f.FirstFrameMs:F1} logic_median_ms={f.LogicMedian:F3} draw3d_median_ms={f.Draw3dMedian:F2} ui_median_ms={f.UiMedian:F2} present_median_ms={f.PresentMedian:F2} alloc_bytes_per_frame={f.AllocatedPerFrame:F1} allocating_frames={f.AllocatingFrames} frames={f.Frames} exit={code} attempts={attempt + 1} rss_mb={stats.PeakRssBytes / 1048576.0:F0} start_to_first_frame_ms={stats.FirstFrameAfterStartMs:F0}{planFailed}");
    }

    /// <summary>
    /// Cuts the error text out of the summary by plain search, without parsing it. For {"error":"no
    /// target"} the key starts at 1 and is 9 long, so the text runs from 10 up to the quote at 19.
    /// With no closing quote, the rest of the string is returned.
    /// </summary>
    private static string Reason(string summary)
    {
        const string key = "\"error\":\"";
        int at = summary.IndexOf(key, StringComparison.Ordinal);
        if (at < 0) return "not finished within the case's time";
        int end = summary.IndexOf('"', at + key.Length);
        return end < 0 ? summary[(at + key.Length)..] : summary[(at + key.Length)..end];
    }

    /// <summary>Keeps the last line written and nothing else, so the run's own allocations stay its own.</summary>
    private sealed class LastLine : TextWriter
    {
        /// <summary>
        /// Null until some non-empty text arrives, and RunScene then adds no plan_failed part.
        /// </summary>
        public string? Last { get; private set; }
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { }
        /// <summary>
        /// A newline written on its own must not replace the real last line.
        /// </summary>
        public override void Write(string? value) { if (!string.IsNullOrEmpty(value) && value != Environment.NewLine) Last = value; }
        public override void WriteLine(string? value) { if (!string.IsNullOrEmpty(value)) Last = value; }
    }

    // ---- the bare loop ------------------------------------------------------------------

    private static BenchCase Bare() => new("bare_busiest", $"every instance of {Busiest} drawn by a minimal loop: one instanced call per mesh, a minimal lit shader", () => null!)
    {
        Measure = RunBare,
    };

    /// <summary>
    /// Mesh is a slot number that indexes both the draw list and the uploaded meshes. Items has no
    /// spare entries, since its full length is the instance count drawn.
    /// </summary>
    private sealed record Batch(int Mesh, Matrix4x4[] Items);

    private static string RunBare()
    {
        if (DisplayCheck.WhyNoDisplay() is { } why) return $"BENCH bare_busiest skipped=\"{why}\"";
        // Captured before the window opens, so simulating the scene stays out of the timed loop.
        var (batches, view, projection, instances) = CaptureBusiest();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(RenderCases.WindowWidth, RenderCases.WindowHeight, "bare");
        // A target of 0 switches off raylib's own frame limiter; otherwise its waiting would count
        // as frame time.
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        // DrawMeshInstanced finds the per-instance matrix attribute through this location slot.
        // Without it the transforms would not reach the shader.
        unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform"); }
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var meshes = new Raylib_cs.Mesh[DrawList.MeshSlots];
        // Uploading needs the graphics context, so it follows InitWindow. Slot i lands at index i,
        // which is what Batch.Mesh refers to.
        for (int i = 0; i < meshes.Length; i++) meshes[i] = RaylibRenderer.Upload(DrawList.BuildSlot(i), dynamic: false);

        const int warmup = 60, frames = 600;
        var times = new double[frames];
        // The frame's two parts, as the game's line splits them: the 3D submit and the present.
        var submit = new double[frames];
        var present = new double[frames];
        for (int f = 0; f < warmup + frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 170, 220, 255));
            DrawBare(batches, meshes, material, view, projection);
            // Splits the frame: before this point is clearing and submitting, after it is
            // EndDrawing with its flush and buffer swap.
            long t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            // Warm-up frames are drawn but not recorded. Frame 60 fills index 0 and frame 659
            // fills index 599.
            if (f < warmup) continue;
            times[f - warmup] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            submit[f - warmup] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            present[f - warmup] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }
        // GPU objects are released while the context still exists, so this comes before
        // CloseWindow.
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();

        // Each array is sorted by itself, so the submit and present medians can come from
        // different frames and need not add up to the frame median.
        Array.Sort(times);
        Array.Sort(submit);
        Array.Sort(present);
        // With 600 sorted times the median is index 300 and the 99th percentile index 594.
        bareMedian = times[frames / 2];
        double ratio = busiestMedian / bareMedian;
        return string.Create(CultureInfo.InvariantCulture,
            $"BENCH bare_busiest median_ms={bareMedian:F2} p99_ms={times[(int)(frames * 0.99)]:F2} draw3d_median_ms={submit[frames / 2]:F2} present_median_ms={present[frames / 2]:F2} instances={instances} draw_calls={batches.Count} game_over_bare_median={(double.IsNaN(ratio) ? "n/a" : ratio.ToString("F2", CultureInfo.InvariantCulture))}");
    }

    private static void DrawBare(List<Batch> batches, Raylib_cs.Mesh[] meshes, Raylib_cs.Material material, Matrix4x4 view, Matrix4x4 projection)
    {
        RaylibRenderer.BeginCamera(view, projection);
        foreach (var b in batches) Raylib.DrawMeshInstanced(meshes[b.Mesh], material, b.Items, b.Items.Length);
        RaylibRenderer.EndCamera();
    }

    /// <summary>The busiest scene built headless: every instance it has, seen or not, grouped by mesh.</summary>
    private static (List<Batch>, Matrix4x4 view, Matrix4x4 projection, int instances) CaptureBusiest()
    {
        var r = Runtime.CreateForTests(1);
        var session = GameSession.Create(r, new GameOptions { AutoplayPlan = "win" }, new ServicesOptions { InMemory = true });
        r.Scenes.LoadNow(Busiest);
        // The crowd comes in once play starts: keep the fullest frame of the first seconds of play.
        var list = new DrawList { Cull = false };
        var world = r.GetSystem<RenderWorld>();
        // Starts below zero so that the first frame with a main camera is kept even if it has no
        // renderers.
        int most = -1;
        Camera cam = null!;
        // Stops after 900 steps at most, or sooner when play leaves the scene, so another scene's
        // instances are never captured.
        for (int f = 0; f < 15 * 60 && r.Scenes.Active.Name == Busiest; f++)
        {
            r.Step(HeadlessHost.FrameSeconds);
            session.AfterFrame();
            // Only a strictly larger renderer count rebuilds the list, so a tie keeps the earlier
            // frame.
            if (world.Renderers.Count <= most || r.GetSystem<CameraRegistry>().Main is not { } main) continue;
            most = world.Renderers.Count;
            cam = main;
            list.Build(world, cam);
        }
        var byMesh = new List<Matrix4x4>[DrawList.MeshSlots];
        for (int m = 0; m < DrawList.MeshSlots; m++)
        {
            byMesh[m] = new List<Matrix4x4>();
            // Lit, unlit, opaque and transparent instances all join one list per mesh, because the
            // bare loop has a single shader and makes one call per mesh.
            foreach (bool lit in new[] { false, true })
            {
                Take(byMesh[m], list.Opaque(m, lit));
                Take(byMesh[m], list.Transparent(m, lit));
            }
            if (m < (int)MeshShape.Custom) Take(byMesh[m], list.Outline(m));
        }
        var batches = new List<Batch>();
        int instances = 0;
        for (int m = 0; m < DrawList.MeshSlots; m++)
        {
            // Empty slots make no batch, so draw_calls counts only meshes that have instances.
            if (byMesh[m].Count == 0) continue;
            batches.Add(new Batch(m, byMesh[m].ToArray()));
            instances += byMesh[m].Count;
        }
        return (batches, cam.ViewMatrix, cam.ProjectionMatrix, instances);
    }

    private static void Take(List<Matrix4x4> into, InstanceBatch batch)
    {
        for (int i = 0; i < batch.Count; i++)
        {
            // The matrix is a struct, so the change below touches this copy and leaves the draw
            // list as it was.
            var m = batch.Items[i];
            // Opaque, whatever it was: the bare loop keeps one simple pass.
            m.M44 = 1f;
            into.Add(m);
        }
    }

    /// <summary>
    /// The fourth component of the first three matrix columns carries the instance colour. The
    /// shader reads it, then restores 0, 0, 0, 1 there; left in place, the colour would leak into w
    /// and distort the positions.
    /// </summary>
    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragNormal = mat3(m) * vertexNormal;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Faces turned away from the light keep 0.45 of their colour. A normal pointing straight up
    /// gives d = 0.85, so 0.45 + 0.55 * 0.85, about 0.92.
    /// </summary>
    private const string BareFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(fragNormal), vec3(-0.3, 0.85, -0.45)), 0.0);
            finalColor = vec4(fragColor * (0.45 + 0.55 * d), 1.0);
        }
        """;
}
