/*
 * Measures the ball duel driven by its bot, one 60 Hz step per frame. Setup creates the session
 * with in-memory services, loads the scene and presses start; each frame then lets the bot act
 * before the runtime steps. Both lambdas share the context variable.
 */
using SixTrials.Engine.Core;
using SixTrials.Game;
using SixTrials.Game.Bots;
using SixTrials.Game.Shell;
using SixTrials.Services;
using SixTrials.Game.MiniGames.Ball;

namespace SixTrials.Bench;

public static partial class BenchCases
{
    /// <summary>The ball duel in play, headless: the bot throws through the pointer, balls fly and pile up.</summary>
    public static BenchCase BallDuel()
    {
        BotContext? context = null;
        var bot = new BallBot();
        return new("ball_duel_headless", "the ball duel played by its bot, no drawing", () =>
        {
            var r = Runtime.CreateForTests(1);
            r.Store.SetInt(PlayerPrefManager.Id_Level, 2);
            GameSession.Create(r, new GameOptions(), new ServicesOptions { InMemory = true });
            r.Scenes.LoadNow("ThrowBall");
            r.Step(1f / 60f);
            // The scene must be loaded first, since UiManager.Instance is dereferenced here.
            UiManager.Instance!.OnPressStart();
            context = new BotContext(r);
            return r;
        }, Frames: 1800, WarmupFrames: 120)
        {
            Frame = r =>
            {
                // The context is set at the end of setup, which BenchRunner calls before any
                // frame.
                bot.Play(context!, BotGoal.Win);
                r.Step(1f / 60f);
            },
        };
    }
}
