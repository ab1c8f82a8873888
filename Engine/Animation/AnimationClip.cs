using System.Numerics;
using SixTrials.Engine.Mathematics;

namespace SixTrials.Engine.Animation;

/// <summary>A sampled pose: one local rotation per bone plus the hips' offset from its bind position.</summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[MannequinBones.Count];
    public Vector3 HipsOffset;

    public Pose() => SetIdentity();

    public void SetIdentity()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>this = lerp(this, other, t), only on the bones <paramref name="upperBodyOnly"/> allows.</summary>
    public void BlendToward(Pose other, float t, bool upperBodyOnly = false)
    {
        if (t <= 0f) return;
        for (int i = 0; i < Rotations.Length; i++)
        {
            if (upperBodyOnly && !MannequinBones.IsUpperBody((Bone)i)) continue;
            Rotations[i] = t >= 1f ? other.Rotations[i] : Quaternion.Slerp(Rotations[i], other.Rotations[i], t);
        }
        if (!upperBodyOnly) HipsOffset = Vector3.Lerp(HipsOffset, other.HipsOffset, MathF.Min(t, 1f));
    }
}

/// <summary>
/// A keyframed clip of joint rotations. Keys are eased into one another; a
/// looping clip wraps from its last key back to its first at <see cref="Length"/>.
/// Sampling allocates nothing.
/// </summary>
public sealed class AnimationClip
{
    private readonly float[] times;
    private readonly Quaternion[][] rotations;
    private readonly Vector3[] hips;

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>0 for the full body; 1 for clips meant for the upper-body layer.</summary>
    public int DefaultLayer { get; }
    /// <summary>State a finished non-looping clip fades into; null holds the last pose.</summary>
    public string? Next { get; }
    /// <summary>Forward speed (m/s) the character travels at when root motion is applied.</summary>
    public float RootSpeed { get; }

    internal AnimationClip(string name, float length, bool loop, int layer, string? next, float rootSpeed, List<PoseKey> keys)
    {
        if (keys.Count == 0) throw new ArgumentException("a clip needs a key", nameof(keys));
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length));
        keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Name = name; Length = length; Loop = loop; DefaultLayer = layer; Next = next; RootSpeed = rootSpeed;
        times = new float[keys.Count];
        rotations = new Quaternion[keys.Count][];
        hips = new Vector3[keys.Count];
        for (int k = 0; k < keys.Count; k++)
        {
            times[k] = keys[k].Time;
            hips[k] = keys[k].Hips;
            rotations[k] = new Quaternion[MannequinBones.Count];
            for (int b = 0; b < MannequinBones.Count; b++) rotations[k][b] = keys[k].Exact[b] ?? Rotations.Euler(keys[k].Euler[b]);
        }
    }

    /// <summary>Seconds to a normalised time: looping clips wrap, others clamp.</summary>
    public float TimeAt(float normalizedTime)
    {
        float t = normalizedTime * Length;
        return Loop ? MathUtil.Repeat(t, Length) : Math.Clamp(t, 0f, Length);
    }

    public void Sample(float seconds, Pose into)
    {
        float t = Loop ? MathUtil.Repeat(seconds, Length) : Math.Clamp(seconds, 0f, Length);
        int n = times.Length;
        int a, b;
        float span, local;
        if (t < times[0])
        {
            if (!Loop || n == 1) { Write(0, 0, 0f, into); return; }
            a = n - 1; b = 0;
            span = times[0] + Length - times[n - 1];
            local = t + Length - times[n - 1];
        }
        else
        {
            a = n - 1;
            for (int i = 0; i < n - 1; i++)
                if (t < times[i + 1]) { a = i; break; }
            if (a == n - 1)
            {
                if (!Loop || n == 1) { Write(a, a, 0f, into); return; }
                b = 0;
                span = times[0] + Length - times[a];
            }
            else
            {
                b = a + 1;
                span = times[b] - times[a];
            }
            local = t - times[a];
        }
        float u = span <= 1e-6f ? 1f : Math.Clamp(local / span, 0f, 1f);
        u = u * u * (3f - 2f * u); // ease between keys
        Write(a, b, u, into);
    }

    private void Write(int a, int b, float u, Pose into)
    {
        var ra = rotations[a];
        var rb = rotations[b];
        for (int i = 0; i < ra.Length; i++) into.Rotations[i] = u <= 0f ? ra[i] : Quaternion.Slerp(ra[i], rb[i], u);
        into.HipsOffset = Vector3.Lerp(hips[a], hips[b], u);
    }
}

/// <summary>
/// One key of a clip, written in joint terms. Angles in degrees. Arms: forward
/// raises the arm in front, out raises it to the side, elbow bends the forearm
/// up. Legs: forward swings the thigh ahead, knee bends the shin back.
/// Spine and chest: lean bends forward, twist turns about y, side tilts.
/// </summary>
public sealed class PoseKey
{
    public float Time { get; }
    internal readonly Vector3[] Euler = new Vector3[MannequinBones.Count];
    // Rotations solved rather than written as angles (a held grip); they win over Euler.
    internal readonly Quaternion?[] Exact = new Quaternion?[MannequinBones.Count];
    internal Vector3 Hips;

    public PoseKey(float time) => Time = time;

    public PoseKey Set(Bone bone, float x, float y = 0f, float z = 0f) { Euler[(int)bone] = new Vector3(x, y, z); return this; }
    public PoseKey ArmL(float forward, float outward = 0f, float elbow = 0f, float twist = 0f)
    {
        Euler[(int)Bone.UpperArmL] = new Vector3(-forward, twist, -outward);
        Euler[(int)Bone.LowerArmL] = new Vector3(-elbow, 0, 0);
        return this;
    }
    public PoseKey ArmR(float forward, float outward = 0f, float elbow = 0f, float twist = 0f)
    {
        Euler[(int)Bone.UpperArmR] = new Vector3(-forward, -twist, outward);
        Euler[(int)Bone.LowerArmR] = new Vector3(-elbow, 0, 0);
        return this;
    }
    public PoseKey Arms(float forward, float outward = 0f, float elbow = 0f) => ArmL(forward, outward, elbow).ArmR(forward, outward, elbow);
    public PoseKey LegL(float forward, float knee = 0f, float outward = 0f, float foot = 0f)
    {
        Euler[(int)Bone.UpperLegL] = new Vector3(-forward, 0, -outward);
        Euler[(int)Bone.LowerLegL] = new Vector3(knee, 0, 0);
        Euler[(int)Bone.FootL] = new Vector3(foot, 0, 0);
        return this;
    }
    public PoseKey LegR(float forward, float knee = 0f, float outward = 0f, float foot = 0f)
    {
        Euler[(int)Bone.UpperLegR] = new Vector3(-forward, 0, outward);
        Euler[(int)Bone.LowerLegR] = new Vector3(knee, 0, 0);
        Euler[(int)Bone.FootR] = new Vector3(foot, 0, 0);
        return this;
    }
    public PoseKey Spine(float lean, float twist = 0f, float side = 0f) { Euler[(int)Bone.Spine] = new Vector3(lean, twist, side); return this; }
    public PoseKey Chest(float lean, float twist = 0f, float side = 0f) { Euler[(int)Bone.Chest] = new Vector3(lean, twist, side); return this; }
    public PoseKey Head(float nod, float turn = 0f, float tilt = 0f) { Euler[(int)Bone.Head] = new Vector3(nod, turn, tilt); return this; }
    public PoseKey HandL(float x, float y = 0f, float z = 0f) => Set(Bone.HandL, x, y, z);
    public PoseKey HandR(float x, float y = 0f, float z = 0f) => Set(Bone.HandR, x, y, z);
    /// <summary>Rotates the whole body about the hips (lying down, turning).</summary>
    public PoseKey Body(float x, float y = 0f, float z = 0f) { Euler[(int)Bone.Hips] = new Vector3(x, y, z); return this; }
    /// <summary>Moves the hips from their bind place (crouch, bounce, lie).</summary>
    public PoseKey Move(float x, float y, float z = 0f) { Hips = new Vector3(x, y, z); return this; }
}

/// <summary>Fluent definition of a clip.</summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly float length;
    private readonly bool loop;
    private readonly List<PoseKey> keys = new();
    private int layer;
    private string? next;
    private float rootSpeed;

    public ClipBuilder(string name, float length, bool loop) { this.name = name; this.length = length; this.loop = loop; }

    public ClipBuilder Key(float time, Action<PoseKey> pose) { var k = new PoseKey(time); pose(k); keys.Add(k); return this; }
    public ClipBuilder UpperBody() { layer = 1; return this; }
    public ClipBuilder Then(string state) { next = state; return this; }
    public ClipBuilder Root(float speed) { rootSpeed = speed; return this; }
    public AnimationClip Build() => new(name, length, loop, layer, next, rootSpeed, keys);
}
