using SixTrials.Engine.CameraRig;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Game.MiniGames.Bridge;

/// <summary>The bridge scene's controller: the stop point at the bridge head and a short close-up at the start.</summary>
public sealed class BridgeManager : Behaviour
{
    public static BridgeManager? Instance;

    public VirtualCamera? CMR2;
    /// <summary>Where the competitors stop before jumping onto the bridge.</summary>
    public SceneObject? objStop;

    protected override void Awake()
    {
        if (Instance.IsEmpty()) Instance = this;
    }

    protected override void Start()
    {
        Tween.DelayedCall(1f, () =>
        {
            if (CMR2.IsEmpty()) return;
            CMR2!.SceneObject.SetActive(true);
            Tween.DelayedCall(3f, () => { if (!CMR2.IsEmpty()) CMR2!.SceneObject.SetActive(false); });
        });
    }
}
