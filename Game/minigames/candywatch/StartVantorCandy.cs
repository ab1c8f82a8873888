using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;
using SixTrials.Game.MiniGames.RedLight;

namespace SixTrials.Game.MiniGames.CandyWatch;

/// <summary>The candy-watch intro: starts the level, shows the swipe hint until the first drag, then the scope button.</summary>
public sealed class StartVantorCandy : Behaviour
{
    public const float HintAfter = 3f, HintFor = 3f, ScopeAfterHint = 2f;

    public bool isSwiped;

    protected override void Awake()
    {
        var game = VantorCandy.Instance;
        game?.StartLevel();
        Tween.DelayedCall(HintAfter, () =>
        {
            if (!isSwiped && game?.tutorialMove is { } hint && game.tutorial is not { ActiveSelf: true })
            {
                hint.SetActive(true);
                StartLightGame.FadeTo(hint, 0f, 1f);
            }
            Tween.DelayedCall(HintFor, () =>
            {
                if (!isSwiped) TurnOffTutorial();
                Tween.DelayedCall(ScopeAfterHint, () =>
                {
                    game?.ShowBinocularsButton();
                    game?.HideTutorialBinoculars();
                }).SetTarget(this);
            }).SetTarget(this);
        }).SetTarget(this);
    }

    public void TurnOffTutorial()
    {
        if (VantorCandy.Instance?.tutorialMove is not { } hint) return;
        StartLightGame.FadeTo(hint, null, 0f, () => hint.SetActive(false));
    }
}
