using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.Candy;

/// <summary>The tracing clock: a fill running out over the level's time, and the seconds left. Disabled until the first touch.</summary>
public sealed class TimeDrowCandy : Behaviour
{
    public Image? foreground;
    public Text? seconds;
    public Tween tweener;

    protected override void Update()
    {
        var ctrl = CandyGameManager.Instance;
        if (seconds == null || foreground == null || ctrl == null) return;
        seconds.SetNumber((int)MathF.Ceiling(foreground.FillAmount * ctrl.timeLevel));
    }

    // A plain call, not a routine: the clock starts at once and has nothing to wait for.
    protected override void Start() => RunTime();

    public void RunTime()
    {
        var ctrl = CandyGameManager.Instance;
        if (foreground != null && ctrl != null)
        {
            foreground.FillAmount = 1f;
            tweener = Tween.To(foreground, static fg => fg.FillAmount, static (fg, v) => fg.FillAmount = v, 0f, ctrl.timeLevel)
                .SetEase(Ease.Linear)
                .OnComplete(ctrl, static c =>
                {
                    if (!c.IsAlive) return;
                    if (c.outlineComplete || c.meter is { ActiveSelf: true }) return;
                    c.LoseLevel();
                });
        }
    }
}
