using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Game.Shell;

namespace SixTrials.Game.MiniGames.Shared;

/// <summary>A masked rifle character (a guard or the sniper): dies once when <see cref="alive"/> is cleared.</summary>
public sealed class VantorMan : Behaviour
{
    public const string DieTrigger = "die";

    public bool alive = true;
    public Transform? transGun;
    public LineRenderer? laser;
    public SceneObject? bloodParticle;
    public Transform? posSpinePlayer;

    protected override void Update()
    {
        if (alive) return;
        GetComponent<Animator>()?.SetTrigger(DieTrigger);
        MusicManager.Instance?.SoundDeath();
        bloodParticle?.SetActive(true);
        // Off until a revive turns it back on, so the death plays once.
        Enabled = false;
    }
}
