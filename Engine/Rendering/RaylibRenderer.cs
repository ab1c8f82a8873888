using System.Numerics;
using Raylib_cs;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Rendering;

/// <summary>
/// The GL renderer: low-poly indexed meshes uploaded once, every batch of a
/// mesh drawn with one instanced call through a lit GLSL 330 shader. Lives on
/// the window thread; made after the window exists.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDrawLayer, IDisposable
{
    private readonly Runtime runtime;
    private readonly RenderWorld world;
    private readonly CameraRegistry cameras;
    private readonly DrawLayers layers;
    private readonly DrawList list = new();
    private readonly List<Camera> order = new();
    private readonly Raylib_cs.Mesh[] meshes = new Raylib_cs.Mesh[DrawList.MeshSlots];
    private readonly Dictionary<RuntimeMesh, GpuRuntimeMesh> runtimeMeshes = new();
    private readonly MeshData scratch = new();
    private readonly List<RuntimeMesh> stale = new();
    private Shader shader;
    private Raylib_cs.Material material;
    private int locLit, locOutline, locLightDir, locLightColor, locAmbient, locGround, locFillDir, locFillColor, locRim, locCamPos, locFogColor, locFog, locOutlineZoom;
    private long frame;
    private bool disposed;

    private sealed class GpuRuntimeMesh
    {
        public Raylib_cs.Mesh Mesh;
        public bool Uploaded;
        public int Version = -1;
        public long LastUsed;
    }

    // GL's own numbering for glCullFace via rlgl.
    private const int CullGlFront = 0, CullGlBack = 1;

    public int Order => 0;
    public string Name => "raylib";
    public int DrawCalls { get; private set; }

    private RaylibRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        world = runtime.GetSystem<RenderWorld>();
        cameras = runtime.GetSystem<CameraRegistry>();
        layers = runtime.GetSystem<DrawLayers>();
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lit instancing shader did not compile");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locLit = Loc("lit");
        locOutline = Loc("outlinePass");
        locLightDir = Loc("lightDir");
        locLightColor = Loc("lightColor");
        locAmbient = Loc("ambient");
        locGround = Loc("groundBounce");
        locFillDir = Loc("fillDir");
        locFillColor = Loc("fillColor");
        locRim = Loc("rimColor");
        locCamPos = Loc("camPos");
        locFogColor = Loc("fogColor");
        locFog = Loc("fogRange");
        locOutlineZoom = Loc("outlineZoom");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Upload(DrawList.BuildSlot(i), dynamic: false);
    }

    private int Loc(string uniform) => Raylib.GetShaderLocation(shader, uniform);

    /// <summary>Makes the GL renderer for <paramref name="runtime"/> and registers it to draw first. Call once the window exists.</summary>
    public static RaylibRenderer Attach(Runtime runtime)
    {
        var r = new RaylibRenderer(runtime);
        runtime.GetSystem<RenderWorld>().Renderer = r;
        runtime.GetSystem<DrawLayers>().Add(r);
        return r;
    }

    public void Draw(int width, int height) => Render(world, width, height);

    public void Render(RenderWorld w, int width, int height)
    {
        frame++;
        DrawCalls = 0;
        cameras.GetDrawOrder(order);
        if (order.Count == 0)
        {
            Raylib.ClearBackground(new Color(24, 26, 34, 255));
            return;
        }
        for (int i = 0; i < order.Count; i++)
        {
            var cam = order[i];
            list.TargetHeightPx = height;
            list.Build(w, cam);
            list.SortOpaqueNearestFirst(cam.Transform.Position);
            // The sky and the opaque passes replace what is under them: blending would
            // only make the software rasteriser read every pixel back. The camera's
            // start flushes the queued sky while it is still off.
            Rlgl.DisableColorBlend();
            if (i == 0)
            {
                var bg = cam.backgroundColor;
                var view = layers.View;
                // A clear cut to a lens is a drawn quad here, colour and depth; the window's own
                // clear has just cleared the depth, so a flat fill of the colour does the same.
                if (view.Narrows(width, height)) Raylib.DrawRectangle(view.X, view.Y, view.Width, view.Height, new Color(bg.R, bg.G, bg.B, bg.A));
                else Raylib.ClearBackground(new Color(bg.R, bg.G, bg.B, bg.A));
                DrawSky(cam, width, height);
            }
            DrawCamera(cam, w.Lighting, layers.View.Narrow(cam.ProjectionMatrix, width, height));
        }
        if ((frame & 255) == 0) SweepRuntimeMeshes();
    }

    /// <summary>
    /// The sky as a 2D gradient behind the 3D pass, from the horizon line (where the
    /// camera's pitch puts it) up to the top edge; the clear colour is the horizon.
    /// </summary>
    private static void DrawSky(Camera cam, int width, int height)
    {
        float horizon = cam.HorizonViewportY;
        if (horizon >= 1f) return;
        float from = MathF.Max(horizon, 0f);
        // The zenith is 90 degrees up; the top edge shows the part of the way there its elevation reaches.
        float topElevation = MathF.Asin(Math.Clamp(cam.Transform.Forward.Y, -1f, 1f)) + cam.fieldOfView * MathUtil.Deg2Rad * 0.5f;
        float reach = Math.Clamp(topElevation / (MathF.PI * 0.35f), 0f, 1f);
        var top = Color32.Lerp(cam.backgroundColor, cam.SkyZenith, reach);
        int bottomPx = (int)MathF.Ceiling((1f - from) * height);
        Raylib.DrawRectangleGradientV(0, 0, width, bottomPx, new Color(top.R, top.G, top.B, (byte)255),
            new Color(cam.backgroundColor.R, cam.backgroundColor.G, cam.backgroundColor.B, (byte)255));
    }

    private void DrawCamera(Camera cam, Lighting light, Matrix4x4 projection)
    {
        BeginCamera(cam.ViewMatrix, projection);
        Rlgl.EnableBackfaceCulling();
        // Camera space is left-handed, so outward faces reach GL clockwise: GL's front is our back.
        Rlgl.SetCullFace(CullGlFront);
        // The batches draw with the camera's matrices, set once: a uniform stays with its shader.
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));

        var dir = Vector3.Normalize(light.direction);
        var lc = ToVec(light.color);
        var amb = ToVec(light.ambient);
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locGround, ToVec(light.groundBounce), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFillDir, Vector3.Normalize(light.fillDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFillColor, ToVec(light.fillColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locRim, ToVec(light.rimColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locCamPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogColor, ToVec(cam.backgroundColor), ShaderUniformDataType.Vec3);
        // (start, 1 / length); no fog starts beyond anything drawn.
        var fog = cam.fogEnd > cam.fogStart ? new Vector2(cam.fogStart, 1f / (cam.fogEnd - cam.fogStart)) : new Vector2(1e9f, 0f);
        Raylib.SetShaderValue(shader, locFog, fog, ShaderUniformDataType.Vec2);
        // Full width from ten metres through a 60 degree lens; a narrower lens magnifies, so it needs less.
        float zoom = 0.1f * MathF.Tan(cam.fieldOfView * MathUtil.Deg2Rad * 0.5f) / MathF.Tan(30f * MathUtil.Deg2Rad);
        Raylib.SetShaderValue(shader, locOutlineZoom, zoom, ShaderUniformDataType.Float);
        SetOutline(false);

        for (int lit = 1; lit >= 0; lit--)
        {
            SetLit(lit == 1);
            foreach (var shape in DrawList.OpaqueDrawOrder)
            {
                DrawBatch((int)shape, list.Opaque((int)shape, lit == 1), OpaqueBuffers + (int)shape * 2 + lit);
                int coarse = DrawList.CoarseSlot(shape);
                if (coarse >= 0) DrawBatch(coarse, list.Opaque(coarse, lit == 1), OpaqueBuffers + coarse * 2 + lit);
            }
        }
        DrawCustom(transparent: false);

        SetLit(false);
        SetOutline(true);
        Rlgl.SetCullFace(CullGlBack);
        for (int m = 0; m < meshes.Length; m++) if (m != DrawList.ShadowDisc) DrawBatch(m, list.Outline(m), OutlineBuffers + m);
        Rlgl.SetCullFace(CullGlFront);
        SetOutline(false);

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        DrawBatch(DrawList.ShadowDisc, list.Shadows, TransparentBuffers + DrawList.ShadowDisc * 2);
        for (int lit = 1; lit >= 0; lit--)
        {
            SetLit(lit == 1);
            for (int m = 0; m < meshes.Length; m++) if (m != DrawList.ShadowDisc) DrawBatch(m, list.Transparent(m, lit == 1), TransparentBuffers + m * 2 + lit);
        }
        DrawCustom(transparent: true);
        Rlgl.EnableDepthMask();

        EndCamera();
        Rlgl.SetCullFace(CullGlBack);
    }

    /// <summary>Flushes what was queued and sets a camera's matrices, depth test on.</summary>
    internal static void BeginCamera(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics memory order is GL's column-major order for the same transform.
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
    }

    /// <summary>Flushes the camera's draws and puts the 2D matrices back.</summary>
    internal static void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static Vector3 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private void SetLit(bool lit) => Raylib.SetShaderValue(shader, locLit, lit ? 1f : 0f, ShaderUniformDataType.Float);
    private void SetOutline(bool on) => Raylib.SetShaderValue(shader, locOutline, on ? 1f : 0f, ShaderUniformDataType.Float);

    // Instance buffers, one per batch of the draw list: opaque and transparent by slot and
    // lit, then outlines by slot. Each is kept and rewritten, not made and deleted per call.
    private static readonly int OpaqueBuffers = 0, TransparentBuffers = DrawList.MeshSlots * 2, OutlineBuffers = DrawList.MeshSlots * 4;
    private readonly uint[] instanceBuffers = new uint[DrawList.MeshSlots * 5];
    private readonly int[] instanceRoom = new int[DrawList.MeshSlots * 5];
    private readonly Matrix4x4[] upload = new Matrix4x4[128];

    /// <summary>
    /// One instanced call for a batch, as raylib's own instanced draw makes it, minus what that
    /// repeats per call: the instance buffer made and deleted, the shader switched off and on,
    /// the matrices and textures set again.
    /// </summary>
    private void DrawBatch(int slot, InstanceBatch batch, int buffer)
    {
        if (batch.Count == 0) return;
        var mesh = meshes[slot];
        Rlgl.EnableShader(shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (instanceRoom[buffer] < batch.Count)
        {
            if (instanceBuffers[buffer] != 0) Rlgl.UnloadVertexBuffer(instanceBuffers[buffer]);
            instanceRoom[buffer] = Math.Max(batch.Count, instanceRoom[buffer] * 2);
            instanceBuffers[buffer] = Rlgl.LoadVertexBuffer(null, instanceRoom[buffer] * sizeof(Matrix4x4), true);
        }
        // The shader reads the packed matrix the way raylib's instanced draw hands it over: transposed
        // once more. A fixed chunk at a time, so no batch size makes the copy grow.
        var packed = batch.Items;
        for (int start = 0; start < batch.Count; start += upload.Length)
        {
            int n = Math.Min(upload.Length, batch.Count - start);
            for (int i = 0; i < n; i++) upload[i] = Matrix4x4.Transpose(packed[start + i]);
            fixed (Matrix4x4* chunk = upload) Rlgl.UpdateVertexBuffer(instanceBuffers[buffer], chunk, n * sizeof(Matrix4x4), start * sizeof(Matrix4x4));
        }
        uint at = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(at + i);
            Rlgl.SetVertexAttribute(at + i, 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), (int)(i * sizeof(Vector4)));
            Rlgl.SetVertexAttributeDivisor(at + i, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, batch.Count);
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    private readonly Matrix4x4[] one = new Matrix4x4[1];

    private void DrawCustom(bool transparent)
    {
        var customs = list.Custom;
        for (int i = 0; i < customs.Count; i++)
        {
            var c = customs[i];
            if (c.Transparent != transparent) continue;
            var gpu = GpuFor(c.Mesh);
            if (!gpu.Uploaded) continue;
            SetLit(c.Lit);
            one[0] = c.Packed;
            Raylib.DrawMeshInstanced(gpu.Mesh, material, one, 1);
            DrawCalls++;
        }
    }

    private GpuRuntimeMesh GpuFor(RuntimeMesh m)
    {
        if (!runtimeMeshes.TryGetValue(m, out var gpu))
        {
            gpu = new GpuRuntimeMesh();
            runtimeMeshes.Add(m, gpu);
        }
        gpu.LastUsed = frame;
        if (gpu.Version != m.Version)
        {
            gpu.Version = m.Version;
            MeshBuilder.FromRuntime(m, scratch);
            bool drawable = scratch.VertexCount > 0 && scratch.Indices.Length >= 3 && scratch.VertexCount <= ushort.MaxValue;
            // A mesh that keeps its sizes (a vision cone reshaped each frame) is rewritten in its buffers.
            if (drawable && gpu.Uploaded && gpu.Mesh.VertexCount == scratch.VertexCount && gpu.Mesh.TriangleCount == scratch.TriangleCount)
                UpdateInPlace(gpu.Mesh, scratch);
            else
            {
                if (gpu.Uploaded) { Raylib.UnloadMesh(gpu.Mesh); gpu.Uploaded = false; }
                if (drawable)
                {
                    gpu.Mesh = Upload(scratch, dynamic: true);
                    gpu.Uploaded = true;
                }
            }
        }
        return gpu;
    }

    private static void UpdateInPlace(Raylib_cs.Mesh mesh, MeshData d)
    {
        Raylib.UpdateMeshBuffer<Vector3>(mesh, Raylib_cs.Mesh.VboIdIndexVertices, d.Positions, 0);
        Raylib.UpdateMeshBuffer<Vector3>(mesh, Raylib_cs.Mesh.VboIdIndexNormals, d.Normals, 0);
        Raylib.UpdateMeshBuffer<ushort>(mesh, Raylib_cs.Mesh.VboIdIndexIndices, d.Indices, 0);
    }

    private void SweepRuntimeMeshes()
    {
        stale.Clear();
        foreach (var kv in runtimeMeshes)
            if (frame - kv.Value.LastUsed > 240) stale.Add(kv.Key);
        foreach (var m in stale)
        {
            if (runtimeMeshes[m].Uploaded) Raylib.UnloadMesh(runtimeMeshes[m].Mesh);
            runtimeMeshes.Remove(m);
        }
    }

    /// <summary>Copies a built mesh into GPU buffers (also used by the picture renderer).</summary>
    internal static Raylib_cs.Mesh Upload(MeshData d, bool dynamic)
    {
        var mesh = new Raylib_cs.Mesh(d.VertexCount, d.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        d.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        d.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        var colors = mesh.ColorsAs<Color32>();
        if (d.Colors != null) d.Colors.AsSpan().CopyTo(colors);
        else colors.Fill(Color32.White);
        d.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, dynamic);
        FreeCpuCopy(ref mesh);
        return mesh;
    }

    /// <summary>
    /// Drops raylib's copy of the vertex arrays once they are in the buffers: drawing reads
    /// only the buffers, a reshaped mesh is rewritten from managed data, and unloading frees
    /// null safely. The indices stay: drawing tells indexed meshes by that pointer.
    /// </summary>
    private static unsafe void FreeCpuCopy(ref Raylib_cs.Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        layers.Remove(this);
        if (world.Renderer == this) world.Renderer = NullRenderer.Instance;
        for (int i = 0; i < meshes.Length; i++) Raylib.UnloadMesh(meshes[i]);
        foreach (var b in instanceBuffers) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        foreach (var kv in runtimeMeshes) if (kv.Value.Uploaded) Raylib.UnloadMesh(kv.Value.Mesh);
        runtimeMeshes.Clear();
        Raylib.UnloadShader(shader);
    }
}

internal static class Shaders
{
    // All lighting is per vertex: on this software renderer every per-pixel term costs
    // a full screen of work, and large floors have a constant normal anyway. The
    // fragment stage only blends in the fog.
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform float outlinePass;
        uniform float outlineZoom;
        uniform float lit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 groundBounce;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 rimColor;
        uniform vec3 camPos;
        uniform vec2 fogRange;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            mat4 m = instanceTransform;
            // The colour rides in the bottom row of the affine model matrix.
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 b = mat3(m);
            // Cofactor matrix: the normal transform without an inverse, right under non-uniform scale.
            mat3 cof = mat3(cross(b[1], b[2]), cross(b[2], b[0]), cross(b[0], b[1]));
            vec3 n = normalize(cof * vertexNormal);
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Outline widths are set for the usual view, ten metres off through a 60 degree lens;
            // closer in or zoomed they thin out, so a close-up shows a line, not a swollen hull.
            if (outlinePass > 0.5) { world.xyz += n * tint.a * min(1.0, distance(world.xyz, camPos) * outlineZoom); tint.a = 1.0; }
            vec4 base = tint * vertexColor;
            vec3 c = base.rgb;
            if (lit > 0.5)
            {
                vec3 v = normalize(camPos - world.xyz);
                vec3 hemi = mix(groundBounce, ambient, 0.5 + 0.5 * n.y);
                vec3 light = hemi + lightColor * max(dot(n, -lightDir), 0.0) + fillColor * max(dot(n, -fillDir), 0.0);
                // A rim where the surface turns from the viewer; floors (facing up) get none.
                float rim = 1.0 - max(dot(n, v), 0.0);
                rim *= rim; rim *= rim;
                rim *= 1.0 - smoothstep(0.6, 0.95, n.y);
                c = c * light + rimColor * rim;
                // A soft shoulder keeps saturated colours where a filmic curve would wash them out.
                c = c * 1.3 / (1.0 + 0.3 * c);
            }
            fragColor = vec4(c, base.a);
            fragFog = clamp((distance(world.xyz, camPos) - fogRange.x) * fogRange.y, 0.0, 1.0);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fragColor.rgb, fogColor, fragFog), fragColor.a);
        }
        """;
}
