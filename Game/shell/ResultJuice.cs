using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Rendering;

namespace SixTrials.Game.Shell;

/// <summary>
/// The jolt every level's end gets, whichever mini-game it was: a short camera impulse and a
/// burst of pieces just in front of the main camera, streamers for a win, a grey puff for a loss.
/// </summary>
public sealed class ResultJuice : Behaviour
{
    public const float WinAmplitude = 0.18f, LoseAmplitude = 0.3f, Seconds = 0.35f;
    /// <summary>How far in front of the camera the burst starts (metres).</summary>
    public const float BurstDistance = 3.5f;

    public Camera? cameraMain;
    public ParticleSystem? winBurst, loseBurst;

    public void Play(bool won)
    {
        // A loss shakes sideways and harder; a win bounces up.
        var direction = won ? new Vector3(0.2f, 1f, 0f) : new Vector3(1f, 0.3f, 0.2f);
        CameraImpulseManager.Current.Add(won ? WinAmplitude : LoseAmplitude, direction, Seconds, 0.06f, won ? 14f : 20f);
        var burst = won ? winBurst : loseBurst;
        if (burst == null || cameraMain == null) return;
        var view = cameraMain.Transform;
        burst.Transform.Position = view.Position + view.Forward * BurstDistance - view.Up * 0.6f;
        burst.Play();
    }

    public static ResultJuice Build(Camera camera)
    {
        var obj = new SceneObject("ResultJuice");
        var juice = obj.AddComponent<ResultJuice>();
        juice.cameraMain = camera;
        juice.winBurst = Burst("WinBurst", obj, ParticleKind.Win, 1f);
        juice.loseBurst = Burst("LoseBurst", obj, ParticleKind.Dust, 2f);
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
