/*
 * Runs the tapping stage, in which the hand swung by SpinMeter must be caught inside the zone on
 * show. Each Update picks a new zone if one is due, judges a tap, and raises
 * DetachCandy.successfulDetach once idCrumb reaches the crumb count. A hit sends a crumb off and
 * asks for another zone; a miss keeps the zone and shakes the meter. Both reset the time since the
 * last attempt and send the hand back to rest.
 */
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>
/// The timing meter: one of three target zones is shown; a tap while the hand is
/// inside it breaks a crumb off, a tap outside shakes the meter.
/// </summary>
public sealed class TimeOpen : Behaviour
{
    public enum State { open1 = 0, open2 = 1, open3 = 2 }

    public Transform? trans;
    public RectTransform? rectTransform;
    public List<SceneObject> listImg = new();
    public State currOpen;
    public bool stateChange = true;
    public int rand;
    /// <summary>
    /// Starts outside the drawn range of 0 to 2, so the first draw is accepted whatever it is.
    /// </summary>
    public int randOld = 4;
    public int idCrumb;
    public float time;

    public const float AttemptGap = 0.25f;

    private Vector2 restAnchor;
    private Tween shake;

    protected override void Awake()
    {
        if (rectTransform != null) restAnchor = rectTransform.AnchoredPosition;
    }

    protected override void Start()
    {
        if (trans?.SceneObject.GetComponent<SpinMeter>() is { } spin)
            Tween.DelayedCall(1f, spin, static s => { if (s.IsAlive) s.Enabled = true; });
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        RanDomState();
        ClickDetachCandy();
        // A candy without crumbs meets this at once, as 0 >= 0.
        if (idCrumb >= DetachCandy.numbCrumbs && DetachCandy.Instance != null)
            DetachCandy.Instance.successfulDetach = true;
    }

    public void RanDomState()
    {
        if (!stateChange) return;
        rand = Runtime.Random.Range(0, 3);
        // A repeat leaves stateChange set, so the draw is made again next frame and the same zone
        // does not come up twice running. Here rand still equals the zone on show, which keeps the
        // hit test right in the meantime.
        if (rand == randOld) return;
        currOpen = (State)rand;
        OpenState();
        stateChange = false;
        randOld = rand;
    }

    public void OpenState() => ShowImg((int)currOpen);

    public void ShowImg(int idImg)
    {
        for (int i = 0; i < listImg.Count; i++) listImg[i].SetActive(i == idImg);
    }

    /// <summary>Whether a hand angle lies inside the window of a zone.</summary>
    public static bool IsHit(int zone, float z) => zone switch
    {
        0 => z >= 223f && z <= 317f,
        1 => z >= 209f && z <= 317f,
        2 => (z >= 253f && z <= 317f) || (z >= 177f && z <= 225f),
        _ => false,
    };

    public void ClickDetachCandy()
    {
        if (!CandyGameManager.isMoving || trans == null) return;
        // The angle comes back from a quaternion: 177 may read 176.99998, so it is snapped first.
        float z = MathF.Round(trans.LocalEulerAngles.Z, 3);
        // A reading of 230, for example, is a hit in zones 0 and 1 but falls in the gap between
        // the two windows of zone 2.
        if (IsHit(rand, z)) Detach();
        else DetachError();
    }

    public void Detach()
    {
        // A tap within 0.25 s of the last attempt is not judged and leaves isMoving as it is; an
        // accepted one clears isMoving, so a single press cannot count twice.
        if (idCrumb >= DetachCandy.numbCrumbs || time < AttemptGap) return;
        DetachCandy.Instance?.CrumbImg(idCrumb);
        idCrumb++;
        time = 0f;
        CandyGameManager.isMoving = false;
        StateNeedleMeter();
        // The new zone comes after the same 0.25 s that the hand waits before returning to rest.
        Tween.DelayedCall(0.25f, this, static t => { if (t.IsAlive) t.stateChange = true; });
    }

    public void DetachError()
    {
        if (idCrumb >= DetachCandy.numbCrumbs || time < AttemptGap) return;
        time = 0f;
        StateNeedleMeter();
        CandyGameManager.isMoving = false;
        Shake();
    }

    public void StateNeedleMeter()
    {
        if (trans == null) return;
        var spin = trans.SceneObject.GetComponent<SpinMeter>();
        if (spin != null) spin.Enabled = false;
        Tween.DelayedCall(0.25f, trans, static hand =>
        {
            if (!hand.SceneObject.IsAlive) return;
            // Rotation is reset before the spin resumes, because SpinMeter takes the identity
            // rotation as its cue to swing clockwise again.
            hand.LocalRotation = Quaternion.Identity;
            if (hand.SceneObject.GetComponent<SpinMeter>() is { } spin) spin.Enabled = true;
        });
    }

    // The UI lays out by anchored position, so the shake runs on the transform and is copied across.
    private void Shake()
    {
        if (rectTransform == null) return;
        var rt = rectTransform;
        var carrier = rt.Transform;
        // Ends the previous shake first, so two do not drive the same transform. Offsets are added
        // to restAnchor and not to the current position, so repeated misses cannot make the meter
        // drift.
        shake.Kill(true);
        shake = carrier.DOShakePosition(0.5f, new Vector3(5f, 5f, 0f), 10, 90f, false, true)
            .OnUpdate(() => rt.AnchoredPosition = restAnchor + new Vector2(carrier.LocalPosition.X, carrier.LocalPosition.Y))
            .OnComplete(() => rt.AnchoredPosition = restAnchor);
    }
}
