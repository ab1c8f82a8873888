using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its transform's forward (+z). Screen
/// coordinates are on the 1080x1920 canvas, origin bottom-left, y up; viewport
/// coordinates are 0..1 on both axes.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    /// <summary>Colour the frame is cleared to.</summary>
    public Color32 backgroundColor = new(120, 170, 220, 255);
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>The camera tagged "MainCamera" (or the first enabled one) in the running scene.</summary>
    public static Camera? Main => Runtime.Current.GetSystem<CameraRegistry>().Main;

    protected internal override void OnEnable() => Runtime.GetSystem<CameraRegistry>().Add(this);
    protected internal override void OnDisable() => Runtime.GetSystem<CameraRegistry>().Remove(this);

    public float Aspect => Input.PointerInput.CanvasWidth / Input.PointerInput.CanvasHeight;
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
}
