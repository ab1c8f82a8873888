using SixTrials.Engine.Core;
using SixTrials.Game;
using SixTrials.Services;

namespace SixTrials.Bench;

public static partial class BenchCases
{
    /// <summary>A mini-game scene's home panel idling: level flow, settings check, sound muting, markers, avatars.</summary>
    public static BenchCase ShellHome() =>
        new("shell_home_headless", "a mini-game scene on its home panel, no drawing", () =>
        {
            var r = Runtime.CreateForTests(1);
            GameSession.Create(r, new GameOptions(), new ServicesOptions { InMemory = true });
            r.Scenes.LoadNow("ThrowBall");
            return r;
        });
}
