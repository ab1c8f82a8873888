/*
 * Moves the needle round the candy's marker positions while CandyGameManager.isMoving holds,
 * drawing the traced line behind it. Start calls SetUp, which places the needle and lets Update
 * begin its work. Update lowers the needle on a press, advances it through Move and lifts it once
 * on release. When the points run out, Move marks the outline complete and HideNeedle runs the
 * timed handover from clock to meter.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>
/// The needle follows the candy's outline point by point while the finger is down;
/// it lifts when the finger does and must be lowered again before it moves on.
/// </summary>
public sealed class Needle : Behaviour
{
    public int currentNeedle;
    public float speed = 5f;
    public SceneObject? dust;
    public VirtualCamera? CMR1;
    public VirtualCamera? CMR2;
    public SceneObject? modelNeedle;
    public Vector3 curPoint;
    /// <summary>
    /// True while a lift is still owed, so a release starts one lift tween and not one per frame.
    /// </summary>
    public bool stopNeedle;
    /// <summary>
    /// True while the needle is up or rising; it starts true so that the first press lowers it too.
    /// </summary>
    public bool isDetaching = true;
    /// <summary>
    /// Tracing height, kept equal to the needle's own Y as it advances because Move compares the
    /// two exactly.
    /// </summary>
    public float posY;
    public int idPoint;
    public Tween tweenStop;

    public const float LiftHeight = 0.1f;
    public const float LiftSeconds = 0.5f;
    public const float LowerSeconds = 0.05f;
    public const float ArriveDistance = 0.005f;

    private bool ready;

    protected override void Start()
    {
        SetUp();
        if (dust != null) Tween.DelayedCall(1f, dust, static d => { if (d.IsAlive) d.SetActive(true); });
    }

    public void SetUp()
    {
        var shape = DetachCandy.Instance;
        if (shape == null || shape.listPosPoint.Count == 0)
        {
            // With no outline, ready stays false and Update does nothing.
            Runtime.Log.Warning("needle: no candy outline to trace");
            return;
        }
        currentNeedle = 0;
        // The first target is the point directly below the needle, so once lowered it arrives
        // without spending travel and goes on to the second point in the same call.
        curPoint = shape.listPosPoint[0];
        Transform.Position = curPoint + new Vector3(0, LiftHeight, 0);
        posY = shape.listPosPoint[0].Y;
        idPoint = 0;
        ready = true;
    }

    /// <summary>
    /// Advances the index even when it fails; the zero vector that comes with false is a filler,
    /// not a target.
    /// </summary>
    public bool GetNextPoint(out Vector3 nextPoint)
    {
        currentNeedle++;
        var pts = DetachCandy.Instance?.listPosPoint;
        if (pts != null && currentNeedle < pts.Count)
        {
            nextPoint = pts[currentNeedle];
            return true;
        }
        nextPoint = Vector3.Zero;
        return false;
    }

    public void CMRController()
    {
        var ctrl = CandyGameManager.Instance;
        if (ctrl == null || !ctrl.startMove) return;
        int markers = DetachCandy.Instance?.listPoint.Count ?? 0;
        // The halving is in integers: with 41 markers the second camera comes on once 21 have been
        // passed.
        if (idPoint > markers / 2) CMR2?.SceneObject.SetActive(true);
        else CMR1?.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!ready) return;
        var ctrl = CandyGameManager.Instance;
        if (ctrl == null) return;
        if (CandyGameManager.isMoving && !ctrl.stopTime)
        {
            CMRController();
            // Stops a lift that is still running, which would otherwise pull against the lowering
            // below.
            tweenStop.Kill(false);
            if (isDetaching)
            {
                var p = Transform.Position;
                Transform.DOMove(new Vector3(p.X, posY, p.Z), LowerSeconds);
                isDetaching = false;
            }
            stopNeedle = true;
            Move();
        }
        else if (stopNeedle)
        {
            // Setting stopTime also leads here, so the needle rises after the last point even
            // under a held finger.
            CMR1?.SceneObject.SetActive(false);
            CMR2?.SceneObject.SetActive(false);
            tweenStop = Transform.DOMoveY(posY + LiftHeight, LiftSeconds);
            stopNeedle = false;
            isDetaching = true;
        }
    }

    public void Move()
    {
        var ctrl = CandyGameManager.Instance;
        var pos = Transform.Position;
        // The exact comparison holds tracing back until the lowering tween has landed on posY.
        if (pos.Y != posY || ctrl == null || !ctrl.startMove) return;
        var shape = DetachCandy.Instance;
        var line = shape?._lineRenderer;
        // A frame's travel carries on past a reached point, so the outline takes the same time at any frame rate.
        float travel = speed * Time.DeltaTime;
        // Spends the frame's travel over as many points as it covers: 0.1 units with points 0.04
        // apart goes 0.04, 0.04, then 0.02 towards the third.
        while (true)
        {
            var next = MathUtil.MoveTowards(pos, curPoint, travel);
            float step = Vector3.Distance(next, pos);
            travel -= step;
            // The point added is where the step began, so the line's end trails the needle by one
            // step. Steps of no length are left out to avoid duplicate points.
            if (line != null && step >= 1e-6f)
            {
                line.positionCount = line.positionCount + 1;
                line.SetPosition(line.positionCount - 1, pos);
            }
            Transform.Position = next;
            posY = next.Y;

            if (Vector3.Distance(next, curPoint) > ArriveDistance) return;
            if (!GetNextPoint(out var p)) break;
            curPoint = p;
            if (shape != null && idPoint < shape.listPoint.Count) shape.listPoint[idPoint].SetActive(false);
            idPoint++;
            if (travel <= 1e-6f) return;
            pos = next;
        }
        // The clock callbacks check this flag before declaring a loss, so a clock that runs out
        // from here on does not end the game.
        ctrl.outlineComplete = true;
        shape?.cmrIsDetaching?.SceneObject.SetActive(true);
        var clockTime = ctrl.clock?.GetComponentInChildren<TimeDrowCandy>(includeInactive: true);
        clockTime?.tweener.Kill(false);
        HideNeedle();
    }

    /// <summary>
    /// The model swells until 0.5 s, then shrinks along with the clock until 1 s, when the meter
    /// appears. The model is switched off at 2 s and the needle's object at 5 s.
    /// </summary>
    public void HideNeedle()
    {
        var ctrl = CandyGameManager.Instance;
        if (ctrl == null) return;
        ctrl.stopTime = true;
        modelNeedle?.Transform.DOScale(1.25f, 0.5f);
        hiddenClock = ctrl.clock;
        hiddenMeter = ctrl.meter;
        // The steps of the hiding read what they need from the needle: no closure per step.
        Tween.DelayedCall(0.5f, this, static n => n.ShrinkAway());
        Tween.DelayedCall(1f, this, static n => n.ShowMeter());
        Tween.DelayedCall(2f, this, static n => { if (n.modelNeedle is { IsAlive: true } model) model.SetActive(false); });
        Tween.DelayedCall(5f, this, static n => { if (n.SceneObject.IsAlive) n.SceneObject.SetActive(false); });
    }

    private SceneObject? hiddenClock, hiddenMeter;

    private void ShrinkAway()
    {
        if (modelNeedle is { IsAlive: true } model) model.Transform.DOScale(0f, 0.5f);
        if (hiddenClock is { IsAlive: true } clock)
        {
            clock.Transform.DOScale(0f, 0.5f);
            var g = clock.GetComponent<CanvasGroup>();
            if (g != null) g.DOFade(0f, 0.3f);
        }
    }

    private void ShowMeter()
    {
        if (hiddenMeter is not { IsAlive: true } meter) return;
        var g = meter.GetComponent<CanvasGroup>();
        // Made transparent before activation so that the meter does not flash at full strength; an
        // open lose panel keeps it from being activated.
        if (g != null) g.Alpha = 0f;
        if (!CandyShell.LosePanelActive) meter.SetActive(true);
        if (g != null) g.DOFade(1f, 1f).SetEase(Ease.OutQuad);
    }
}
