using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;

namespace SixTrials.Game.Minigames.Candy;

/// <summary>Swings the meter's hand clockwise from rest down to 180 degrees and back.</summary>
public sealed class SpinMeter : Behaviour
{
    public float rotationSpeed = 50f;
    /// <summary>True while swinging clockwise.</summary>
    public bool direction = true;

    /// <summary>The hand's angle about the screen axis, 0..360; clockwise from rest reads downwards from 360.</summary>
    public float Angle => Transform.LocalEulerAngles.Z;

    protected override void Update()
    {
        if (Transform.LocalRotation == Quaternion.Identity) direction = true;
        if (direction)
        {
            RotateClockHand(rotationSpeed);
            if (Angle < 180f) direction = false;
        }
        else
        {
            RotateClockHand(-rotationSpeed);
            float a = Angle;
            if (a >= 0f && a < 4f) direction = true;
        }
    }

    public void RotateClockHand(float speed) => Transform.Rotate(new Vector3(0f, 0f, -(Time.DeltaTime * speed)));
}
