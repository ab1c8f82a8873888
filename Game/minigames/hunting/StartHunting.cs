/*
 * Each frame adds to the level time and refreshes the competitor count, before the first press as
 * well as after it. The first press made while the pause panel is closed runs StartTime, and isTab
 * then keeps later presses from starting a second countdown.
 */
using SixTrials.Engine;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Hunting;

/// <summary>The hunt's intro: waits for the first press, then starts the countdown and wakes the competitors.</summary>
public sealed class StartHunting : Behaviour
{
    public SceneObject? joystick;
    public SceneObject? tutorial;
    public bool isTab;

    protected override void Start()
    {
        Tween.DelayedCall(0.25f, this, static s => { if (s.IsAlive) MusicManager.Instance?.GameHunting(); });
    }

    protected override void Update()
    {
        if (UiManager.Instance is { } ui) ui.timeCompleteLevel += Time.DeltaTime;
        SpawnCompetitor.Instance?.ShowNumberCompetitor();
        if (!isTab && Runtime.Input.Down && !PausePanel.IsOpen)
        {
            StartTime();
            isTab = true;
        }
    }

    public void StartTime()
    {
        tutorial?.SetActive(false);
        joystick?.SetActive(true);
        // The manager supplies the countdown, but the coroutine is started on this behaviour.
        if (HuntingGameManager.Instance is { } manager) StartCoroutine(manager.CountDownTimeLevel());
        SpawnCompetitor.Instance?.StartLevel();
    }
}
