using System.Numerics;

namespace SixTrials.Game.Bots;

/// <summary>
/// A thumb on the stick with a person's limits: it takes a new direction only after a reaction
/// time, holds it meanwhile, misses it by an angle, and now and then turns the wrong way for a
/// moment. An expert's hand follows the wanted direction every frame.
/// </summary>
public sealed class SteeringHand
{
    /// <summary>The stick's angle error is this many times the skill's aim spread: a thumb is coarser than an eye.</summary>
    public const float StickSpreadFactor = 8f;
    /// <summary>How far a slip turns the stick, in degrees.</summary>
    public const float SlipTurnDegrees = 100f;

    private Vector2 held;
    private double nextLookAt;
    private double slipUntil = -1;
    private float slipSign = 1f;

    /// <summary>Forgets the held direction: the next call looks afresh.</summary>
    public void Reset()
    {
        held = Vector2.Zero;
        nextLookAt = 0;
        slipUntil = -1;
    }

    /// <summary>The direction the thumb holds now, given the one the player wants (zero: let the stick centre).</summary>
    public Vector2 Steer(BotContext bot, Vector2 wanted)
    {
        var human = bot.Human;
        if (bot.Skill.IsExpert) return wanted;
        double now = bot.LevelSeconds;
        if (now >= nextLookAt)
        {
            nextLookAt = now + human.Reaction();
            float error = human.AimError().Y * StickSpreadFactor;
            if (human.Slip())
            {
                slipUntil = now + human.Reaction();
                slipSign = human.Value < 0.5f ? -1f : 1f;
            }
            float turn = now < slipUntil ? error + SlipTurnDegrees * slipSign : error;
            held = wanted.LengthSquared() < 1e-6f ? Vector2.Zero : Rotate(wanted, turn);
        }
        return held;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
