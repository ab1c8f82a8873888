using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Game.MiniGames.Stealth;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Ads;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Stealth;

/// <summary>A stealth level opened directly, started, and the hands to play it.</summary>
public sealed class StealthGame : IDisposable
{
    public GameHarness H { get; }

    /// <param name="adFill">An ad fill ("fill") when the test needs rewarded ads; they load in the first 1.5 s.</param>
    public StealthGame(int level = 6, string? adFill = null)
    {
        Action<Engine.Store.SettingsStore> store = s => s.SetInt(PlayerPrefManager.Id_Level, level);
        H = adFill == null ? new GameHarness(store) : new GameHarness(store, config: AdsKit.Config(adFill));
        H.Load(StealthSceneBuilder.Name);
        if (adFill == null) H.Frames(2);
        else H.Seconds(1.5f);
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
