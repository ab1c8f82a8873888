using System.Numerics;
using SixTrials.Engine;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Diagnostics;
using SixTrials.Engine.Mathematics;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Bridge;

/// <summary>A competitor at the bridge: poses, runs to the bridge head on its turn and jumps onto its first panel.</summary>
public sealed class CompetitorBridge : Behaviour
{
    /// <summary>Pose numbers run 1 to <see cref="PoseCount"/>.</summary>
    public const int PoseCount = 7;
    public const float RunSpeed = 1f;
    /// <summary>What a competitor does once it has landed on its panel: stands there.</summary>
    public const string LandedState = "Idle";

    /// <summary>The panels this competitor would tread, set by the layout.</summary>
    public List<Transform> posCome = new();
    public bool stop = true;
    public Animator? anim;
    public Transform? stopTrans;
    /// <summary>The running animation has not been started yet.</summary>
    public bool animRun = true;

    /// <summary>The competitor stands on its panel, its jump done.</summary>
    public bool Landed { get; private set; }

    /// <summary>The pose this competitor struck, 0 before it posed or when none was free.</summary>
    public int Pose { get; private set; }

    protected override void Start()
    {
        anim = SceneObject.GetComponentInChildren<Animator>();
        stopTrans = BridgeManager.Instance?.objStop?.Transform;
        PoseStop();
    }

    /// <summary>Strikes a pose no other competitor has taken.</summary>
    public void PoseStop()
    {
        var taken = LevelInBridge.Instance?.listIndex;
        if (taken == null) return;
        // Seven poses for seven competitors: with every number gone there is nothing left to draw.
        if (taken.Count >= PoseCount)
        {
            Log.Warning($"{SceneObject.Name}: every pose is taken");
            return;
        }
        int number;
        do number = Runtime.Random.Range(1, PoseCount + 1);
        while (taken.Contains(number));
        anim?.SetTrigger("Pose" + number);
        taken.Add(number);
        Pose = number;
    }

    protected override void Update()
    {
        if (stop || stopTrans == null) return;
        var target = stopTrans.Position;
        if (animRun)
        {
            animRun = false;
            anim?.SetTrigger("Running");
            var ahead = new Vector3(target.X, Transform.Position.Y, target.Z);
            if (Vector3.DistanceSquared(ahead, Transform.Position) > 1e-6f) Transform.LookAt(ahead);
        }
        Transform.Position = MathUtil.MoveTowards(Transform.Position, target, RunSpeed * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, target) < 0.1f)
        {
            Jum();
            stop = true;
        }
    }

    /// <summary>Jumps onto the first panel of the path; the rest of it is not walked.</summary>
    public void Jum()
    {
        anim?.SetTrigger("Jumping");
        Tween.DelayedCall(0.8f, () =>
        {
            if (!IsAlive || posCome.Count == 0 || posCome[0].SceneObject.IsEmpty()) return;
            var panel = posCome[0].Position;
            var ahead = new Vector3(panel.X, Transform.Position.Y, panel.Z);
            if (Vector3.DistanceSquared(ahead, Transform.Position) > 1e-6f) Transform.LookAt(ahead);
            // Landed, it stands on its panel: the jump clip loops, so it is ended here.
            Transform.DOJump(panel, 0.5f, 1, 0.6f).OnComplete(() =>
            {
                anim?.SetTrigger(LandedState);
                Landed = true;
            });
        });
    }
}
