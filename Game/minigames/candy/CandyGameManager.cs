using System.Collections;
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>
/// Runs the candy game around the needle: box choice, hints, the loss when the
/// clock runs out and the win once the last crumb is off.
/// </summary>
public sealed class CandyGameManager : Behaviour
{
    public static CandyGameManager? Instance;
    /// <summary>The box just opened; null when there is nothing to handle.</summary>
    public static Transform? boxName;
    /// <summary>A finger is on the screen (written every frame by the touch reader).</summary>
    public static bool isMoving;

    public bool opened;
    public bool startMove;
    public List<SceneObject> listBoxs = new();
    public SceneObject? needle;
    public bool stopTime;
    /// <summary>The needle reached the outline's last point: no clock may lose the level after that.</summary>
    public bool outlineComplete;
    public SceneObject? notfAFK;
    public SceneObject? notfTab;
    public SceneObject? meter;
    public SceneObject? particleWin;
    public SceneObject? clock;
    /// <summary>Tracing time in seconds; not whole seconds, so each shape's clock can follow its outline.</summary>
    public float timeLevel = 15f;
    public float time;

    public const float IdleHintDelay = 3f;
    public const float WinScreenDelay = 6f;
    /// <summary>The broken candy's moment, seen before the lose screen covers it.</summary>
    public const float LoseScreenDelay = 1.2f;
    // The candy shots are close: the end bursts are drawn small.
    private const float BurstSize = 0.35f;

    protected override void Awake()
    {
        if (Instance.IsEmpty())
        {
            Instance = this;
            // Statics left over from a previous load of the scene must not leak into this one.
            boxName = null;
            isMoving = false;
        }
    }

    private bool musicStarted;

    // On the first showing, not in the wake: the game wakes hidden with the scene.
    protected override void OnEnable()
    {
        if (musicStarted) return;
        musicStarted = true;
        CandyShell.MusicGameDetachCandy();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        CandyShell.AddPlayTime(dt);
        time += dt;

        if (boxName == null || !boxName.SceneObject.IsAlive)
        {
            boxName = null;
            if (opened) notfAFK?.SetActive(false);
            else if (time >= IdleHintDelay) notfAFK?.SetActive(true);
            return;
        }

        HandleOpenedBox(boxName);
    }

    private int chosenBox;

    private void HandleOpenedBox(Transform box)
    {
        int chosen = 0;
        for (int i = 0; i < listBoxs.Count; i++)
        {
            var candidate = listBoxs[i];
            if (candidate.Transform.Name != box.Name) continue;
            var candy = candidate.GetComponent<Candy>();
            if (candy != null) candy.Enabled = true;
            chosen = i;
        }

        chosenBox = chosen;
        Tween.DelayedCall(1f, this, static s =>
        {
            for (int i = 0; i < s.listBoxs.Count; i++)
                if (i != s.chosenBox && s.listBoxs[i].IsAlive) s.listBoxs[i].SetActive(false);
        });
        Tween.DelayedCall(1f, this, static s => { if (s.notfTab is { IsAlive: true } tab) tab.SetActive(true); });

        boxName = null;
        opened = true;
        notfAFK?.SetActive(false);
    }

    /// <summary>Empties the game's statics (a new runtime in the same process, tests).</summary>
    public static void ResetStatics()
    {
        Instance = null;
        boxName = null;
        isMoving = false;
        DetachCandy.Instance = null;
        DetachCandy.numbCrumbs = 0;
    }

    public void WinLevel()
    {
        if (needle != null) ResultJuice.PlayMoment(true, needle.Transform.Position, BurstSize);
        // The win screen follows the last crumb after a pause: a state-object call on game time,
        // where a routine made its iterator and its record at the win.
        Tween.DelayedCall(WinScreenDelay, this, static _ => CandyShell.ShowWinLevel(), ignoreTimeScale: false).SetTarget(this);
    }

    /// <summary>Time is up: the candy cracks (a puff, a shot, a jolt), then the lose screen; <paramref name="revived"/> offers only the restart.</summary>
    public void LoseLevel(bool revived = false)
    {
        stopTime = true;
        var n = needle?.GetComponent<Needle>();
        if (n != null) n.Enabled = false;
        clock?.SetActive(false);
        if (needle != null) ResultJuice.PlayMoment(false, needle.Transform.Position, BurstSize);
        CandyShell.ShootClip();
        Tween.DelayedCall(LoseScreenDelay, this, revived ? static _ => ShowLoseScreen(true) : static _ => ShowLoseScreen(false))
            .SetTarget(this);
    }

    private static void ShowLoseScreen(bool revived)
    {
        CandyShell.ShowLoseLevel();
        if (revived) CandyShell.RestartLevel();
        CandyShell.LogEvent(LevelNamed.FailEvent.For(CandyShell.IdLevel));
    }
}
