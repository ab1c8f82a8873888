using System.Numerics;
using SixTrials.Engine;

namespace SixTrials.Game.Bots;

/// <summary>
/// How well a bot plays: the limits of a person's eyes and hands. Expert has none (it reacts on
/// the frame and aims at the exact point); casual and novice are slower, less precise and now
/// and then slip.
/// </summary>
/// <param name="ReactionSeconds">Mean time from something shown to the hand starting to act.</param>
/// <param name="ReactionSpread">Standard deviation of that time.</param>
/// <param name="AimSpreadDegrees">Standard deviation of the angle a point is missed by, on each axis.</param>
/// <param name="TimingJitterSeconds">Standard deviation of when a timed press or release lands.</param>
/// <param name="DragOvershoot">Mean fraction by which a drag runs past where it was meant to stop.</param>
/// <param name="SlipChance">Chance per decision of a slip: a mistimed tap, a wrong turn of the stick.</param>
public sealed record BotSkill(string Name, double ReactionSeconds, double ReactionSpread, float AimSpreadDegrees,
    double TimingJitterSeconds, float DragOvershoot, float SlipChance)
{
    public static readonly BotSkill Expert = new("expert", 0, 0, 0f, 0, 0f, 0f);
    public static readonly BotSkill Casual = new("casual", 0.35, 0.10, 0.6f, 0.06, 0.12f, 0.05f);
    public static readonly BotSkill Novice = new("novice", 0.60, 0.20, 1.2f, 0.12, 0.25f, 0.12f);

    public static readonly BotSkill[] All = { Expert, Casual, Novice };

    public bool IsExpert => this == Expert;

    /// <summary>The skill of that name, or null.</summary>
    public static BotSkill? Named(string? name) => Array.Find(All, s => s.Name == name);
}

/// <summary>
/// A skill's limits drawn one at a time from a seeded stream, so one seed and one skill play the
/// same game twice. The stream is the run's seed turned aside, so the game's own draws stay as
/// they are whichever skill plays.
/// </summary>
public sealed class HumanLimits
{
    /// <summary>
    /// Canvas units per degree of aim spread, for points on the screen itself: the 1080-unit canvas is a
    /// phone some 68 mm wide, 16 units a millimetre, so casual lands about 1.5 mm off and novice 3 mm.
    /// </summary>
    public const float CanvasUnitsPerDegree = 40f;

    private readonly GameRandom random;

    public HumanLimits(BotSkill skill, int seed)
    {
        Skill = skill;
        random = new GameRandom(seed ^ 0x51C4_1E55);
    }

    public BotSkill Skill { get; }

    /// <summary>A reaction time in seconds: never below a third of the mean, zero for an expert.</summary>
    public double Reaction()
    {
        if (Skill.ReactionSeconds <= 0) return 0;
        return Math.Max(Skill.ReactionSeconds / 3, Skill.ReactionSeconds + Skill.ReactionSpread * Gaussian());
    }

    /// <summary>How far off a press or release lands in time, in seconds (either way).</summary>
    public double Jitter() => Skill.TimingJitterSeconds <= 0 ? 0 : Skill.TimingJitterSeconds * Gaussian();

    /// <summary>An aim error in degrees on two axes (pitch, heading).</summary>
    public Vector2 AimError() => Skill.AimSpreadDegrees <= 0 ? Vector2.Zero
        : new Vector2(Skill.AimSpreadDegrees * Gaussian(), Skill.AimSpreadDegrees * Gaussian());

    /// <summary>An aim error as a point on the canvas misses by, in canvas units.</summary>
    public Vector2 PointError() => AimError() * CanvasUnitsPerDegree;

    /// <summary>The factor a drag's length is stretched by: 1 for an expert, a little past 1 mostly.</summary>
    public float Overshoot() => Skill.DragOvershoot <= 0 ? 1f : 1f + MathF.Max(-0.5f * Skill.DragOvershoot, Skill.DragOvershoot * (1f + 0.6f * Gaussian()));

    /// <summary>True when this decision slips.</summary>
    public bool Slip() => Skill.SlipChance > 0 && random.Value < Skill.SlipChance;

    /// <summary>A uniform draw in [0, 1).</summary>
    public float Value => random.Value;

    private float Gaussian()
    {
        // Box-Muller; 1 - u keeps the logarithm away from zero.
        float u = 1f - random.Value, v = random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }
}
