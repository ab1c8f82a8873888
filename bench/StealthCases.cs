using SixTrials.Engine.Core;
using SixTrials.Game;
using SixTrials.Game.Shell;
using SixTrials.Services;

namespace SixTrials.Bench;

public static partial class BenchCases
{
    /// <summary>The first stealth floor in play: the guards' cones cast their rays every frame, no drawing.</summary>
    public static BenchCase StealthFloor() =>
        new("stealth_floor_headless", "a stealth floor in play: three cones of 120 + 120 rays each frame, no drawing", () =>
        {
            var r = Runtime.CreateForTests(1);
            GameSession.Create(r, new GameOptions(), new ServicesOptions { InMemory = true });
            r.Store.SetInt(PlayerPrefManager.Id_Level, 18);
            r.Scenes.LoadNow("StealthMaster");
            UiManager.Instance!.OnPressStart();
            return r;
        });
}
