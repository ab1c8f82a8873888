using System.Numerics;
using SixTrials.Engine.Core;

namespace SixTrials.Engine.CameraRig;

/// <summary>
/// The shakes in progress. Each impulse rises quickly, holds, then decays to
/// exactly nothing at the end of its duration. Runs on game time unless
/// <see cref="IgnoreTimeScale"/> is set.
/// </summary>
public sealed class CameraImpulseManager : IRuntimeSystem
{
    private const int MaxImpulses = 32;
    private const float Attack = 0.04f;

    private struct Impulse
    {
        public double start;
        public float duration, sustain, amplitude, frequency, seed;
        public Vector3 direction;
    }

    private readonly Impulse[] impulses = new Impulse[MaxImpulses];
    private int count;
    private Runtime? runtime;
    private double time;

    public int Order => 50;
    public bool IgnoreTimeScale { get; set; }
    public int ActiveCount => count;

    /// <summary>The manager of the runtime stepping on this thread.</summary>
    public static CameraImpulseManager Current => Runtime.Current.GetSystem<CameraImpulseManager>();

    public void Attach(Runtime r) => runtime = r;

    public void BeforeUpdate()
    {
        if (runtime == null) return;
        time += IgnoreTimeScale ? runtime.Clock.UnscaledDeltaTime : runtime.Clock.FrameDeltaTime;
        for (int i = count - 1; i >= 0; i--)
            if (time - impulses[i].start >= impulses[i].duration) impulses[i] = impulses[--count];
    }

    /// <summary>Starts a shake; the oldest gives way when too many run at once.</summary>
    public void Add(float amplitude, Vector3 direction, float duration, float sustain, float frequency)
    {
        if (amplitude <= 0f || duration <= 0f) return;
        if (count == MaxImpulses)
        {
            Array.Copy(impulses, 1, impulses, 0, MaxImpulses - 1);
            count--;
        }
        impulses[count++] = new Impulse
        {
            start = time,
            duration = duration,
            sustain = Math.Clamp(sustain, 0f, duration),
            amplitude = amplitude,
            frequency = frequency,
            seed = (count * 7.13f + (float)(time % 100.0) * 3.7f) % 6.283f,
            direction = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY,
        };
    }

    /// <summary>The summed shake now: a position offset (metres) and a rotation (degrees). False when calm.</summary>
    public bool GetImpulse(out Vector3 offset, out Vector3 eulerDegrees)
    {
        offset = Vector3.Zero;
        eulerDegrees = Vector3.Zero;
        if (count == 0) return false;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref impulses[i];
            float t = (float)(time - p.start);
            float env = Envelope(t, p.duration, p.sustain) * p.amplitude;
            if (env <= 0f) continue;
            any = true;
            float w = 2f * MathF.PI * p.frequency * t;
            float a = MathF.Sin(w + p.seed) * 0.7f + MathF.Sin(w * 2.31f + p.seed * 1.7f) * 0.3f;
            float b = MathF.Sin(w * 1.37f + p.seed * 2.3f) * 0.6f + MathF.Sin(w * 3.1f + p.seed) * 0.4f;
            offset += p.direction * (a * env) + Vector3.Cross(p.direction, Vector3.UnitZ) * (b * env * 0.5f);
            eulerDegrees += new Vector3(a, b * 0.5f, b) * (env * 10f);
        }
        return any;
    }

    /// <summary>0 at the start, up to 1 after the attack, held, then down to exactly 0 at <paramref name="duration"/>.</summary>
    public static float Envelope(float t, float duration, float sustain)
    {
        if (t < 0f || t >= duration) return 0f;
        float attack = MathF.Min(Attack, duration * 0.5f);
        if (t < attack) return t / attack;
        float decayStart = MathF.Max(attack, MathF.Min(sustain, duration));
        if (t <= decayStart) return 1f;
        float u = (t - decayStart) / MathF.Max(duration - decayStart, 1e-4f);
        u = Math.Clamp(1f - u, 0f, 1f);
        return u * u;
    }

    public void SceneUnloading(Scene scene) => count = 0;
}

/// <summary>Shakes the live camera on demand (a shot, a fall). The force scales the amplitude.</summary>
public sealed class ImpulseSource : Behaviour
{
    /// <summary>Metres of shake per unit of force.</summary>
    public float amplitudeGain = 0.15f;
    /// <summary>Shake oscillations per second.</summary>
    public float frequency = 14f;
    /// <summary>Seconds until the shake has died away.</summary>
    public float duration = 0.5f;
    /// <summary>Seconds the shake holds full strength before decaying.</summary>
    public float sustain = 0.1f;
    /// <summary>Direction and force of <see cref="GenerateImpulse()"/>.</summary>
    public Vector3 defaultVelocity = new(0, -1, 0);

    public void GenerateImpulse() => GenerateImpulse(defaultVelocity);

    public void GenerateImpulse(float force) =>
        GenerateImpulse(defaultVelocity.LengthSquared() > 1e-8f ? Vector3.Normalize(defaultVelocity) * force : new Vector3(0, -force, 0));

    public void GenerateImpulse(Vector3 velocity)
    {
        float force = velocity.Length();
        Runtime.GetSystem<CameraImpulseManager>().Add(force * amplitudeGain, velocity, duration, sustain, frequency);
    }
}
