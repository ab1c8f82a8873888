using SixTrials.Engine.Core;
using Time = SixTrials.Engine.Time;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>
/// The stealth level's controller: picks the layout by level number, holds the values the
/// player and the guards share (speed, sight, the one shot timer, the health carried between
/// floors), fades the screen for a change of floor and ends the level.
/// </summary>
public sealed class StealthMasterManager : Behaviour
{
    /// <summary>Layouts there are; later cycles keep playing the last.</summary>
    public const int LayoutCount = 9;

    public static StealthMasterManager? Instance;

    /// <summary>The level's layout, the only one the scene holds; inactive until play starts.</summary>
    public SceneObject? layout;
    /// <summary>Which layout <see cref="layout"/> is, 1 to <see cref="LayoutCount"/>.</summary>
    public int layoutNumber;
    public float indexBlood = 1f;
    public float speed = 4.5f;
    public float visionRange = 5f;
    public float visionAngle = 60f;
    public SceneObject? imgMoveMap;
    public CanvasGroup? canvasMoveMap;
    public float timeShoot;
    public int idMap;
    public bool endGame;
    public int id;
    public bool rerived;
    /// <summary>The copy of the first floor shown behind the home panel.</summary>
    public SceneObject? backdrop;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        // The layout the level will show wakes now, hidden, with the scene.
        if (layout != null) Runtime.WakeWhileHidden(layout);
    }

    /// <summary>The layout of the saved level.</summary>
    public static int SavedLayout(Runtime runtime) => LayoutFor(RemoteConfigManager.ReadOr(runtime.Store.GetInt(PlayerPrefManager.Id_Level), 1),
        MenuManager.Instance?.numbMiniGame ?? 6);

    protected override void Start()
    {
        id = SavedLayout(Runtime);
        backdrop?.SetActive(false);
        if (layout != null && id == layoutNumber) layout.SetActive(true);
        else Log.Error("StealthMasterManager: the scene holds layout " + layoutNumber + ", the level plays " + id);
    }

    /// <summary>The layout number of a level: whole cycles played, 1 to <see cref="LayoutCount"/>.</summary>
    public static int LayoutFor(int level, int cycle)
    {
        int n = cycle > 0 ? level / cycle : 1;
        return Math.Clamp(n, 1, LayoutCount);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timeShoot += dt;
        if (UiManager.Instance is { } ui) ui.timeCompleteLevel += dt;
    }

    public void PlayerLose()
    {
        UiManager.Instance?.ShowLoseLevel();
        if (rerived) LevelLose.Instance?.RestartLevel();
    }

    public void PlayerWin() => UiManager.Instance?.ShowWinLevel();

    /// <summary>Covers the screen for the change of floor: opaque from 0.5 s to 0.75 s, gone at 1.25 s.</summary>
    public void MoveMap()
    {
        imgMoveMap?.SetActive(true);
        var group = canvasMoveMap;
        if (group != null)
        {
            group.Alpha = 0f;
            group.DOFade(1f, 0.5f).SetEase(Ease.OutQuad);
        }
        idMap++;
        // State-object calls: the change of floor builds no closures.
        Tween.DelayedCall(0.75f, this, static m =>
        {
            var group = m.canvasMoveMap;
            if (group.IsEmpty()) { m.imgMoveMap?.SetActive(false); return; }
            group!.DOFade(0f, 0.5f).SetEase(Ease.OutQuad).OnComplete(m, static m => m.imgMoveMap?.SetActive(false));
        });
    }

    public void ReviveLevel()
    {
        rerived = true;
        endGame = false;
    }
}
