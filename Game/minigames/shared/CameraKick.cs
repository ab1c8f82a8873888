using System.Numerics;
using SixTrials.Engine.CameraRig;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>The short camera impulse every stab and hit gets: felt, over before the next move.</summary>
public static class CameraKick
{
    public const float HitAmplitude = 0.12f, HitSeconds = 0.22f;

    public static void Hit() => CameraImpulseManager.Current.Add(HitAmplitude, new Vector3(0.6f, 1f, 0.2f), HitSeconds, 0.04f, 22f);
}
