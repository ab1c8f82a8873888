using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>
/// What the sniper mini-games share: the crowd spawn, the scope view, the magazine, the
/// head-shot camera sequence and the lose sequence in which the guards shoot the sniper.
/// </summary>
public abstract class ShootingGameManager : Behaviour
{
    public const float ImpulseForce = 0.25f;
    public const float HintDelay = 2f;
    public const float GuardsAimAfter = 0.5f, SniperDiesAfter = 3f, LosePanelAfter = 6f;
    public const float HeadShotIndex = 0.2f;
    public const float DollySpeed = 3f;

    public int numbPlayer;
    public int numbPlayerWin;
    public int speedPlayer;
    public List<Transform> listPosPlayer = new();
    public List<SceneObject> listTypePlayer = new();
    public List<SceneObject> listPlayer = new();
    public Text? startTimeText;
    public Button? binocularsButton;
    public SceneObject? sightPanel;
    public SceneObject? tutorial;
    public SceneObject? tutorialMove;
    public SceneObject? textShoot;
    public Vector3 posSightNew;
    public SceneObject? touch;
    public SceneObject? sightTouch;
    public SceneObject? CMREndGame;
    public VirtualCamera? sightCamera;
    public VirtualCamera? CMRLose;
    public VirtualCamera? CMRWin;
    public CameraBrain? CMRMain;
    public List<CinemaBlendDefinition> blendOptions = new();
    public SceneObject? dollyCart;
    public int numbBullet = 5;
    public int numbBulletLevel = 5;
    public Text? numbBulletText;
    public Transform? bullet;
    public SceneObject? modelBullet;
    public SceneObject? sPlayer;
    public List<SceneObject> listVantorMans = new();
    public SceneObject? light;
    public Color32 greenOutline = new(60, 220, 90);
    public Color32 redOutline = new(235, 40, 40);
    public bool endGame;
    public int numPlayerRun;
    // Room for every number a crowd can draw: drawing them at the Start press grows no list.
    public List<int> listPlayerCode = new(CrowdCode.MaxCode + 1);
    public bool hideText = true;
    public Transform? posHead;
    public float index = 1f;
    public bool loaded = true;
    public bool first = true;
    public bool firstShowText = true;
    public Animator? animPlayer;

    /// <summary>Spawns the crowd and finds the sniper's animator; subclasses claim their Instance first.</summary>
    protected override void Awake()
    {
        SpawnPlayer();
        animPlayer = sPlayer?.GetComponentInChildren<Animator>();
    }

    protected override void Update()
    {
        numbBulletText?.SetNumber(numbBullet);
        if (UiManager.Instance is { } ui) ui.timeCompleteLevel += Time.DeltaTime;
        UpdatePlay();
        AmmoLoading();
        if (numPlayerRun == 0 || endGame) MusicManager.Instance?.runSFX?.Stop();
    }

    /// <summary>The level's own per-frame rules, run before the magazine check.</summary>
    protected virtual void UpdatePlay() { }

    /// <summary>Fills <see cref="listPlayer"/> from the templates at their spawn points; code 10 is never given out.</summary>
    public void SpawnPlayer()
    {
        listPlayerCode.Add(10);
        for (int i = 0; i < numbPlayer; i++)
        {
            var copy = SceneObject.Instantiate(listTypePlayer[i], Transform.Parent);
            copy.Transform.Position = listPosPlayer[i].Position;
            copy.Transform.Rotation = Quaternion.Identity;
            copy.SetActive(true);
            listPlayer.Add(copy);
        }
    }

    // ---- scope -------------------------------------------------------------------------

    public void OnPressBinoculars()
    {
        SetBinocularCenter();
        sightPanel?.SetActive(true);
        sightTouch?.SetActive(true);
        tutorial?.SetActive(false);
        first = false;
        if (CMRMain != null && blendOptions.Count > 1) CMRMain.defaultBlend = blendOptions[1];
        ShowSightPanel();
        sPlayer?.GetComponentInChildren<Animator>()?.SetTrigger(PoolKey.animVantor_RifleDownToAim);
        sightCamera?.Transform.LookAt(posSightNew);
    }

    /// <summary>The scope opens onto whatever the normal view has in its centre.</summary>
    private void SetBinocularCenter()
    {
        var cam = UiManager.Instance?.cameraMain ?? Camera.Main;
        if (cam == null) return;
        var (origin, dir) = ShotRay(cam);
        if (Physics.Raycast(origin, dir, out var hit)) posSightNew = hit.Point;
    }

    /// <summary>The ray through the centre of the view: from the camera along its forward axis.</summary>
    public static (Vector3 origin, Vector3 direction) ShotRay(Camera cam)
    {
        var screen = cam.WorldToScreenPoint(Vector3.Zero);
        var origin = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        return (origin, cam.Transform.Forward);
    }

    public void ShowSightPanel()
    {
        if (firstShowText || hideText)
        {
            textShoot?.SetActive(true);
            firstShowText = false;
        }
        sightCamera?.SceneObject.SetActive(true);
        binocularsButton?.SceneObject.SetActive(false);
        touch?.SetActive(false);
    }

    public void Ceasefire()
    {
        sightTouch?.SetActive(false);
        textShoot?.SetActive(false);
        sightCamera?.SceneObject.SetActive(false);
        sightPanel?.SetActive(false);
        touch?.SetActive(true);
    }

    public void ExitSightPanel()
    {
        Ceasefire();
        ShowBinocularsButton();
        HideTutorialBinoculars();
        touch?.SetActive(true);
    }

    /// <summary>Shows the scope button again (the exit control, the controllers' light change).</summary>
    public void ShowBinocularsButton() => binocularsButton?.SceneObject.SetActive(true);

    public void HideTutorialBinoculars()
    {
        if (first) ShowAimHint();
        Tween.DelayedCall(HintDelay, this, static g =>
        {
            if (g.binocularsButton != null && g.binocularsButton.SceneObject.ActiveSelf) g.ShowAimHint();
        }).SetTarget(this);
    }

    // One hint at a time: the intro's drag hint, still fading out at the first red light, gives way.
    private void ShowAimHint()
    {
        tutorialMove?.SetActive(false);
        tutorial?.SetActive(true);
    }

    /// <summary>Play comes back after a revive: touch, HUD and the scope button.</summary>
    public abstract void TurnOnActivities();
    /// <summary>The marked characters left standing go on where they were after a revive.</summary>
    public abstract void ContinuePlayerViolation();

    public virtual void TurnOffActivities()
    {
        Ceasefire();
        binocularsButton?.SceneObject.SetActive(false);
        Tween.DelayedCall(3f, this, static g => g.touch?.SetActive(false)).SetTarget(this);
        UiManager.Instance?.canvasLevel?.SceneObject.SetActive(false);
    }

    // ---- lose sequence -----------------------------------------------------------------

    /// <summary>The guards turn and aim, the sniper falls, the lose screen follows; each step on its own clock.</summary>
    protected void StartLoseSequence()
    {
        Tween.DelayedCall(GuardsAimAfter, this, static g => g.VantorManLookAtPlayer()).SetTarget(this);
        Tween.DelayedCall(SniperDiesAfter, this, static g => g.PlayerDead()).SetTarget(this);
        Tween.DelayedCall(LosePanelAfter, ShowPanelLose).SetTarget(this);
    }

    public void VantorManLookAtPlayer()
    {
        var sniper = sPlayer?.GetComponentInChildren<VantorMan>();
        if (sPlayer == null || sniper?.posSpinePlayer == null) return;
        var spine = sniper.posSpinePlayer.Position;
        foreach (var guard in listVantorMans)
        {
            var man = guard.GetComponentInChildren<VantorMan>();
            if (man == null || !man.alive) continue;
            if (man.laser != null) man.laser.Enabled = true;
            guard.GetComponentInChildren<Animator>()?.SetTrigger(PoolKey.animVantor_RifleDownToAim);
            guard.Transform.LookAt(sPlayer.Transform.Position);
            if (man.laser != null && man.transGun != null)
            {
                man.laser.positionCount = 2;
                man.laser.SetPosition(0, man.transGun.Position);
                man.laser.SetPosition(1, spine);
            }
        }
    }

    public void PlayerDead()
    {
        var sniper = sPlayer?.GetComponentInChildren<VantorMan>();
        if (sniper != null) sniper.alive = false;
        CMREndGame?.GetComponent<ImpulseSource>()?.GenerateImpulse(ImpulseForce);
        if (sPlayer != null) ResultJuice.PlayMoment(false, sPlayer.Transform.Position + Vector3.UnitY, kick: false);
        MusicManager.Instance?.ShootClip();
        foreach (var guard in listVantorMans)
        {
            var man = guard.GetComponentInChildren<VantorMan>();
            if (man is { alive: true, laser: { } laser }) laser.Enabled = false;
        }
    }

    public static void ShowPanelLose()
    {
        var ui = UiManager.Instance;
        if (ui.IsEmpty()) return;
        ui!.ShowLoseLevel();
        if (ui.reviveL) LevelLose.Instance?.RestartLevel();
        // The event call writes the same line to the debug log.
        RemoteConfigManager.Instance?.LogEvent(LevelNamed.FailEvent.For(RemoteConfigManager.Instance?.idLevel ?? 1));
    }

    public void CoutinueVantorMan()
    {
        foreach (var guard in listVantorMans)
            if (guard.GetComponentInChildren<VantorMan>() is { alive: true })
                guard.GetComponentInChildren<Animator>()?.SetTrigger(PoolKey.animVantor_Idle);
    }

    // ---- crowd and sniper --------------------------------------------------------------

    public void TurnOnSoundRun()
    {
        if (numPlayerRun <= 0) return;
        var music = MusicManager.Instance;
        if (music?.runSFX != null) music.runSFX.volume = 0.3f;
        music?.SoundRun();
    }

    public void AnimIdlePlayer()
    {
        if (!endGame) animPlayer?.SetTrigger(PoolKey.animVantor_Idle);
    }

    /// <summary>Turns the sniper on the tower to face the shot head (level only) and hides the bullet model after <paramref name="modelOffAfter"/> seconds.</summary>
    protected void FaceHeadShot(float modelOffAfter)
    {
        if (sPlayer != null && posHead != null)
        {
            var to = posHead.Position - sPlayer.Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-8f) sPlayer.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
        Tween.DelayedCall(modelOffAfter, this, static g => g.modelBullet?.SetActive(false)).SetTarget(this);
    }

    /// <summary>The revived sniper: alive again, standing up, back to idle after <paramref name="idleAfter"/> seconds (timed on <paramref name="owner"/>).</summary>
    public static void StandSniperUp(ShootingGameManager? game, Behaviour owner, float idleAfter)
    {
        var anim = game?.sPlayer?.GetComponentInChildren<Animator>();
        if (game?.sPlayer?.GetComponentInChildren<VantorMan>(includeInactive: true) is { } sniper)
        {
            sniper.Enabled = true;
            sniper.alive = true;
            sniper.bloodParticle?.SetActive(false);
        }
        if (anim == null) return;
        anim.SetTrigger(PoolKey.anim_StandUp);
        Tween.DelayedCall(idleAfter, anim, static a => a.SetTrigger(PoolKey.animVantor_Idle)).SetTarget(owner);
    }

    public virtual void AmmoLoading() { }

    public virtual void TurnOnCMRHeadShot()
    {
        sightTouch?.SetActive(false);
        textShoot?.SetActive(false);
        sightCamera?.SceneObject.SetActive(false);
        sightPanel?.SetActive(false);
        if (CMRMain != null && blendOptions.Count > 0) CMRMain.defaultBlend = blendOptions[0];
        bullet?.SceneObject.SetActive(true);
        index = HeadShotIndex;
        Tween.DelayedCall(0.15f, this, static m => m.FollowBullet()).SetTarget(this);
    }

    private void FollowBullet()
    {
        if (dollyCart?.GetComponent<DollyCart>() is { } cart)
            Tween.To(cart, static c => c.speed, static (c, v) => c.speed = v, DollySpeed, 2f);
        if (bullet?.SceneObject.GetComponent<Bullet>() is { } b) b.Enabled = true;
    }
}
