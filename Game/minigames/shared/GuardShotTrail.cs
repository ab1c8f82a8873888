/*
 * Each shot sets the line's two ends and starts a countdown, which Update runs down by frame time
 * before hiding the line.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>A guard's bullet: one bright streak from the muzzle to the target point, gone after a moment.</summary>
public sealed class GuardShotTrail : Behaviour
{
    public Transform? muzzle;
    public LineRenderer? line;
    public float showSeconds = 0.18f;

    private float left;

    protected override void Awake()
    {
        if (line != null) line.Enabled = false;
    }

    public void ShowProjectileEffect(Vector3 target)
    {
        if (line == null) return;
        line.positionCount = 2;
        line.SetPosition(0, (muzzle ?? Transform).Position);
        line.SetPosition(1, target);
        line.Enabled = true;
        // A shot during the countdown moves the same line and restarts the full time.
        left = showSeconds;
    }

    protected override void Update()
    {
        if (left <= 0f) return;
        left -= Time.DeltaTime;
        // At 0.1 s frames, 0.18 drops to 0.08, then -0.02, which hides the line.
        if (left <= 0f && line != null) line.Enabled = false;
    }
}
