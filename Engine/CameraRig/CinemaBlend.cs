using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.CameraRig;

public enum CinemaBlendStyle { Cut, EaseInOut, Linear }

/// <summary>How the brain moves from one virtual camera to the next: a curve and a duration in seconds.</summary>
public readonly record struct CinemaBlendDefinition(CinemaBlendStyle style, float time)
{
    public static readonly CinemaBlendDefinition Cut = new(CinemaBlendStyle.Cut, 0f);
    /// <summary>What a new brain uses until told otherwise.</summary>
    public static readonly CinemaBlendDefinition Default = new(CinemaBlendStyle.EaseInOut, 2f);

    /// <summary>True when switching jumps at once.</summary>
    public bool IsCut => style == CinemaBlendStyle.Cut || time <= 0f;

    /// <summary>Weight of the incoming camera at a fraction <paramref name="t"/> (0..1) of the blend.</summary>
    public float Evaluate(float t)
    {
        if (IsCut) return 1f;
        t = Math.Clamp(t, 0f, 1f);
        return style == CinemaBlendStyle.Linear ? t : t * t * (3f - 2f * t);
    }
}

/// <summary>
/// Blend definitions a scene keeps so its scripts can pick the brain's default
/// blend by index or name (a slow pan for the intro, a cut for a revive...).
/// </summary>
public sealed class CinemaBlendList : Component
{
    public List<CinemaBlendDefinition> blends = new();
    public List<string> names = new();

    public CinemaBlendList Add(string name, CinemaBlendDefinition blend)
    {
        names.Add(name);
        blends.Add(blend);
        return this;
    }

    public CinemaBlendDefinition this[int index] => blends[index];

    public CinemaBlendDefinition? Find(string name)
    {
        int i = names.IndexOf(name);
        return i < 0 || i >= blends.Count ? null : blends[i];
    }
}

/// <summary>What a camera shows: where it is, where it looks, how wide.</summary>
public readonly record struct CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
{
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.position, b.position, t),
        Quaternion.Slerp(a.rotation, b.rotation, t),
        a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);

    public static CameraState Of(Transform t, float fov) => new(t.Position, t.Rotation, fov);
}
