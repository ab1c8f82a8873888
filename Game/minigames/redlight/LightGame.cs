/*
 * Runs the level as a loop of timers and flags. StartLevel counts down and opens the first green
 * timer; its end sets lightRed, marks violators and starts the red timer, whose end calls EndGame.
 * Kills arrive from outside that chain: PlayerLightGame.PlayerDead lowers numViolationPlayer and
 * raises destroyedAll, and UpdatePlay polls that flag to go back to green before it tests for a
 * win. Runners reach started, lightRed and the counters through Instance. The flags endGame,
 * _winLevel and losing keep a win and a loss from both playing out.
 */
using System.Collections;
using SixTrials.Engine.Animation;
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>
/// Red light: the crowd runs while the light is green; at red a few runners are marked
/// and must all be shot before the red timer runs out. Won when the field is empty and
/// no violator lives; lost on the timer, a wrong target or a shot guard.
/// </summary>
public sealed class LightGame : ShootingGameManager
{
    public const int StartCount = 3;
    /// <summary>
    /// A quarter second before the countdown of StartCount one-second steps ends (3 - 2.75 = 0.25),
    /// so it has to move with StartCount.
    /// </summary>
    public const float MusicAfter = 2.75f;
    public const float ReloadSeconds = 2f;
    public const float WinScreenAfter = 4f;
    /// <summary>
    /// Seconds from the start of the head shot, in rising order: FaceHeadShot gets the first, the
    /// camera blend returns half a second later, and the timer and controls resume 1.5 s after
    /// that.
    /// </summary>
    public const float HeadShotModelOff = 5.15f, HeadShotCameraBack = 5.65f, HeadShotOver = 7.15f;

    public List<SceneObject> listViolationPlayer = new();
    public bool lightRed;
    public bool started;
    /// <summary>
    /// One-shot request to end the red light: raised by PlayerDead or ViolationPlayer when nobody
    /// is left to shoot, lowered by GreenLightResumption.
    /// </summary>
    public bool destroyedAll;
    public bool _winLevel;
    public int timeRun = 5;
    public Image? greenGround;
    public Image? redGround;
    public int timeStop = 30;
    /// <summary>
    /// The lower bound is included and numbMax is not: 2 and 4 mark two or three runners.
    /// </summary>
    public int numbMin = 2;
    public int numbMax = 4;
    public Transform? endPointPos;

    public static LightGame? Instance;
    /// <summary>Violators of the current red light still alive; kept across levels until the next red light sets it.</summary>
    public static int numViolationPlayer;

    public Tween tweenGr;
    public Tween tweenR;
    public Tween tweenAmmoLoading;

    /// <summary>Red lights so far in this level (for the debug log and the bots).</summary>
    public int redLights;

    // A second loss trigger (a late shot, the timer) while the first one plays out is ignored.
    private bool losing;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        base.Awake();
        marked.Reserve(listPlayer.Count);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void UpdatePlay()
    {
        if (started)
        {
            // Order matters: resuming first lowers destroyedAll and starts a green timer, which
            // PlayerWin then kills through TurnOffActivities if the field is empty.
            GreenLightResumption();
            PlayerWin();
        }
    }

    // ---- the light cycle ---------------------------------------------------------------

    public void StartLevel()
    {
        StartCoroutine(StartCountdown(StartCount));
        Tween.DelayedCall(MusicAfter, () =>
        {
            MusicManager.Instance?.StartShootingGame();
            MusicManager.Instance?.BGLightGame();
        }).SetTarget(this);
    }

    private IEnumerator StartCountdown(int t)
    {
        MusicManager.Instance?.CountdownTimeStart();
        while (t > 0)
        {
            startTimeText?.SetNumber(t);
            t--;
            yield return WaitForSeconds.OneSecond;
        }
        // Runners get their running trigger once started is true, but PlayerLiving holds them
        // while lightRed is set, so a red start is released a quarter second later.
        Tween.DelayedCall(0.25f, this, static g => g.lightRed = false).SetTarget(this);
        started = true;
        startTimeText?.SceneObject.SetActive(false);
        MusicManager.Instance?.ManyPeopleRunClip(timeRun);
        CountdownGreenTime(timeRun);
    }

    public void CountdownGreenTime(float d)
    {
        if (endGame || !SceneObject.ActiveInHierarchy) return;
        MusicManager.Instance?.StopTimeSFX();
        greenGround?.SceneObject.SetActive(true);
        redGround?.SceneObject.SetActive(false);
        if (greenGround != null) greenGround.FillAmount = 1f;
        // This tween is the green timer as well as the bar: linear, so the fill shows the share of
        // d left, and its completion turns the light red.
        tweenGr = Tween.To(this, static l => l.greenGround?.FillAmount ?? 0f, static (l, v) => { if (l.greenGround != null) l.greenGround.FillAmount = v; }, 0f, d)
            .SetEase(Ease.Linear).OnComplete(this, static l => l.GreenOver());
    }

    private void GreenOver()
    {
        if (endGame) return;
        // lightRed comes first so that unmarked runners stand still; the violators are marked
        // before the red timer that can lose the level starts.
        lightRed = true;
        ShowStopTime();
        CountdownStopTime(timeStop);
    }

    public void ShowStopTime()
    {
        ShowBinocularsButton();
        HideTutorialBinoculars();
        ViolationPlayer();
    }

    public void CountdownStopTime(float d)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        greenGround?.SceneObject.SetActive(false);
        redGround?.SceneObject.SetActive(true);
        MusicManager.Instance?.ColorChange();
        if (redGround != null) redGround.FillAmount = 1f;
        tweenR = Tween.To(this, static l => l.redGround?.FillAmount ?? 0f, static (l, v) => { if (l.redGround != null) l.redGround.FillAmount = v; }, 0f, d)
            .SetEase(Ease.Linear).OnComplete(this, static l => l.EndGame());
    }

    private readonly RandomSubset marked = new();

    public void ViolationPlayer()
    {
        var random = Runtime.Random;
        int n = random.Range(numbMin, numbMax);
        numViolationPlayer = n;
        // Strictly more than are left: 3 wanted with 2 in listPlayer lowers both numbers to 2 and
        // marks both, while 3 wanted with 3 left takes the normal path.
        bool all = n > listPlayer.Count;
        if (all) { numViolationPlayer = listPlayer.Count; n = listPlayer.Count; }

        marked.Move(random, listPlayer, n, listViolationPlayer);
        foreach (var obj in listViolationPlayer)
        {
            var runner = obj.GetComponentInChildren<PlayerLightGame>(includeInactive: true);
            if (runner == null) continue;
            // A picked runner that has already finished is not marked, and the count drops so that
            // the red light does not wait for it.
            if (!all && runner.playerWin) { numViolationPlayer--; continue; }
            runner.SignalPlayerDie();
        }
        // Nobody to shoot, so the next UpdatePlay goes back to green instead of letting the red
        // timer run to a loss.
        if (numViolationPlayer == 0) destroyedAll = true;
        redLights++;
        // Interpolated: the numbers are written into the line, only the line itself is a new string.
        Runtime.Log.Info($"red light {redLights}: {numViolationPlayer} marked, {listPlayer.Count} still running");
    }

    private void GreenLightResumption()
    {
        if (!destroyedAll || endGame) return;
        // Must stop here: a red timer left running would call EndGame during the green light.
        tweenR.Kill();
        lightRed = false;
        MusicManager.Instance?.ManyPeopleRunClip(timeRun);
        Ceasefire();
        if (numbBullet < numbBulletLevel)
        {
            MusicManager.Instance?.LoadingBullet();
            animPlayer?.SetTrigger(PoolKey.animVantor_Loading);
            // Not kept: it still refills after the end of play.
            Tween.DelayedCall(ReloadSeconds, this, static g =>
            {
                g.loaded = true;
                g.numbBullet = g.numbBulletLevel;
                g.AnimIdlePlayer();
            }).SetTarget(this);
        }
        else AnimIdlePlayer();
        CountdownGreenTime(timeRun);
        listViolationPlayer.Clear();
        // Without this the next frame would start another green timer on top of this one.
        destroyedAll = false;
    }

    public void PlayerWin()
    {
        // Backwards, because RemoveAt shifts the later entries down. Finished runners leave the
        // list here so that they no longer hold up the win.
        for (int i = listPlayer.Count - 1; i >= 0; i--)
            if (listPlayer[i].GetComponentInChildren<PlayerLightGame>(includeInactive: true) is { playerWin: true })
                listPlayer.RemoveAt(i);
        // A loss already under way (a wrong shot a moment after the last violator) keeps the level lost.
        if (listPlayer.Count != 0 || numViolationPlayer != 0 || _winLevel || losing) return;
        endGame = true;
        TurnOffActivities();
        _winLevel = true;
        CMRWin?.SceneObject.SetActive(true);
        animPlayer?.SetTrigger(PoolKey.anim_VantorMan_SillyDance);
        if (sPlayer != null) ResultJuice.PlayMoment(true, sPlayer.Transform.Position + Vector3.UnitY * 1.2f);
        Tween.DelayedCall(0.25f, () => MusicManager.Instance?.StopSoundSFX()).SetTarget(this);
        Tween.DelayedCall(WinScreenAfter, () => UiManager.Instance?.ShowWinLevel()).SetTarget(this);
    }

    public override void AmmoLoading()
    {
        // Reloads only an empty magazine; loaded stays false until the refill, which keeps a
        // repeated call from starting a second one.
        if (numbBullet != 0 || !loaded || endGame) return;
        MusicManager.Instance?.LoadingBullet();
        Ceasefire();
        loaded = false;
        animPlayer?.SetTrigger(PoolKey.animVantor_Loading);
        tweenAmmoLoading = Tween.DelayedCall(ReloadSeconds, this, static g =>
        {
            g.numbBullet = g.numbBulletLevel;
            g.loaded = true;
            g.AnimIdlePlayer();
            g.ScopeButtonForViolators();
        }).SetTarget(this);
    }

    /// <summary>The scope button stays up only while marked runners are left to shoot.</summary>
    private void ScopeButtonForViolators()
    {
        if (numViolationPlayer == 0) binocularsButton?.SceneObject.SetActive(false);
        else
        {
            ShowBinocularsButton();
            HideTutorialBinoculars();
        }
    }

    // ---- endings -----------------------------------------------------------------------

    public void EndGame()
    {
        if (endGame || losing) return;
        // endGame stays false until PlayerLose runs a second later; losing covers that gap,
        // blocking both a second loss and a win in PlayerWin.
        losing = true;
        TurnOffActivities();
        CMRLose?.SceneObject.SetActive(true);
        Tween.DelayedCall(1f, this, static g => g.PlayerLose()).SetTarget(this);
    }

    public void PlayerLose()
    {
        endGame = true;
        animPlayer?.SetTrigger(PoolKey.animVantor_Idle);
        foreach (var obj in listViolationPlayer)
        {
            var runner = obj.GetComponentInChildren<PlayerLightGame>(includeInactive: true);
            if (runner == null || !runner.Enabled) continue;
            if (runner.lineLaser != null) runner.lineLaser.Enabled = false;
            runner.Enabled = false;
            if (runner.anim != null) runner.anim.Enabled = false;
        }
        StartLoseSequence();
    }

    public override void TurnOffActivities()
    {
        base.TurnOffActivities();
        tweenR.Kill();
        tweenGr.Kill();
        tweenAmmoLoading.Kill();
        light?.SetActive(false);
    }

    public override void TurnOnActivities()
    {
        // Without this reset EndGame would return at once and PlayerWin would never pass its test,
        // so a resumed level could not end.
        losing = false;
        touch?.SetActive(true);
        Tween.DelayedCall(2.5f, this, static g =>
        {
            g.ShowBinocularsButton();
            g.HideTutorialBinoculars();
        }).SetTarget(this);
        light?.SetActive(true);
        UiManager.Instance?.canvasLevel?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Reverses the freeze done by PlayerLose for violators still alive; a runner shot earlier
    /// stays as it fell.
    /// </summary>
    public override void ContinuePlayerViolation()
    {
        foreach (var obj in listViolationPlayer)
        {
            var runner = obj.GetComponentInChildren<PlayerLightGame>(includeInactive: true);
            if (runner == null || runner.playerDestroyed) continue;
            if (runner.lineLaser != null) runner.lineLaser.Enabled = true;
            runner.Enabled = true;
            if (runner.anim != null) runner.anim.Enabled = true;
        }
    }

    public override void TurnOnCMRHeadShot()
    {
        base.TurnOnCMRHeadShot();
        // The red timer waits while the head shot plays, so those 7.15 seconds do not count
        // against the player.
        tweenR.Pause();
        FaceHeadShot(HeadShotModelOff);
        Tween.DelayedCall(HeadShotCameraBack, this, static g =>
        {
            if (g.CMRMain != null && g.blendOptions.Count > 1) g.CMRMain.defaultBlend = g.blendOptions[1];
            g.bullet?.SceneObject.SetActive(false);
        }).SetTarget(this);
        Tween.DelayedCall(HeadShotOver, this, static g =>
        {
            // PlayerLightGame.Update passes index to MoveRandomly for wanderers, and RedLightBot
            // takes a value other than 1 as a bullet in flight.
            g.index = 1f;
            g.tweenR.Play();
            g.AnimIdlePlayer();
            g.touch?.SetActive(true);
            g.ScopeButtonForViolators();
        }).SetTarget(this);
    }
}
