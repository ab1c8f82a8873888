using System.Numerics;

namespace SixTrials.Game.Bots;

/// <summary>
/// A finger steering a scope with a person's limits: each shot is aimed a little off the point
/// it is meant for, and a slipped shot lets go while the reticle is still on its way.
/// </summary>
public sealed class ScopeHand
{
    /// <summary>The last frame's game time: the scope turns by pixels × speed × frame time, so a slow window frame turns it further per pixel.</summary>
    public static float FrameSeconds(BotContext bot)
    {
        float dt = bot.Runtime.Clock.FrameDeltaTime;
        return dt > 0f ? dt : 1f / 60f;
    }

    /// <summary>Degrees off the point at which a slipped shot lets go.</summary>
    public const float SlipTolerance = 1.5f;

    private Vector2 offset;
    private float tolerance;
    private double seenAt = -1;

    /// <summary>Called each frame something to act on is in view: true once the player has reacted to it.</summary>
    public bool Reacted(BotContext bot)
    {
        if (seenAt < 0) seenAt = bot.LevelSeconds + bot.Human.Reaction();
        if (bot.LevelSeconds < seenAt) return false;
        seenAt = -1;
        return true;
    }

    /// <summary>Nothing to act on any more: the next sight starts a fresh reaction.</summary>
    public void LostSight() => seenAt = -1;

    /// <summary>Draws the next shot's miss and whether it slips.</summary>
    public void NewShot(BotContext bot, float aimTolerance)
    {
        offset = bot.Human.AimError();
        tolerance = bot.Human.Slip() ? SlipTolerance : aimTolerance;
    }

    /// <summary>The error the finger works on: the true one plus this shot's miss.</summary>
    public Vector2 Error(Vector2 toPoint) => toPoint + offset;

    /// <summary>The reticle is where this hand means to let go.</summary>
    public bool OnTarget(Vector2 error) => MathF.Abs(error.X) <= tolerance && MathF.Abs(error.Y) <= tolerance;
}
