using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Shell;

/// <summary>
/// The jolt every level's end gets, whichever mini-game it was: a short camera impulse and a
/// burst of pieces, streamers for a win, a grey puff for a loss. A game plays it as a
/// <see cref="Moment"/> where the end happens, before its result screen covers the scene; a
/// result screen that opens without one plays it in front of the camera.
/// </summary>
public sealed class ResultJuice : Behaviour
{
    public const float WinAmplitude = 0.18f, LoseAmplitude = 0.3f, Seconds = 0.35f;
    /// <summary>How far in front of the camera the burst starts (metres).</summary>
    public const float BurstDistance = 3.5f;

    /// <summary>A moment this recent already gave the level's end its jolt; the screen does not repeat it unseen.</summary>
    public const float MomentCovers = 8f;
    private const float WinScale = 1f, LoseScale = 2f;

    public Camera? cameraMain;
    public ParticleSystem? winBurst, loseBurst;
    private float momentAt = float.NegativeInfinity;

    /// <summary>The end moment where it happens (a fallen figure, a broken candy), seen before the result screen.</summary>
    /// <remarks><paramref name="size"/> scales the burst for a close shot (1: a figure seen whole).</remarks>
    /// <remarks><paramref name="kick"/> false where the game's own shot already jolts the camera.</remarks>
    public static void PlayMoment(bool won, Vector3 at, float size = 1f, bool kick = true) => UiManager.Instance?.resultJuice?.Moment(won, at, size, kick);

    /// <summary>How many end moments have played, and whether the last was a win (the bots photograph them).</summary>
    public int MomentCount { get; private set; }
    public bool LastMomentWon { get; private set; }

    public void Moment(bool won, Vector3 at, float size = 1f, bool kick = true)
    {
        momentAt = Time.UnscaledTime;
        MomentCount++;
        LastMomentWon = won;
        if (kick) Kick(won);
        var burst = won ? winBurst : loseBurst;
        if (burst == null) return;
        burst.Transform.Position = at;
        burst.scale = size * (won ? WinScale : LoseScale);
        burst.Play();
    }

    /// <summary>The result screen opens: the jolt in front of the camera, unless the game's own moment just gave it.</summary>
    public void Play(bool won)
    {
        if (Time.UnscaledTime - momentAt < MomentCovers) return;
        Kick(won);
        var burst = won ? winBurst : loseBurst;
        if (burst == null || cameraMain == null) return;
        var view = cameraMain.Transform;
        burst.Transform.Position = view.Position + view.Forward * BurstDistance - view.Up * 0.6f;
        burst.scale = won ? WinScale : LoseScale;
        burst.Play();
    }

    // A loss shakes sideways and harder; a win bounces up.
    private static void Kick(bool won)
    {
        var direction = won ? new Vector3(0.2f, 1f, 0f) : new Vector3(1f, 0.3f, 0.2f);
        CameraImpulseManager.Current.Add(won ? WinAmplitude : LoseAmplitude, direction, Seconds, 0.06f, won ? 14f : 20f);
    }

    public static ResultJuice Build(Camera camera)
    {
        var obj = new SceneObject("ResultJuice");
        var juice = obj.AddComponent<ResultJuice>();
        juice.cameraMain = camera;
        juice.winBurst = Burst("WinBurst", obj, ParticleKind.Win, WinScale);
        juice.loseBurst = Burst("LoseBurst", obj, ParticleKind.Dust, LoseScale);
        return juice;
    }

    private static ParticleSystem Burst(string name, SceneObject parent, ParticleKind kind, float scale)
    {
        var ps = new SceneObject(name, parent.Transform).AddComponent<ParticleSystem>();
        ps.kind = kind;
        ps.scale = scale;
        // The camera may look down on any floor; the pieces fall past it rather than landing mid-air.
        ps.groundHeight = float.NaN;
        return ps;
    }
}
