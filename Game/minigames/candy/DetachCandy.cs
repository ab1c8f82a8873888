/*
 * Holds one candy's outline and crumbs for both stages of the game. Awake turns the markers into
 * the positions that Needle walks along; TimeOpen then knocks crumbs away through CrumbImg and
 * raises successfulDetach once they are used up. Update answers that flag with the closing
 * animation and the win call.
 */
using System.Numerics;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>One candy shape: its outline, its crumbs, its traced line and its end cameras.</summary>
public sealed class DetachCandy : Behaviour
{
    public static DetachCandy? Instance;
    public static int numbCrumbs;

    public List<Vector3> listPosPoint = new();
    public bool successfulDetach;
    public List<SceneObject> listCrumbs = new();
    /// <summary>Outline markers in tracing order; marker k stands at outline point k.</summary>
    public List<SceneObject> listPoint = new();
    public SceneObject? candy;
    public SceneObject? lineRenderer;
    public VirtualCamera? cmrSuccessfulDetach;
    public VirtualCamera? cmrIsDetaching;
    public float distanceAttackToCandy = 0.05f;
    public LineRenderer? _lineRenderer;

    public const int MaxCrumbs = 8;

    /// <summary>
    /// World positions are copied here once, so moving a marker afterwards does not change the
    /// path. Needle.SetUp needs the list filled by the time it runs.
    /// </summary>
    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        numbCrumbs = listCrumbs.Count;
        for (int i = 0; i < listPoint.Count; i++) listPosPoint.Add(listPoint[i].Transform.Position);
    }

    protected override void Update()
    {
        if (!successfulDetach) return;
        // Cleared before the work, so one raise of the flag gives one win.
        successfulDetach = false;
        MoveCandy();
        var ctrl = CandyGameManager.Instance;
        if (ctrl != null && ctrl.IsAlive) ctrl.WinLevel();
    }

    public void CrumbImg(int idCrumb)
    {
        if (idCrumb >= 0 && idCrumb < MaxCrumbs) MoveCrumb(idCrumb);
    }

    public void MoveCrumb(int i)
    {
        if (candy == null || i < 0 || i >= listCrumbs.Count) return;
        var crumb = listCrumbs[i].Transform;
        var d = crumb.Position - candy.Transform.Position;
        // The push runs straight away from the candy's position: with the default distance, a
        // crumb 0.3 units to the right ends at 0.35. A crumb exactly on that position gets no
        // direction, since normalising a zero vector would give NaN.
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        crumb.DOMove(crumb.Position + d * distanceAttackToCandy, 0.2f);
    }

    public void MoveCandy()
    {
        var ctrl = CandyGameManager.Instance;
        ctrl?.meter?.SetActive(false);
        cmrSuccessfulDetach?.SceneObject.SetActive(true);
        if (candy != null)
        {
            var t = candy.Transform;
            t.DOMoveY(t.Position.Y + 4f, 0.9f);
            t.DORotate(Vector3.Zero, 0.9f);
        }
        lineRenderer?.SetActive(false);
        if (ctrl?.particleWin is { } particles)
            Tween.DelayedCall(2f, particles, static p => { if (p.IsAlive) p.SetActive(true); });
    }
}
