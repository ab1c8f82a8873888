using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.Effects;

/// <summary>The looks a burst can have.</summary>
public enum ParticleKind { Blood, Coins, Confetti, Dust, Goal, Win }

/// <summary>
/// Bursts of small pieces thrown from the object: blood, coins, confetti, dust,
/// a goal fountain, win streamers. Simulated in the frame update on game time;
/// each play draws its randomness from the run's seeded generator, so a seed
/// replays the same burst.
/// </summary>
public sealed class ParticleSystem : Behaviour, IDrawContributor
{
    private ParticleKind kindValue = ParticleKind.Confetti;
    private int burstCountValue;
    private bool loopValue;
    private float loopIntervalValue = 1.5f;

    // What sizes the piece buffer is a property: the buffer follows it as the scene is built.
    public ParticleKind kind { get => kindValue; set { kindValue = value; Reserve(); } }
    /// <summary>Pieces per burst; 0 uses the kind's own number.</summary>
    public int burstCount { get => burstCountValue; set { burstCountValue = value; Reserve(); } }
    public bool playOnAwake;
    /// <summary>Bursts again every <see cref="loopInterval"/> seconds while playing.</summary>
    public bool loop { get => loopValue; set { loopValue = value; Reserve(); } }
    public float loopInterval { get => loopIntervalValue; set { loopIntervalValue = value; Reserve(); } }
    /// <summary>Size multiplier for every piece.</summary>
    public float scale = 1f;
    /// <summary>Ground the pieces bounce on (world y); NaN lets them fall through.</summary>
    public float groundHeight;

    private struct Particle
    {
        public Vector3 Position, Velocity, SpinAxis;
        public float Age, Life, Size, Angle, SpinSpeed;
        public Color32 Color;
    }

    public const int MaxParticles = 512;
    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private bool playing;
    private float sinceBurst;
    private ulong rng = 1;

    private bool stopped = true;

    /// <summary>From Play until its pieces are gone; false at once after Stop (pieces may still fall: see <see cref="HasParticles"/>).</summary>
    public bool isPlaying => !stopped && (playing || alive > 0);
    public bool isEmitting => playing;
    public bool isStopped => stopped || (!playing && alive == 0);
    public int particleCount => alive;
    public bool HasParticles => alive > 0;

    /// <summary>Position of live particle <paramref name="i"/> (tests, debugging).</summary>
    public Vector3 GetParticlePosition(int i) => particles[i].Position;

    public void Play()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        rng = Runtime.Random.NextUInt64() | 1;
        playing = true;
        stopped = false;
        Burst();
    }

    /// <summary>Stops emitting; pieces in the air finish their fall unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        stopped = true;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Runs the system forward by <paramref name="seconds"/> at once (prewarming an effect already under way).</summary>
    public void Simulate(float seconds, float step = 1f / 60f)
    {
        for (float t = 0f; t < seconds; t += step) Advance(MathF.Min(step, seconds - t));
    }

    /// <summary>Slots for every piece the system can have in the air at once (tests).</summary>
    public int Capacity => particles.Length;

    /// <summary>
    /// Pieces in the air at once: a loop's bursts overlap for as long as its pieces live; a
    /// one-shot leaves room for one replay before its pieces are down. A fixed 512 slots
    /// in each of a scene's systems held megabytes for bursts of 14-80 pieces.
    /// </summary>
    private int Needed()
    {
        int perBurst = burstCount > 0 ? burstCount : DefaultCount(kind);
        int bursts = loop && loopInterval > 0f ? (int)MathF.Floor(LongestLife(kind) / loopInterval) + 1 : 2;
        return (int)Math.Min(MaxParticles, (long)perBurst * bursts);
    }

    /// <summary>Sizes the buffer while the scene is built and nothing is in the air; it only grows while pieces are.</summary>
    private void Reserve()
    {
        int need = Needed();
        if (need == particles.Length || (alive > 0 && need < particles.Length)) return;
        Resize(need);
    }

    private void Resize(int slots)
    {
        var fresh = new Particle[slots];
        Array.Copy(particles, fresh, alive);
        particles = fresh;
    }

    protected internal override void Awake() => Reserve();

    int IDrawContributor.Layer => SceneObject.Layer;

    protected internal override void OnEnable()
    {
        Runtime.GetSystem<RenderWorld>().AddContributor(this);
        if (playOnAwake && !playing) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.GetSystem<RenderWorld>().RemoveContributor(this);
        playing = false;
        alive = 0;
    }

    protected internal override void Update() => Advance(Runtime.Clock.DeltaTime);

    private void Advance(float dt)
    {
        if (playing)
        {
            sinceBurst += dt;
            if (!loop) playing = false;
            else if (sinceBurst >= loopInterval) Burst();
        }
        Simulate(dt);
    }

    private void Burst()
    {
        sinceBurst = 0f;
        int n = burstCount > 0 ? burstCount : DefaultCount(kind);
        // Replayed faster than its pieces fall: room for this burst too (once; the buffer keeps it).
        if (alive + n > particles.Length && particles.Length < MaxParticles)
            Resize(Math.Min(MaxParticles, Math.Max(alive + n, particles.Length * 2)));
        var origin = Transform.Position;
        for (int i = 0; i < n && alive < particles.Length; i++) particles[alive++] = Spawn(origin);
    }

    private static int DefaultCount(ParticleKind k) => k switch
    {
        ParticleKind.Blood => 24,
        ParticleKind.Coins => 14,
        ParticleKind.Confetti => 60,
        ParticleKind.Dust => 16,
        ParticleKind.Goal => 40,
        _ => 80,
    };

    /// <summary>The longest a piece of the kind lives (the top of its life range in <see cref="Spawn"/>).</summary>
    private static float LongestLife(ParticleKind k) => k switch
    {
        ParticleKind.Blood => 0.9f,
        ParticleKind.Coins => 1.4f,
        ParticleKind.Confetti => 2.2f,
        ParticleKind.Dust => 1.1f,
        ParticleKind.Goal => 1.6f,
        _ => 2.6f,
    };

    private float Rand() => (Next() >> 40) * (1f / (1UL << 24));
    private float Rand(float a, float b) => a + (b - a) * Rand();

    private ulong Next()
    {
        // xorshift64*: cheap, and each burst's stream is fixed by the seed it drew.
        rng ^= rng >> 12; rng ^= rng << 25; rng ^= rng >> 27;
        return rng * 2685821657736338717UL;
    }

    private Vector3 RandomDirection(float minUp)
    {
        float a = Rand(0f, MathF.PI * 2f);
        float y = Rand(minUp, 1f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    private static readonly Color32[] ConfettiColors =
    {
        new(240, 70, 90), new(255, 200, 40), new(70, 200, 120), new(60, 150, 240), new(190, 90, 230), new(255, 140, 40),
    };

    private Particle Spawn(Vector3 origin)
    {
        var p = new Particle { Position = origin, SpinAxis = RandomDirection(-1f), SpinSpeed = Rand(-720f, 720f), Angle = Rand(0f, 360f) };
        switch (kind)
        {
            case ParticleKind.Blood:
                p.Velocity = RandomDirection(0.1f) * Rand(1.5f, 4f);
                p.Life = Rand(0.5f, 0.9f); p.Size = Rand(0.05f, 0.11f);
                p.Color = new Color32((byte)Rand(150, 210), 10, 20);
                break;
            case ParticleKind.Coins:
                p.Velocity = RandomDirection(0.6f) * Rand(3f, 5.5f);
                p.Life = Rand(1.0f, 1.4f); p.Size = 0.22f; p.SpinAxis = Vector3.UnitY; p.SpinSpeed = Rand(360f, 900f);
                p.Color = new Color32(255, (byte)Rand(190, 215), 40);
                break;
            case ParticleKind.Confetti:
                p.Velocity = RandomDirection(0.4f) * Rand(3f, 7f);
                p.Life = Rand(1.4f, 2.2f); p.Size = Rand(0.07f, 0.12f);
                p.Color = ConfettiColors[(int)(Rand() * ConfettiColors.Length) % ConfettiColors.Length];
                break;
            case ParticleKind.Dust:
                p.Position += new Vector3(Rand(-0.2f, 0.2f), 0.05f, Rand(-0.2f, 0.2f));
                p.Velocity = RandomDirection(0f) * Rand(0.3f, 1.0f) + Vector3.UnitY * 0.3f;
                p.Life = Rand(0.6f, 1.1f); p.Size = Rand(0.15f, 0.3f);
                byte g = (byte)Rand(170, 210);
                p.Color = new Color32(g, (byte)(g - 10), (byte)(g - 30));
                break;
            case ParticleKind.Goal:
                p.Velocity = RandomDirection(0.85f) * Rand(5f, 8f);
                p.Life = Rand(1.0f, 1.6f); p.Size = Rand(0.1f, 0.16f);
                p.Color = Rand() < 0.5f ? new Color32(255, 255, 255) : new Color32(90, 230, 120);
                break;
            default:
                p.Velocity = RandomDirection(0.7f) * Rand(6f, 10f);
                p.Life = Rand(1.8f, 2.6f); p.Size = Rand(0.08f, 0.14f);
                p.Color = ConfettiColors[(int)(Rand() * ConfettiColors.Length) % ConfettiColors.Length];
                break;
        }
        return p;
    }

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float gravity, drag;
        switch (kind)
        {
            case ParticleKind.Dust: gravity = -0.4f; drag = 2.5f; break;
            case ParticleKind.Confetti or ParticleKind.Win: gravity = -6f; drag = 1.6f; break;
            default: gravity = -9.81f; drag = 0.2f; break;
        }
        float keep = MathF.Max(0f, 1f - drag * dt);
        bool bounce = !float.IsNaN(groundHeight);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity.Y += gravity * dt;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.SpinSpeed * dt;
            if (bounce && p.Position.Y < groundHeight)
            {
                p.Position.Y = groundHeight;
                p.Velocity = new Vector3(p.Velocity.X * 0.5f, -p.Velocity.Y * 0.35f, p.Velocity.Z * 0.5f);
            }
            i++;
        }
    }

    void IDrawContributor.Contribute(DrawList list)
    {
        var shape = kind switch
        {
            ParticleKind.Coins => MeshShape.Cylinder,
            ParticleKind.Dust or ParticleKind.Goal => MeshShape.Sphere,
            _ => MeshShape.Box,
        };
        bool lit = kind is ParticleKind.Coins or ParticleKind.Confetti or ParticleKind.Win;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Age / p.Life;
            float fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
            float s = p.Size * scale;
            var size = kind switch
            {
                ParticleKind.Coins => new Vector3(s, s * 0.08f, s),
                ParticleKind.Confetti or ParticleKind.Win => new Vector3(s, s * 0.15f, s * 0.6f),
                ParticleKind.Dust => new Vector3(s * (1f + t)),
                _ => new Vector3(s),
            };
            var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(p.SpinAxis), p.Angle * (MathF.PI / 180f));
            if (kind == ParticleKind.Coins) rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * rot;
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p.Position);
            float alpha = kind == ParticleKind.Dust ? 0.55f * fade : fade;
            list.Add(shape, m, p.Color.WithAlpha(alpha * p.Color.Alpha), lit);
        }
    }
}
