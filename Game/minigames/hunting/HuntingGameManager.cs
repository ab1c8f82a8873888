/*
 * Runs the hunt from the ticking clock to the result panel. EndGame, called every frame, weighs
 * timeLevel, which the CountDownTimeLevel coroutine lowers, against the number of entries left in
 * the spawner's list, and starts WinLevel or LoseLevel. Both endings are chains of delayed calls
 * that check at each step that the manager is still alive. The flag endGame ties it together: it
 * stops the countdown, blocks a second ending and keeps the competitors frozen until ReviveLevel
 * clears it.
 */
using System.Collections;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>
/// The hunt's referee: the countdown and its label, the end-of-level test, the win and
/// lose sequences (the guards shoot the hunter), and freezing and waking the competitors.
/// </summary>
public sealed class HuntingGameManager : Behaviour
{
    public static HuntingGameManager? Instance;

    /// <summary>Set by the hunter before its first frame.</summary>
    public SceneObject? player;
    public Transform? posHead;
    /// <summary>
    /// CompetitorHunting reads these bounds and timeStop once, in its Start, so a later change
    /// reaches only competitors that have not started. If the maximum is not above the minimum, the
    /// run lasts the minimum.
    /// </summary>
    public int timeRunMax = 10;
    public int timeRunMin = 5;
    public int timeStop = 5;
    /// <summary>Seconds left; −1 once the countdown has run out.</summary>
    public int timeLevel;
    public RichText? textTimeLevel;
    public List<SceneObject> listVantorMans = new();
    public int numbMinutes, numbSecond;
    /// <summary>
    /// Set by ReviveLevel and not cleared here: a timeout after a revive restarts the level at once
    /// through LevelLose.
    /// </summary>
    public bool rerived;
    public bool endGame;

    public const float ShotImpulse = 0.25f;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update() => EndGame();

    private PlayerHunting? Hunter => player != null && player.IsAlive ? player.GetComponent<PlayerHunting>() : null;

    public IEnumerator CountDownTimeLevel()
    {
        // Prepares the number labels for the seconds still to come, ahead of ShowTime's change
        // each second. From ten minutes up there is no prefix, and ShowTime builds a string
        // instead.
        for (int t = 0; t <= timeLevel && t / 60 < MinutePrefixes.Length; t++)
            Text.PrepareNumbers(t % 60, t % 60, t % 60 >= 10 ? MinutePrefixes[t / 60] : MinutePrefixesZero[t / 60]);
        while (timeLevel >= 0 && !endGame)
        {
            // The second is shown before it is taken off: from 24 the label reaches 00:00 after 24
            // waits, and timeLevel turns −1 in that same step, so the level is decided as 00:00
            // appears, not a second later.
            ShowTime(timeLevel);
            timeLevel--;
            yield return WaitForSeconds.OneSecond;
        }
    }

    public void ShowTime(int time)
    {
        numbSecond = time % 60;
        numbMinutes = time / 60;
        if (textTimeLevel == null) return;
        // 65 gives minute 1 and second 5, so the prefix is "01:0" and the label 01:05; 75 takes
        // "01:" and reads 01:15.
        if (numbMinutes < MinutePrefixes.Length) textTimeLevel.SetNumber(numbSecond, numbSecond >= 10 ? MinutePrefixes[numbMinutes] : MinutePrefixesZero[numbMinutes]);
        else textTimeLevel.Value = ClockText(time);
    }

    /// <summary>The clock's label for <paramref name="time"/> seconds: "00:24", "01:00".</summary>
    public static string ClockText(int time) => "0" + time / 60 + (time % 60 >= 10 ? ":" : ":0") + time % 60;

    // "01:", "01:0": the clock ticks every second without building a label each time.
    private static readonly string[] MinutePrefixes = Enumerable.Range(0, 10).Select(m => "0" + m + ":").ToArray();
    private static readonly string[] MinutePrefixesZero = Enumerable.Range(0, 10).Select(m => "0" + m + ":0").ToArray();

    public void EndGame()
    {
        // A struck competitor leaves the list only after its 0.25 s death delay, so it still
        // counts if the clock runs out first. A missing spawner or an empty list counts as zero
        // and wins, so the list has to be filled before this first runs.
        int alive = SpawnCompetitor.Instance is { } spawner && spawner.IsAlive ? spawner.listCompetitor.Count : 0;
        if (timeLevel < 0 && !endGame)
        {
            if (alive > 0)
            {
                LoseLevel();
                if (rerived && LevelLose.Instance is { } lose && !lose.IsEmpty()) lose.RestartLevel();
            }
            else WinLevel();
            endGame = true;
        }
        if (alive == 0 && !endGame)
        {
            WinLevel();
            endGame = true;
        }
        if (endGame) CompetitorsStop();
    }

    // The endings' steps take the manager as their state: no closures at the end of a level.
    public void WinLevel()
    {
        // The canvas goes at 0 s, the hunter celebrates at 1 s and the win panel comes at 3 s.
        ShowLevelCanvas(false);
        Tween.DelayedCall(1f, this, static m =>
        {
            if (!m.IsAlive) return;
            m.Hunter?.PlayerWin();
            if (m.Hunter != null) ResultJuice.PlayMoment(true, m.Hunter.Transform.Position + System.Numerics.Vector3.UnitY * 1.2f);
            Tween.DelayedCall(2f, m, static m => { if (m.IsAlive) UiManager.Instance?.ShowWinLevel(); });
        });
    }

    public void LoseLevel()
    {
        var hunter = Hunter;
        if (hunter != null)
        {
            hunter.anim?.SetTrigger(PoolKey.anim_Crying);
            hunter.Transform.DORotate(new System.Numerics.Vector3(0, -180, 0), 0.5f);
        }
        ShowLevelCanvas(false);
        StartCoroutine(VantorManLookAtPlayer());
        // The guards aim at 0.5 s and fire at 3.0 s, the hunter falls at 3.1 s and the lose panel
        // comes at 5.1 s. The 3.1 s limit in VantorManLookAtPlayer depends on these delays.
        Tween.DelayedCall(0.5f, this, static m => m.GuardsAim());
    }

    private void GuardsAim()
    {
        if (!IsAlive) return;
        foreach (var guard in listVantorMans)
        {
            if (guard == null || !guard.IsAlive) continue;
            guard.GetComponentInChildren<Animator>()?.SetTrigger(PoolKey.animVantor_RifleDownToAim);
            if (player != null) guard.Transform.LookAt(player.Transform.Position);
        }
        Tween.DelayedCall(2.5f, this, static m => m.GuardsFire());
    }

    private void GuardsFire()
    {
        if (!IsAlive) return;
        foreach (var guard in listVantorMans)
            if (guard != null && guard.IsAlive && posHead != null)
                guard.GetComponentInChildren<ProjectileEffect>()?.ShowProjectileEffect(posHead);
        Tween.DelayedCall(0.1f, this, static m => m.HunterShot());
    }

    private void HunterShot()
    {
        if (!IsAlive) return;
        GetComponent<ImpulseSource>()?.GenerateImpulse(ShotImpulse);
        MusicManager.Instance?.ShootClip();
        Hunter?.PlayerDead();
        if (Hunter != null) ResultJuice.PlayMoment(false, Hunter.Transform.Position + System.Numerics.Vector3.UnitY, kick: false);
        Tween.DelayedCall(2f, this, static m => { if (m.IsAlive) UiManager.Instance?.ShowLoseLevel(); });
    }

    /// <summary>The guards keep the hunter in sight until they have fired.</summary>
    public IEnumerator VantorManLookAtPlayer()
    {
        // Started in the frame the level is decided, before endGame is set: track from the next one.
        yield return null;
        float t = 0f;
        while (t < 3.1f && endGame)
        {
            if (player != null)
                foreach (var guard in listVantorMans)
                    if (guard != null && guard.IsAlive) guard.Transform.LookAt(player.Transform.Position);
            t += Time.DeltaTime;
            yield return null;
        }
    }

    public void CompetitorsStop()
    {
        if (SpawnCompetitor.Instance is not { } spawner) return;
        foreach (var c in spawner.listCompetitor)
        {
            if (c == null || !c.IsAlive) continue;
            if (c.GetComponentInChildren<Animator>() is { } a) a.Enabled = false;
            // Disabling runs the competitor's OnDisable, which zeroes its velocity, freezes it on
            // the ground and pauses its turn.
            if (c.GetComponentInChildren<CompetitorHunting>(includeInactive: true) is { } h) h.Enabled = false;
        }
    }

    public void ReviveLevel()
    {
        rerived = true;
        // Must come before the coroutine starts, since its loop ends at once while endGame is set.
        // timeLevel is not touched here: it has to be 0 or more already, or no second is counted
        // and EndGame decides the level again.
        endGame = false;
        Hunter?.arrowTarget?.SetActive(true);
        StartCoroutine(CountDownTimeLevel());
        if (SpawnCompetitor.Instance is { } spawner)
            foreach (var c in spawner.listCompetitor)
            {
                if (c == null || !c.IsAlive) continue;
                if (c.GetComponentInChildren<Animator>() is { } a) a.Enabled = true;
                // OnEnable frees the ground axes, plays the held turn and resumes a walk whose
                // pause ran out during the freeze.
                if (c.GetComponentInChildren<CompetitorHunting>(includeInactive: true) is { } h) h.Enabled = true;
            }
        var cam = Camera.Main;
        foreach (var guard in listVantorMans)
        {
            if (guard == null || !guard.IsAlive) continue;
            guard.GetComponentInChildren<Animator>()?.SetTrigger(PoolKey.animVantor_Idle);
            if (cam != null)
            {
                // Upright: a guard turns toward the camera without leaning back.
                var at = cam.Transform.Position;
                at.Y = guard.Transform.Position.Y;
                guard.Transform.LookAt(at);
            }
        }
    }

    private static void ShowLevelCanvas(bool show)
    {
        if (UiManager.Instance?.canvasLevel is { } canvas) canvas.SceneObject.SetActive(show);
    }
}
