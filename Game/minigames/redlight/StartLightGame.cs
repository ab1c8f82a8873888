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
        game = LightGame.Instance;
        game?.StartLevel();
        // State-object calls: the intro's steps build no closures.
        Tween.DelayedCall(HintAfter, this, static s => s.ShowHint()).SetTarget(this);
    }

    private LightGame? game;

    private void ShowHint()
    {
        if (!isSwiped && game?.tutorialMove is { } hint && game.tutorial is not { ActiveSelf: true })
        {
            hint.SetActive(true);
            FadeTo(hint, 0f, 1f);
        }
        Tween.DelayedCall(HintFor, this, static s => { if (!s.isSwiped) s.TurnOffTutorial(); }).SetTarget(this);
    }

    public void TurnOffTutorial()
    {
        if (LightGame.Instance?.tutorialMove is not { } hint) return;
        FadeTo(hint, null, 0f, hideAfter: true);
    }

    /// <summary>
    /// Fades the hint's canvas group (from <paramref name="from"/> if given) to <paramref name="to"/> over a
    /// second, and hides the hint at the end when <paramref name="hideAfter"/>.
    /// </summary>
    public static void FadeTo(SceneObject hint, float? from, float to, bool hideAfter = false)
    {
        var group = hint.GetComponent<CanvasGroup>();
        if (group == null) { if (hideAfter) hint.SetActive(false); return; }
        if (from is { } f) group.Alpha = f;
        var tw = group.DOFade(to, Fade);
        if (hideAfter) tw.OnComplete(hint, static h => h.SetActive(false));
    }
}
