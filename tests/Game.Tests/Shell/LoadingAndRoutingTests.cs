/*
 * Checks how a level number becomes a mini-game scene name and when the loading screen hands over
 * to that scene. The SceneForLevel tests call the static rule directly; the others start a
 * GameHarness, load a scene, step frames and then read the scene name, the bar or the store.
 * Managers are reached through static Instance members, so the class sits in the "serial"
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class LoadingAndRoutingTests
{
    /// <summary>
    /// The remainder of the level by 6 picks the name: 7 leaves 1 and gets the first, while 6, 12
    /// and 0 leave 0 and get the sixth. C# keeps the dividend's sign, so -1 leaves -1, which
    /// selects no name and yields null.
    /// </summary>
    [Theory]
    [InlineData(1, "DetachCandyGame")]
    [InlineData(2, "ThrowBall")]
    [InlineData(5, "VantorCandyGame")]
    [InlineData(6, "StealthMaster")]
    [InlineData(7, "DetachCandyGame")]
    [InlineData(12, "StealthMaster")]
    [InlineData(18, "StealthMaster")]
    [InlineData(0, "StealthMaster")]
    [InlineData(-1, null)]
    [InlineData(-6, "StealthMaster")] // remainder 0 even for a negative multiple
    public void SceneForLevel_DefaultList(int level, string? scene) =>
        Assert.Equal(scene, MenuManager.SceneForLevel(level, 6, MenuManager.DefaultMiniGames));

    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, null)] // a list shorter than the rule selects loads nothing
    [InlineData(6, null)]
    public void SceneForLevel_ShortList(int level, string? scene) =>
        Assert.Equal(scene, MenuManager.SceneForLevel(level, 6, "A,B"));

    /// <summary>
    /// Level 4 in a cycle of 4 leaves 0 and must give "F"; taking the cycle's last name instead
    /// would give "D".
    /// </summary>
    [Fact]
    public void SceneForLevel_SixthNameForRemainderZero_WhateverTheCycle() =>
        Assert.Equal("F", MenuManager.SceneForLevel(4, 4, "A,B,C,D,E,F"));

    [Fact]
    public void LoadingScreen_BarStartsAtOneSecond_LevelLoadsAtSix()
    {
        using var game = new GameHarness();
        game.Load(GameSetup.FirstScene);
        var bar = MenuManager.Instance!.redGround!;
        game.Seconds(0.95f);
        Assert.Equal(0f, bar.FillAmount);
        game.Seconds(2.55f); // 3.5 s: half of the 5 s fill
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        game.Seconds(2.4f); // 5.9 s
        Assert.Equal(GameSetup.FirstScene, game.Scene.Name);
        // Stepping from 5.9 s to 6.1 s crosses the point where the 1 s wait and the 5 s fill are
        // both over.
        game.Seconds(0.2f);
        Assert.Equal("DetachCandyGame", game.Scene.Name);
        Assert.InRange(game.Runtime.Clock.Time, 6.0, 6.15);
        Assert.Equal(1, game.Runtime.Store.GetInt(PlayerPrefManager.Session_Open));
        Assert.Equal(-1, game.Runtime.Clock.SleepTimeout);
    }

    [Fact]
    public void LoadingScreen_LaterStart_GoesThroughTheAppOpenGateThenCounts()
    {
        // The stored Session_Open of 1 is what makes this a later start; the run must raise it to
        // 2.
        using var game = new GameHarness(s => { s.SetInt("Session_Open", 1); s.SetInt("idLevel", 4); });
        game.Load(GameSetup.FirstScene);
        Assert.True(game.StepUntil(() => game.Scene.Name != GameSetup.FirstScene, 15f));
        Assert.True(game.Runtime.Log.Contains("Displayed app open ad"));
        Assert.Equal("Hunting", game.Scene.Name);
        Assert.Equal(2, game.Runtime.Store.GetInt(PlayerPrefManager.Session_Open));
    }

    [Fact]
    public void Routing_AfterTheLoadingSceneIsGone_StillLoadsByLevel()
    {
        using var game = new GameHarness();
        game.Boot();
        var routing = MenuManager.Instance!;
        Assert.False(routing.IsAlive); // the loading scene's object is gone; its routing is not
        routing.LoadingLevel(3);
        game.Frames(1);
        Assert.Equal("LightGame", game.Scene.Name);
        // The remainder of -3 is negative and selects no scene, so the current one has to stay
        // loaded.
        routing.LoadingLevel(-3);
        game.Frames(1);
        Assert.Equal("LightGame", game.Scene.Name);
    }

    [Fact]
    public void LoadingScene_ShowsTitleAndAnEmptyBar()
    {
        using var game = new GameHarness();
        game.Load(GameSetup.FirstScene);
        var canvas = game.Scene.Find("CanvasLoading")!;
        Assert.Equal("TRIALS", canvas.FindChild("Title")!.GetComponent<Text>()!.Value);
        var bar = MenuManager.Instance!.redGround!;
        Assert.Equal(ImageType.Filled, bar.Type);
        Assert.Equal(0f, bar.FillAmount);
    }

    [Fact]
    public void SceneOpenedDirectly_GetsTheRunsManagers_AndRoutingWorks()
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", 2));
        game.Load("ThrowBall");
        game.Frames(2);
        Assert.NotNull(RemoteConfigManager.Instance);
        Assert.Equal(2, RemoteConfigManager.Instance!.idLevel);
        Assert.False(MenuManager.Instance!.runsLoadingScreen);
        // PageDown goes on from the stored level 2 to level 3, whose scene is LightGame.
        game.PressKey(Engine.Input.Key.PageDown);
        Assert.Equal("LightGame", game.Scene.Name);
    }
}
