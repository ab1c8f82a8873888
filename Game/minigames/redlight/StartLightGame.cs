using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Engine.UI;

namespace SixTrials.Game.MiniGames.RedLight;

/// <summary>The red-light intro: starts the level and shows the swipe hint until the first drag.</summary>
public sealed class StartLightGame : Behaviour
{
    public const float HintAfter = 3f, HintFor = 4f, Fade = 1f;

    public bool isSwiped;

    private bool begun;

    // On the first showing, not in the wake: the game wakes hidden with the scene.
    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        var game = LightGame.Instance;
        game?.StartLevel();
        Tween.DelayedCall(HintAfter, () =>
        {
            if (!isSwiped && game?.tutorialMove is { } hint && game.tutorial is not { ActiveSelf: true })
            {
                hint.SetActive(true);
                FadeTo(hint, 0f, 1f);
            }
            Tween.DelayedCall(HintFor, () => { if (!isSwiped) TurnOffTutorial(); }).SetTarget(this);
        }).SetTarget(this);
    }

    public void TurnOffTutorial()
    {
        if (LightGame.Instance?.tutorialMove is not { } hint) return;
        FadeTo(hint, null, 0f, () => hint.SetActive(false));
    }

    /// <summary>Fades the hint's canvas group (from <paramref name="from"/> if given) to <paramref name="to"/> over a second.</summary>
    public static void FadeTo(SceneObject hint, float? from, float to, System.Action? done = null)
    {
        var group = hint.GetComponent<CanvasGroup>();
        if (group == null) { done?.Invoke(); return; }
        if (from is { } f) group.Alpha = f;
        var tw = group.DOFade(to, Fade);
        if (done != null) tw.OnComplete(done);
    }
}
