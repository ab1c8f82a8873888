using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>The candy-watch intro: starts the level, shows the swipe hint until the first drag, then the scope button.</summary>
public sealed class StartVantorCandy : Behaviour
{
    public const float HintAfter = 3f, HintFor = 3f, ScopeAfterHint = 2f;

    public bool isSwiped;

    private bool begun;

    // On the first showing, not in the wake: the game wakes hidden with the scene.
    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        game = VantorCandy.Instance;
        game?.StartLevel();
        // State-object calls: the intro's steps build no closures.
        Tween.DelayedCall(HintAfter, this, static s => s.ShowHint()).SetTarget(this);
    }

    private VantorCandy? game;

    private void ShowHint()
    {
        if (!isSwiped && game?.tutorialMove is { } hint && game.tutorial is not { ActiveSelf: true })
        {
            hint.SetActive(true);
            StartLightGame.FadeTo(hint, 0f, 1f);
        }
        Tween.DelayedCall(HintFor, this, static s => s.HideHint()).SetTarget(this);
    }

    private void HideHint()
    {
        if (!isSwiped) TurnOffTutorial();
        Tween.DelayedCall(ScopeAfterHint, this, static s =>
        {
            s.game?.ShowBinocularsButton();
            s.game?.HideTutorialBinoculars();
        }).SetTarget(this);
    }

    public void TurnOffTutorial()
    {
        if (VantorCandy.Instance?.tutorialMove is not { } hint) return;
        StartLightGame.FadeTo(hint, null, 0f, hideAfter: true);
    }
}
