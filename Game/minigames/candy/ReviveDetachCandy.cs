using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>
/// Puts a lost candy game back into play when the revive object is first shown:
/// the needle goes on from where it stopped against a half-full clock.
/// </summary>
public sealed class ReviveDetachCandy : Behaviour
{
    /// <summary>The clock's face.</summary>
    public Image? foreground;
    public Tween tweener;

    protected override void Start()
    {
        var ctrl = CandyGameManager.Instance;
        CandyShell.MusicGameDetachCandy();
        if (ctrl == null || !ctrl.IsAlive) return;
        ctrl.stopTime = false;
        CandyShell.HideLosePanel();
        var n = ctrl.needle?.GetComponent<Needle>();
        if (n != null) n.Enabled = true;
        if (foreground != null) foreground.FillAmount = 0.5f;
        RunTime();
    }

    public void RunTime()
    {
        var ctrl = CandyGameManager.Instance;
        if (ctrl == null) return;
        ctrl.clock?.SetActive(true);
        if (foreground == null) return;
        tweener = Tween.To(foreground, static fg => fg.FillAmount, static (fg, v) => fg.FillAmount = v, 0f, ctrl.timeLevel / 2)
            .SetEase(Ease.Linear)
            .OnComplete(ctrl, static c =>
            {
                // The meter shows a second after the outline is done; the revived clock may end in between.
                if (!c.IsAlive || c.outlineComplete) return;
                c.LoseLevel(revived: true);
            });
    }

    protected override void Update()
    {
        var meter = CandyGameManager.Instance?.meter;
        if (meter is { ActiveSelf: true }) tweener.Kill(false);
    }
}
