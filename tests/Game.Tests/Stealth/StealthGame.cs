using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>A stealth level opened directly, started, and the hands to play it.</summary>
public sealed class StealthGame : IDisposable
{
    public GameHarness H { get; }

    public StealthGame(int level = 6, string? plan = null)
    {
        H = new GameHarness(s => s.SetInt(PlayerPrefManager.Id_Level, level), plan: plan);
        H.Load(StealthMasterSceneBuilder.Name);
        H.Frames(2);
    }

    public StealthMasterManager Manager => StealthMasterManager.Instance!;
    public LevelManagerStealthMaster Layout => LevelManagerStealthMaster.Instance!;
    public LevelInStealthMaster Map => LevelManagerStealthMaster.CurrentMap!;
    public PlayerStealthMaster Player => Map.player!.GetComponent<PlayerStealthMaster>()!;
    public StartStealthMaster Intro => UiManager.Instance!.game!.GetComponentInChildren<StartStealthMaster>()!;

    public List<EnemyStealthMaster> Guards()
    {
        var list = new List<EnemyStealthMaster>();
        foreach (var g in Map.SceneObject.GetComponentsInChildren<EnemyStealthMaster>(includeInactive: true)) list.Add(g);
        return list;
    }

    /// <summary>Presses start on the home panel and taps once for the intro, so the stick shows.</summary>
    public StealthGame Start(bool tapIntro = true)
    {
        H.Runtime.MakeCurrent();
        UiManager.Instance!.OnPressStart();
        H.Frames(2);
        if (tapIntro) H.Tap(new Vector2(540, 1200));
        return this;
    }

    public void Seconds(float s) => H.Seconds(s);

    public void Dispose() => H.Dispose();
}
