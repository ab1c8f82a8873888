/*
 * Runs the candy-watch level from countdown to result. StartLevel begins the countdown, which
 * leads into the level timer, and after a short delay starts two coroutines that mark violators
 * and passers wave by wave. The scope's shots change numbDestroy, wrongTarget and numbBullet from
 * outside. EndGame sets endGame, which stops timer and waves, and FinishLevel then picks PlayerWin
 * or PlayerLose. A head shot ends the timer through stop and resumes it from timeLevel, while a
 * revive restarts it from timing.
 */
using System.Collections;
using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>
/// Candy watch: the crowd works on its candies while, in four timed waves, some are marked
/// as violators and others let pass. Won when every violator is shot before the timer runs
/// out and nobody else was hit; lost on the timer, on a passer or worker hit, or on a guard.
/// </summary>
public sealed class VantorCandy : ShootingGameManager
{
    public const int StartCount = 3;
    public const float WavesAfter = 2.75f;
    /// <summary>
    /// Counted from StartLevel with WavesAfter added, violator waves come at about 5.75, 10.75,
    /// 15.75 and 20.75 seconds, and passer waves two seconds after each of them.
    /// </summary>
    public const int FirstViolatorWait = 3, FirstPasserWait = 5, WaveGap = 5, Waves = 4;
    public const int WarningAt = 10;
    public const float ReloadSeconds = 2f;
    public const float WinScreenAfter = 3f;
    public const float HeadShotModelOff = 5.15f, HeadShotCameraBack = 5.65f, HeadShotOver = 7.15f;

    public List<SceneObject> listViolationPlayer = new();
    /// <summary>
    /// Collects the violators of all waves so far; PlayerDead takes the dead out again.
    /// </summary>
    public List<SceneObject> listViolPlayer = new();
    public List<SceneObject> listWinPlayer = new();
    public int numbPlayerLose;
    /// <summary>
    /// Violators hit so far. The level can be won when this equals numbPlayerLose, so each violator
    /// must be counted once.
    /// </summary>
    public int numbDestroy;
    public bool wrongTarget;
    public bool isCountdown;
    public int timeLevel = 45;
    public Text? levelTime;
    public Transform? endPointPos;

    public static VantorCandy? Instance;

    /// <summary>
    /// Number of the next violator wave: 1 at the start and 5 once all four are out, which
    /// CandyWatchBot also relies on.
    /// </summary>
    public int numUpdateLose = 1;
    public int numUpdateWin = 1;
    public int numbX;
    public int numbY;
    public Tween tweenAmmoLoading;
    public Tween tweenCountdown;
    public int timing;
    public bool turnOnSound;
    public bool stop;

    /// <summary>Set once the result is decided (for bots and screenshots).</summary>
    public bool won, lost;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        base.Awake();
        picks.Reserve(listPlayer.Count);
    }

    protected override void OnDestroy()
    {
        // A second manager must not clear the reference to the one still registered.
        if (Instance == this) Instance = null;
    }

    // ---- start, timer and waves --------------------------------------------------------

    public void StartLevel()
    {
        // Headings differ by 10 degrees, from 10 for the first worker to 160 for the sixteenth, so
        // the crowd does not face one way.
        for (int i = 0; i < listPlayer.Count; i++)
            listPlayer[i].Transform.Rotation = Rotations.Euler(0f, 10f * (i + 1), 0f);
        StartCoroutine(StartCountdown(StartCount));
        MusicManager.Instance?.CountdownTimeStart();
        numbPlayerLose = numbPlayer - numbPlayerWin;
        // Whole-number division; the fourth wave takes the remainder. 18 workers with 8 passers
        // leave 10 violators, which come as 2, 2, 2 and 4.
        numbX = numbPlayerWin / Waves;
        numbY = numbPlayerLose / Waves;
        Tween.DelayedCall(WavesAfter, this, static g =>
        {
            MusicManager.Instance?.StartShootingGame();
            g.StartCoroutine(g.ViolatorWave(FirstViolatorWait));
            g.StartCoroutine(g.PasserWave(FirstPasserWait));
            MusicManager.Instance?.BGVantorCandy();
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
        startTimeText?.SceneObject.SetActive(false);
        // The level timer starts after the last number has had its second, so the countdown does
        // not eat into timeLevel.
        StartCoroutine(CountdownLevelTime(timeLevel));
    }

    public IEnumerator CountdownLevelTime(int time)
    {
        // Prepares the texts for 0 to 9 with "0:0" and from 10 up with "0:", matching the prefixes
        // the loop asks for.
        Text.PrepareNumbers(0, WarningAt - 1, TimerPrefix(0));
        Text.PrepareNumbers(WarningAt, time, TimerPrefix(WarningAt));
        int t = time;
        while (true)
        {
            if (t <= 0)
            {
                if (t == 0) EndGame();
                yield break;
            }
            // Leaves for good when stop is set instead of pausing; whoever clears stop has to
            // start a new timer.
            if (endGame || stop) yield break;
            // Lowered before the first wait, so 45 shows 44 at once, 0 after 44 seconds, and the
            // level ends at 45.
            t--;
            timing = t;
            // Keeps the remaining time, from which the timer is resumed after a head shot.
            timeLevel = t;
            levelTime?.SetNumber(t, TimerPrefix(t));
            if (t == WarningAt)
            {
                // Loops without end until TurnOnActivities kills it on a revive.
                if (levelTime != null)
                    tweenCountdown = levelTime.Transform.DOScale(new Vector3(1.25f, 1.25f, 1.25f), 0.5f).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
                // From here on the scope gives no head shots, as their sequence would stop the
                // timer for over seven seconds.
                isCountdown = true;
                if (!turnOnSound)
                {
                    turnOnSound = true;
                    MusicManager.Instance?.CountdownTimeFinishGame();
                }
            }
            // The last kill is noticed at the next tick, so up to a second can pass before the
            // level ends.
            if (numbDestroy == numbPlayerLose) EndGame();
            yield return WaitForSeconds.OneSecond;
        }
    }

    /// <summary>"0:45", "0:10", "0:07".</summary>
    public static string TimerText(int t) => TimerPrefix(t) + t;

    private static string TimerPrefix(int t) => t >= WarningAt ? "0:" : "0:0";

    private IEnumerator ViolatorWave(int wait)
    {
        // Waits in single seconds so that an ended level is noticed during the wait. stop is not
        // tested, so waves keep coming during a head shot.
        for (int w = wait; w > 0; w--)
        {
            if (endGame) yield break;
            yield return WaitForSeconds.OneSecond;
        }
        if (numUpdateLose > Waves) yield break;
        // The 3 stands for the waves before the last, so it has to follow any change to Waves.
        SetPlayerLose(numUpdateLose < Waves ? numbY : numbPlayerLose - 3 * numbY);
        numUpdateLose++;
        StartCoroutine(ViolatorWave(WaveGap));
    }

    private IEnumerator PasserWave(int wait)
    {
        for (int w = wait; w > 0; w--)
        {
            if (endGame) yield break;
            yield return WaitForSeconds.OneSecond;
        }
        if (numUpdateWin > Waves) yield break;
        // Same split as for the violators: 8 passers give 2 in each wave.
        SetPlayerWin(numUpdateWin < Waves ? numbX : numbPlayerWin - 3 * numbX);
        numUpdateWin++;
        StartCoroutine(PasserWave(WaveGap));
    }

    public void SetPlayerLose(int numViol)
    {
        // The chosen leave listPlayer, so neither a later wave nor PasserWave can pick them again.
        PickRandom(numViol, listViolationPlayer);
        foreach (var obj in listViolationPlayer)
            obj.GetComponentInChildren<PlayerVantorCandy>(includeInactive: true)?.SignalPlayerDie();
        listViolPlayer.AddRange(listViolationPlayer);
    }

    public void SetPlayerWin(int numbWin)
    {
        PickRandom(numbWin, listWinPlayer);
        foreach (var obj in listWinPlayer)
            obj.GetComponentInChildren<PlayerVantorCandy>(includeInactive: true)?.PlayerWins();
    }

    /// <summary>A uniform random subset of <see cref="listPlayer"/> (a fresh 128-bit key each, sorted), moved into <paramref name="into"/>.</summary>
    private void PickRandom(int n, List<SceneObject> into)
    {
        picks.Move(Runtime.Random, listPlayer, n, into);
    }

    private readonly RandomSubset picks = new();

    // ---- magazine ----------------------------------------------------------------------

    public override void AmmoLoading()
    {
        // Reloads only an empty, loaded weapon; clearing loaded below makes further calls return
        // until the refill.
        if (numbBullet != 0 || !loaded || endGame) return;
        MusicManager.Instance?.LoadingBullet();
        Ceasefire();
        loaded = false;
        animPlayer?.SetTrigger(PoolKey.animVantor_Loading);
        tweenAmmoLoading = Tween.DelayedCall(ReloadSeconds, this, static g =>
        {
            g.loaded = true;
            g.numbBullet = g.numbBulletLevel;
            g.animPlayer?.SetTrigger(PoolKey.animVantor_Idle);
            g.ShowBinocularsButton();
            g.HideTutorialBinoculars();
        }).SetTarget(this);
    }

    // ---- endings -----------------------------------------------------------------------

    public void EndGame()
    {
        // A second trigger (the timer after a wrong shot) while the first plays out is ignored.
        if (endGame) return;
        endGame = true;
        // A reload still running would bring the scope button back after it is hidden below.
        tweenAmmoLoading.Kill();
        binocularsButton?.SceneObject.SetActive(false);
        Tween.DelayedCall(0.5f, () => MusicManager.Instance?.StopSoundSFX()).SetTarget(this);
        TurnOffActivities();
        // The result is judged a second later, from the counters as they stand then.
        Tween.DelayedCall(1f, this, static g => g.FinishLevel()).SetTarget(this);
    }

    public void FinishLevel()
    {
        foreach (var obj in listViolPlayer)
            if (obj.GetComponentInChildren<PlayerVantorCandy>(includeInactive: true) is { Enabled: true, lineLaser: { } line })
                line.Enabled = false;
        // One wrong target loses the level even when all violators are down.
        if (numbDestroy != numbPlayerLose || wrongTarget) PlayerLose();
        else PlayerWin();
    }

    public void PlayerWin()
    {
        won = true;
        animPlayer?.SetTrigger(PoolKey.anim_VantorMan_SillyDance);
        if (sPlayer != null) ResultJuice.PlayMoment(true, sPlayer.Transform.Position + Vector3.UnitY * 1.2f);
        Tween.DelayedCall(WinScreenAfter, () => UiManager.Instance?.ShowWinLevel()).SetTarget(this);
    }

    public void PlayerLose()
    {
        lost = true;
        animPlayer?.SetTrigger(PoolKey.animVantor_Idle);
        CMRLose?.SceneObject.SetActive(true);
        StartLoseSequence();
    }

    // ---- revive ------------------------------------------------------------------------

    public override void TurnOnActivities()
    {
        touch?.SetActive(true);
        turnOnSound = false;
        tweenCountdown.Kill();
        if (levelTime != null) levelTime.Transform.LocalScale = Vector3.One;
        UiManager.Instance?.canvasLevel?.SceneObject.SetActive(true);
        wrongTarget = false;
        lost = false;
        // Time after a revive depends on the violators left, at 7 seconds each: 3 left with 4
        // seconds on the clock give 21, while 30 on the clock stay 30. 8 give at least 56; above
        // that it is 59, to stay under a minute.
        int r = numbPlayerLose - numbDestroy;
        timing = r > 8 ? 59 : Math.Max(timing, 7 * r);
        if (levelTime != null) levelTime.Value = "0:" + timing;
        Tween.DelayedCall(2.5f, this, static g =>
        {
            g.ShowBinocularsButton();
            g.HideTutorialBinoculars();
        }).SetTarget(this);
        // The timer runs again one second before the scope button returns.
        Tween.DelayedCall(1.5f, this, static g => g.StartCoroutine(g.CountdownLevelTime(g.timing))).SetTarget(this);
    }

    public override void ContinuePlayerViolation()
    {
        // Reverses what FinishLevel did to the laser lines; dead violators are no longer in the
        // list.
        foreach (var obj in listViolPlayer)
            if (obj.GetComponentInChildren<PlayerVantorCandy>(includeInactive: true) is { Enabled: true, lineLaser: { } line })
                line.Enabled = true;
    }

    // ---- head shot ---------------------------------------------------------------------

    public override void TurnOnCMRHeadShot()
    {
        base.TurnOnCMRHeadShot();
        // Makes the running timer quit at its next tick, well before the restart at HeadShotOver,
        // so two timers do not overlap.
        stop = true;
        FaceHeadShot(HeadShotModelOff);
        Tween.DelayedCall(HeadShotCameraBack, this, static g =>
        {
            g.bullet?.SceneObject.SetActive(false);
            if (g.CMRMain != null && g.blendOptions.Count > 2) g.CMRMain.defaultBlend = g.blendOptions[2];
        }).SetTarget(this);
        Tween.DelayedCall(HeadShotOver, this, static g =>
        {
            g.index = 1f;
            g.AnimIdlePlayer();
            g.touch?.SetActive(true);
            // With the last violator down the level ends here, and the scope is not handed back.
            if (g.numbDestroy == g.numbPlayerLose) { g.EndGame(); return; }
            g.ShowBinocularsButton();
            g.HideTutorialBinoculars();
            // Has to be cleared before the timer starts, or the new coroutine would quit on its
            // first pass.
            g.stop = false;
            g.StartCoroutine(g.CountdownLevelTime(g.timeLevel));
        }).SetTarget(this);
    }
}
