using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Ball;

/// <summary>
/// The duel: ten alternating balls at the hole, the player's on even turns. The
/// side with fewer goals is shot by the guards; a tie is the player's win. A lost
/// duel can be revived once with one ball more than the goals behind.
/// </summary>
public sealed class ThrowBallManager : Behaviour
{
    public const int LayoutCount = 8;
    /// <summary>Index of the last player icon; a revive's last ball is the one with this index.</summary>
    public const int LastReviveIndex = 4;
    /// <summary>Seconds from the last turn to the end camera.</summary>
    public const float EndDelay = 6f;

    public Transform? transPlayerLose;
    public bool reviveInLevel;
    public List<Transform> posListFell = new();
    public int idLevel;
    public SceneObject? touchManager;
    public SceneObject? textGuide;
    public Transform? transHole;
    public VirtualCamera? CMRTheEnd, CMRPlay;
    public Rigidbody? RigBallBlueTemplate, RigBallRedTemplate;
    public Transform? startBallBlue, startBallRed;
    public int count = 10;
    public List<SceneObject> posList = new();
    public List<Image> ballPlayer = new();
    public List<Image> ballCompetitor = new();
    public ParticleSystem? particleHole;
    public int numbOfPlayer, numbOfCompetitor;
    public Text? textNumbOfPlayer, textNumbOfComprtitor;
    public List<Transform> listTransVantorMan = new();
    public SceneObject? player, competitor;
    public const string YourTurn = "YOUR TURN", RivalsTurn = "RIVAL'S TURN";
    /// <summary>The cue under the score cards that says whose ball is up.</summary>
    public Image? turnPill;
    public Text? turnText;

    public static ThrowBallManager? Instance;

    public int numbBallBlue;
    public int numbBallRed;
    public int ordinalNumbRevive;
    public int ordinalNumber;

    /// <summary>Every ball served so far, in order (tests and the bot look at them).</summary>
    public readonly List<Ball> served = new();

    // The balls a level can serve, copied and woken with the scene, hidden: a serve shows the next.
    private readonly Queue<Rigidbody> readyBlue = new(), readyRed = new();

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
        posListFell.Clear();
        idLevel = LayoutFor(BallShell.SavedLevel(), BallShell.NumbMiniGame);
        if (idLevel < posList.Count)
        {
            var layout = posList[idLevel].Transform;
            for (int i = 0; i < layout.ChildCount; i++) posListFell.Add(layout.GetChild(i));
        }
        BallShell.StartThrowBall();
        Prepare(RigBallBlueTemplate, readyBlue, (count + 1) / 2 + LastReviveIndex + 1);
        Prepare(RigBallRedTemplate, readyRed, count / 2);
        // Room for every ball the level can serve, revives included: serving grows no list.
        served.EnsureCapacity(count + LastReviveIndex + 1);
    }

    private void Prepare(Rigidbody? template, Queue<Rigidbody> ready, int balls)
    {
        if (template == null) return;
        for (int i = 0; i < balls; i++)
        {
            var copy = SceneObject.Instantiate(template);
            copy.SceneObject.SetActive(false);
            Runtime.WakeWhileHidden(copy.SceneObject);
            ready.Enqueue(copy);
        }
    }

    /// <summary>The layout a level plays: one step per cycle of mini-games, the last from then on.</summary>
    public static int LayoutFor(int level, int miniGames) => Math.Min(Math.Max(level, 1) / Math.Max(miniGames, 1), LayoutCount - 1);

    protected override void Start()
    {
        touchManager?.SetActive(true);
        CMRPlay?.SceneObject.SetActive(true);
        ShowBall();
        Tween.DelayedCall(2.5f, BallShell.GameThrowBall).SetTarget(this);
        Tween.DelayedCall(1f, this, static m => m.textGuide?.SetActive(true)).SetTarget(this);
    }

    protected override void Update()
    {
        textNumbOfPlayer?.SetNumber(numbOfPlayer);
        textNumbOfComprtitor?.SetNumber(numbOfCompetitor);
        BallShell.AddPlayTime(Time.DeltaTime);
    }

    public void ShowBall()
    {
        if (ordinalNumber < count)
        {
            bool mine = ordinalNumber % 2 == 0;
            ShowTurn(mine);
            if (mine) SpawnBallBlue();
            else ServeCompetitor();
            ordinalNumber++;
            if (ordinalNumber == count) EndGame();
        }
        else if (reviveInLevel && ordinalNumbRevive <= LastReviveIndex)
        {
            ShowTurn(true);
            SpawnBallBlue();
            ordinalNumbRevive++;
        }
    }

    private void ShowTurn(bool mine)
    {
        if (turnPill == null || turnText == null) return;
        turnPill.SceneObject.SetActive(true);
        turnPill.Color = mine ? BallSceneContent.BallBlue : BallSceneContent.BallRed;
        turnText.Value = mine ? YourTurn : RivalsTurn;
        // A little pop each time the turn passes.
        turnPill.Transform.LocalScale = new Vector3(1.18f);
        turnPill.Transform.DOScale(1f, 0.25f).SetEase(Ease.OutBack).SetTarget(this);
    }

    private void ServeCompetitor()
    {
        var thrower = competitor?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true);
        thrower?.ballRed?.SetActive(true);
        thrower?.anim?.SetTrigger(PoolKey.anim_HoldBall);
        servingThrower = thrower;
        Tween.DelayedCall(1f, this, static m => m.servingThrower?.anim?.SetTrigger(PoolKey.anim_Throw)).SetTarget(this);
        Tween.DelayedCall(1.75f, this, static m => m.ThrowCompetitorBall()).SetTarget(this);
    }

    // The rival serving now: its throw follows from the manager's own state, no closure per serve.
    private PlayerThrowBall? servingThrower;

    private void ThrowCompetitorBall()
    {
        servingThrower?.ballRed?.SetActive(false);
        var ball = Spawn(RigBallRedTemplate, readyRed, startBallRed, Ball.CompetitorType);
        if (numbBallRed < ballCompetitor.Count) ballCompetitor[numbBallRed].SceneObject.SetActive(false);
        numbBallRed++;
        if (ball != null) ball.competitorThrowing = true;
    }

    /// <summary>The player's next ball, in the player's hands.</summary>
    public void SpawnBallBlue()
    {
        // A player still getting up after a revive takes it when standing (ReviveThrowBall).
        var anim = player?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true)?.anim;
        if (anim != null && anim.GetCurrentStateName() != PoolKey.anim_StandUp) anim.SetTrigger(PoolKey.anim_HoldBall);
        Spawn(RigBallBlueTemplate, readyBlue, startBallBlue, Ball.PlayerType);
    }

    private Ball? Spawn(Rigidbody? template, Queue<Rigidbody> ready, Transform? at, int type)
    {
        if (template == null || at == null) return null;
        var body = ready.TryDequeue(out var copy) && copy.IsAlive ? copy : SceneObject.Instantiate(template);
        body.Transform.Position = at.Position;
        body.Transform.Rotation = Quaternion.Identity;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var ball = body.GetComponent<Ball>();
        if (ball != null)
        {
            ball.type = type;
            served.Add(ball);
        }
        body.SceneObject.SetActive(true);
        return ball;
    }

    // The end's steps take the manager as their state: no closures at the end of a level.
    public void EndGame() => Tween.DelayedCall(EndDelay, this, static m => m.EndSequence()).SetTarget(this);

    private void EndSequence()
    {
        CMRTheEnd?.SceneObject.SetActive(true);
        BallShell.ShowCanvasLevel(false);
        CheckTheResult();
        Tween.DelayedCall(1.5f, this, static m => m.GuardsAim()).SetTarget(this);
    }

    private void GuardsAim()
    {
        for (int i = 0; i < listTransVantorMan.Count; i++)
        {
            var guard = listTransVantorMan[i];
            if (transPlayerLose != null) guard.LookAt(transPlayerLose.Position);
            var anim = guard.SceneObject.GetComponentInChildren<Engine.Animation.Animator>();
            if (anim == null) continue;
            anim.SetTrigger(PoolKey.animVantor_RifleDownToAim);
            Tween.DelayedCall(2f, anim, static a => a.SetTrigger(PoolKey.animVantor_Idle)).SetTarget(this);
        }
    }

    // The two throwers as the result found them, and who won.
    private PlayerThrowBall? resultMe, resultRival;
    private bool resultPlayerWon;

    public void CheckTheResult()
    {
        resultMe = player?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true);
        resultRival = competitor?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true);
        Tween.DelayedCall(1f, this, static m => m.ShowResult()).SetTarget(this);
        Tween.DelayedCall(2.45f, this, static m => m.ResultJolt()).SetTarget(this);
    }

    private void ShowResult()
    {
        bool playerWon = numbOfPlayer >= numbOfCompetitor;
        var winner = playerWon ? resultMe : resultRival;
        var loser = playerWon ? resultRival : resultMe;
        winner?.PlayerWin();
        loser?.PlayerLose();
        transPlayerLose = loser?.Transform;
        resultPlayerWon = playerWon;
        Tween.DelayedCall(5f, this, static m => m.ShowResultScreen()).SetTarget(this);
    }

    private void ShowResultScreen()
    {
        if (resultPlayerWon)
        {
            BallShell.ShowWinLevel();
            return;
        }
        BallShell.ShowLoseLevel();
        if (BallShell.ReviveUsed) BallShell.RestartLevel();
        // The event call mirrors its text into the debug log itself.
        BallShell.LogEvent(LevelNamed.FailEvent.For(BallShell.LevelNumber));
    }

    private void ResultJolt()
    {
        GetComponent<ImpulseSource>()?.GenerateImpulse(0.25f);
        BallShell.ShootClip();
        if (transPlayerLose != null) ResultJuice.PlayMoment(numbOfPlayer >= numbOfCompetitor, transPlayerLose.Position + Vector3.UnitY, kick: false);
    }

    public void ReviveLevel()
    {
        int d = numbOfCompetitor - numbOfPlayer;
        // Five behind (nothing against five) would reach past the first icon: all five come back.
        ordinalNumbRevive = Math.Clamp(LastReviveIndex - d, 0, LastReviveIndex);
        for (int i = 0; i < listTransVantorMan.Count; i++)
        {
            var guard = listTransVantorMan[i];
            guard.SceneObject.GetComponentInChildren<Engine.Animation.Animator>()?.SetTrigger(PoolKey.animVantor_Idle);
            if (transHole != null) guard.LookAt(transHole.Position);
        }
        var rival = competitor?.GetComponentInChildren<PlayerThrowBall>(includeInactive: true);
        rival?.anim?.SetTrigger(PoolKey.anim_Idle);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
