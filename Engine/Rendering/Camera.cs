using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Input;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen
/// coordinates are on the 1080x1920 canvas, origin bottom-left, y up; viewport
/// coordinates are 0..1 on both axes. The z of a screen or viewport point is the
/// depth in world units along the camera's forward.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    /// <summary>Colour the frame is cleared to: the sky at the horizon, and the fog's colour.</summary>
    public Color32 backgroundColor = new(120, 170, 220, 255);
    /// <summary>The sky straight up; the first camera paints a gradient from the horizon toward it. Alpha 0: a deeper shade of the background.</summary>
    public Color32 skyColor;
    /// <summary>Distance fog toward <see cref="backgroundColor"/> between these depths; <see cref="fogEnd"/> 0 turns it off.</summary>
    public float fogStart = 14f, fogEnd;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;
    /// <summary>Cameras with a lower depth draw first; only the first clears the frame.</summary>
    public float depth;

    /// <summary>The camera tagged "MainCamera" (or the first enabled one) in the running scene.</summary>
    public static Camera? Main => Runtime.Current.GetSystem<CameraRegistry>().Main;

    protected internal override void OnEnable() => Runtime.GetSystem<CameraRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<CameraRegistry>().Remove(this);

    public float Aspect => PointerInput.CanvasWidth / PointerInput.CanvasHeight;

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    // ---- matrices (row vectors, System.Numerics order: v * View * Projection) ------------

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Camera space to GL clip space. Camera space is left-handed (z forward), so x
    /// maps straight to the screen's right: world +x reads on the right of the
    /// screen, and GL sees outward faces wound clockwise (the renderer culls GL's
    /// front faces accordingly).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
            float n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2f * fa * n / (fa - n), 0);
        }
    }

    /// <summary>The zenith colour the sky gradient runs to.</summary>
    public Color32 SkyZenith => skyColor.A > 0 ? skyColor : Color32.Lerp(backgroundColor, new Color32(40, 86, 190), 0.55f);

    /// <summary>
    /// Where the horizon crosses the view, in viewport y (0 bottom, 1 top), from the
    /// camera's pitch; above 1 the camera looks down past it and sees no sky.
    /// </summary>
    public float HorizonViewportY
    {
        get
        {
            var f = Transform.Forward;
            float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            if (pitch >= MathF.PI * 0.5f - 1e-3f) return -1f;
            return 0.5f - 0.5f * MathF.Tan(pitch) / TanHalfFov;
        }
    }

    // ---- conversions -------------------------------------------------------------

    private float TanHalfFov => MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);

    /// <summary>Viewport (0..1, 0..1) with z the depth along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float z = local.Z;
        // Behind the camera the point flips, as a projection does; callers check z.
        float inv = MathF.Abs(z) < 1e-12f ? 0f : 1f / z;
        float t = TanHalfFov;
        float nx = local.X * inv / (t * Aspect);
        float ny = local.Y * inv / t;
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov;
        float d = viewport.Z;
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect * d, (viewport.Y * 2f - 1f) * t * d, d);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public static Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / PointerInput.CanvasWidth, screen.Y / PointerInput.CanvasHeight, screen.Z);

    public static Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PointerInput.CanvasWidth, viewport.Y * PointerInput.CanvasHeight, viewport.Z);

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = nearClipPlane });
        var far = ViewportToWorldPoint(viewport with { Z = 1f + nearClipPlane });
        return new Ray(origin, Vector3.Normalize(far - origin));
    }

    /// <summary>The ray through a canvas point (z ignored), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));
}

/// <summary>Keeps track of the enabled cameras.</summary>
public sealed class CameraRegistry : IRuntimeSystem
{
    public const string MainCameraTag = "MainCamera";
    private readonly List<Camera> cameras = new();
    public int Order => 900;
    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? Main
    {
        get
        {
            foreach (var c in cameras) if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>The enabled cameras in drawing order (ascending depth, stable).</summary>
    public void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }
}
