using System.Numerics;
using Raylib_cs;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Resources;

namespace SixTrials.Engine.Rendering;

/// <summary>
/// Renders one model into a picture with the game's lit shader: the model is moved
/// onto a studio layer for the shot, framed from the front at three quarters, drawn
/// into a render texture and copied into a plain texture. Window thread only.
/// </summary>
public sealed unsafe class RaylibPictureRenderer : IPictureRenderer, IDisposable
{
    /// <summary>The layer a model sits on while it is photographed; nothing else is drawn.</summary>
    public const int StudioLayer = 31;

    private readonly RenderWorld world;
    // The studio camera is framed per shot after the list is built; one model is drawn whole, uncut.
    private readonly DrawList list = new() { Cull = false };
    private readonly Raylib_cs.Mesh[] meshes = new Raylib_cs.Mesh[(int)MeshShape.Custom];
    private readonly SceneObject cameraHolder;
    private readonly Camera camera;
    private readonly List<(SceneObject obj, int layer)> layers = new();
    private Shader shader;
    private Raylib_cs.Material material;
    private int locLit, locOutline, locLightDir, locLightColor, locAmbient, locGround, locRim, locCamPos, locFog;
    private Vector3 eye;
    // Each shape's own extent, so pieces built at their real size frame as tightly as scaled unit shapes.
    private readonly (Vector3 min, Vector3 max)[] shapeBounds = new (Vector3, Vector3)[(int)MeshShape.Custom];
    private bool disposed;

    /// <summary>Yaw of the shot in degrees; 0 looks straight at the model's face.</summary>
    public float Yaw { get; set; } = 28f;

    private RaylibPictureRenderer(Runtime runtime)
    {
        world = runtime.GetSystem<RenderWorld>();
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the picture shader did not compile");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        locOutline = Raylib.GetShaderLocation(shader, "outlinePass");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locGround = Raylib.GetShaderLocation(shader, "groundBounce");
        locRim = Raylib.GetShaderLocation(shader, "rimColor");
        locCamPos = Raylib.GetShaderLocation(shader, "camPos");
        locFog = Raylib.GetShaderLocation(shader, "fogRange");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        for (int i = 0; i < meshes.Length; i++)
        {
            var data = MeshBuilder.Build((MeshShape)i);
            meshes[i] = RaylibRenderer.Upload(data, dynamic: false);
            var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
            foreach (var v in data.Positions) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
            shapeBounds[i] = (lo, hi);
        }
        // The camera only answers "which layers"; it stays inactive so no scene camera list sees it.
        cameraHolder = new SceneObject(runtime, "PictureCamera");
        cameraHolder.SetActive(false);
        SceneObject.DontDestroyOnLoad(cameraHolder);
        camera = cameraHolder.AddComponent<Camera>();
        camera.cullingMask = 1 << StudioLayer;
    }

    /// <summary>Makes the renderer and gives it to the picture registry. Call once the window exists.</summary>
    public static RaylibPictureRenderer Attach(Runtime runtime)
    {
        var r = new RaylibPictureRenderer(runtime);
        runtime.GetSystem<PictureRegistry>().Renderer = r;
        return r;
    }

    public Picture RenderModel(SceneObject model, int width, int height, Color32 background)
    {
        MoveToStudio(model);
        try
        {
            list.Build(world, camera);
            Frame(model, width / (float)height, out var view, out var projection, out var lightDir);
            var target = Raylib.LoadRenderTexture(width, height);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(background.R, background.G, background.B, background.A));
            Draw(view, projection, lightDir);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);
            var area = DrawnArea(image, background);
            if (area is { } crop) Raylib.ImageCrop(ref image, crop);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            return new Picture(model.Name, width, height, texture) { Tint = background, TextureArea = area };
        }
        finally { RestoreLayers(); }
    }

    /// <summary>Clear rows and columns kept round the drawn part: bilinear filtering reads one texel past it, so the edges look as before.</summary>
    private const int ClearMargin = 2;

    /// <summary>The part of a clear-backed picture the model covers, with a clear margin; null when that is all of it.</summary>
    private static Rectangle? DrawnArea(Image image, Color32 background)
    {
        if (background.A != 0) return null;
        var drawn = Raylib.GetImageAlphaBorder(image, 0f);
        if (drawn.Width <= 0 || drawn.Height <= 0) return null;
        int x0 = Math.Max(0, (int)drawn.X - ClearMargin), y0 = Math.Max(0, (int)drawn.Y - ClearMargin);
        int x1 = Math.Min(image.Width, (int)(drawn.X + drawn.Width) + ClearMargin);
        int y1 = Math.Min(image.Height, (int)(drawn.Y + drawn.Height) + ClearMargin);
        if (x0 == 0 && y0 == 0 && x1 == image.Width && y1 == image.Height) return null;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private void MoveToStudio(SceneObject model)
    {
        layers.Clear();
        void Visit(Core.Transform t)
        {
            layers.Add((t.SceneObject, t.SceneObject.Layer));
            t.SceneObject.Layer = StudioLayer;
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i));
        }
        Visit(model.Transform);
    }

    private void RestoreLayers()
    {
        foreach (var (obj, layer) in layers) if (obj.IsAlive) obj.Layer = layer;
        layers.Clear();
    }

    /// <summary>Fits the drawn parts' bounds into the frame with a small margin.</summary>
    private void Frame(SceneObject model, float aspect, out Matrix4x4 view, out Matrix4x4 projection, out Vector3 lightDir)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            if (r.shape == MeshShape.Custom)
            {
                var p = r.Transform.Position;
                min = Vector3.Min(min, p - new Vector3(0.5f));
                max = Vector3.Max(max, p + new Vector3(0.5f));
                continue;
            }
            var (lo, hi) = shapeBounds[(int)r.shape];
            var m = r.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        if (min.X > max.X) { min = model.Transform.Position - Vector3.One; max = model.Transform.Position + Vector3.One; }
        var center = (min + max) * 0.5f;
        float radius = MathF.Max((max.Y - min.Y) * 0.5f, MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f / aspect) * 1.08f;
        const float fov = 30f;
        float distance = radius / MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        // The model faces +z: the camera stands in front of it, turned by the yaw, a little above.
        var facing = Vector3.Transform(Vector3.UnitZ, model.Transform.Rotation);
        var dir = Vector3.Transform(facing, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad));
        eye = center + Vector3.Normalize(dir + new Vector3(0, 0.18f, 0)) * distance;
        var look = Vector3.Normalize(center - eye);
        // A key light from over the camera's shoulder, so the front of the model is lit.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
        lightDir = Vector3.Normalize(look + side * 0.45f + new Vector3(0, -0.9f, 0));
        var rot = Rotations.LookRotation(look, Vector3.UnitY);
        view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        float f = 1f / MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        float n = 0.05f, fa = distance * 4f;
        projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
    }

    /// <summary>Light for the shots: brighter than a scene's, the same for every picture.</summary>
    public Color32 LightColor { get; set; } = new(225, 220, 210);
    public Color32 Ambient { get; set; } = new(150, 152, 170);
    /// <summary>The hemisphere's lower half and the rim, as in the scenes' light rig.</summary>
    public Color32 GroundBounce { get; set; } = new(84, 76, 62);
    public Color32 Rim { get; set; } = new(90, 100, 122);

    private void Draw(Matrix4x4 view, Matrix4x4 projection, Vector3 lightDir)
    {
        RaylibRenderer.BeginCamera(view, projection);
        Rlgl.EnableBackfaceCulling();
        // Same handedness as the scene renderer: GL's front faces are our back faces.
        Rlgl.SetCullFace(0);

        Raylib.SetShaderValue(shader, locLightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, ToVec(LightColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ToVec(Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locGround, ToVec(GroundBounce), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locRim, ToVec(Rim), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locCamPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFog, new Vector2(1e9f, 0f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locOutline, 0f, ShaderUniformDataType.Float);
        for (int lit = 1; lit >= 0; lit--)
        {
            Raylib.SetShaderValue(shader, locLit, lit == 1 ? 1f : 0f, ShaderUniformDataType.Float);
            for (int m = 0; m < meshes.Length; m++) DrawBatch(meshes[m], list.Opaque(m, lit == 1));
        }
        Rlgl.DisableDepthMask();
        for (int lit = 1; lit >= 0; lit--)
        {
            Raylib.SetShaderValue(shader, locLit, lit == 1 ? 1f : 0f, ShaderUniformDataType.Float);
            for (int m = 0; m < meshes.Length; m++) DrawBatch(meshes[m], list.Transparent(m, lit == 1));
        }
        Rlgl.EnableDepthMask();

        RaylibRenderer.EndCamera();
        Rlgl.SetCullFace(1);
    }

    private void DrawBatch(Raylib_cs.Mesh mesh, InstanceBatch batch)
    {
        if (batch.Count == 0) return;
        Raylib.DrawMeshInstanced(mesh, material, batch.Items, batch.Count);
    }

    private static Vector3 ToVec(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < meshes.Length; i++) Raylib.UnloadMesh(meshes[i]);
        Raylib.UnloadShader(shader);
        if (cameraHolder.IsAlive) SceneObject.Destroy(cameraHolder);
    }
}
