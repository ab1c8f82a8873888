using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Stealth;

/// <summary>The level's opening: music, and the stick held back until the first press anywhere.</summary>
public sealed class StartStealthMaster : Behaviour
{
    public SceneObject? joystick;
    public SceneObject? tutorial;
    public bool isTab;

    protected override void Start()
    {
        Tween.DelayedCall(0.25f, () => MusicManager.Instance?.GameStealthMaster());
    }

    protected override void Update()
    {
        if (isTab || !Runtime.Input.Down || PausePanel.IsOpen) return;
        tutorial?.SetActive(false);
        joystick?.SetActive(true);
        isTab = true;
    }
}

/// <summary>
/// The revive: the fallen player of the current floor stands up where he fell and, 2.75 s
/// later, has full health and the stick again. The guards carry on as they were.
/// </summary>
public sealed class ReviveStealthMaster : Behaviour
{
    public const float StandUpSeconds = 2.75f;

    public LevelInStealthMaster? levelInStealthMaster;
    public SceneObject? _player;

    protected override void Start()
    {
        var mgr = StealthMasterManager.Instance;
        if (mgr != null)
        {
            mgr.endGame = false;
            mgr.rerived = true;
        }
        MusicManager.Instance?.GameStealthMaster();
        UiManager.Instance?.loseLevel?.SetActive(false);
        levelInStealthMaster = LevelManagerStealthMaster.CurrentMap;
        _player = levelInStealthMaster?.player;
        standing = _player?.GetComponent<PlayerStealthMaster>();
        standingAnim = standing?.anim;
        standingAnim?.SetTrigger(PoolKey.anim_StandUp);
        Tween.DelayedCall(StandUpSeconds, this, static r => r.StoodUp());
    }

    // The player standing up, and his animator as the revive found it.
    private PlayerStealthMaster? standing;
    private Engine.Animation.Animator? standingAnim;

    private void StoodUp()
    {
        var player = standing;
        if (player.IsEmpty()) return;
        standingAnim?.SetTrigger(PoolKey.anim_Idle);
        player!.Enabled = true;
        player.blood?.SceneObject.SetActive(false);
        if (player.imgBlood != null) player.imgBlood.FillAmount = 1f;
        if (StealthMasterManager.Instance is { } m) m.indexBlood = 1f;
        player.boxCollider?.SetActive(true);
        player.boxColliderPlayer?.SetActive(true);
        player.objBlood?.SetActive(true);
        UiManager.Instance?.canvasLevel?.SceneObject.SetActive(true);
        player.TurnOnJoystick();
    }
}
