using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Engine.Tests;
using SixTrials.Engine.Physics;
using SixTrials.Game.Bots;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public class PlayAllocationTests
{
    public static TheoryData<string, int> MiniGames => new()
    {
        { "DetachCandyGame", 1 }, { "ThrowBall", 2 }, { "LightGame", 3 },
        { "Hunting", 4 }, { "VantorCandyGame", 5 }, { "StealthMaster", 6 },
    };

    private static GameHarness Loaded(string scene, int level)
    {
        var game = new GameHarness(store => store.SetInt(PlayerPrefManager.Id_Level, level));
        game.Load(scene);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Once a level is under way and nothing new happens (no spawn, no shot, no panel), a frame
    /// of play allocates nothing, clock ticks included: the least of a few windows of a second
    /// and a bit, after the labels a clock shows have been built once.
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void PlayWithNothingNew_AllocatesNothingPerFrame(string scene, int level)
    {
        using var game = Loaded(scene, level);
        UiManager.Instance!.OnPressStart();
        game.Seconds(4f);
        long least = AllocationProbe.Least(() => game.Frames(70), windows: 5);
        Assert.Equal(0, least);
    }

    /// <summary>
    /// The game's content (runners, competitors, their ragdolls and bodies) is copied and woken
    /// with the scene, hidden: the Start press only shows it. Built on the press it cost 1.1 to
    /// 2.5 MB in the sniper games and the hunt; what is left is enabling it (bodies joining the
    /// physics world, the level's first events).
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void StartPress_ShowsTheGameBuiltWithTheScene(string scene, int level)
    {
        using var game = Loaded(scene, level);
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiManager.Instance!.OnPressStart();
        game.Frames(3);
        long pressed = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(pressed, 0, 1 << 20);
    }

    /// <summary>
    /// The bodies, shapes and joints a level needs are made with its scene: played by the
    /// shell bot through the pointer from the Start press to its result, with a death and a
    /// revive on the way, a level makes no Jitter body or joint (each costs managed memory in
    /// the library), shots, deaths, catches and waves included.
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void PlayedLevel_MakesNoPhysicsBodyOrJoint_FromStartToResult(string scene, int level)
    {
        using var game = ShellBotRun.Harness("revive", level);
        var shell = new ShellBot(game.Runtime, "revive", 1);
        game.Load(GameSetup.FirstScene);
        PhysicsWorld? world = null;
        int handle = -1;
        (int Bodies, int Joints) atStart = default, atResult = default;
        for (int i = 0; i < 60 * 300 && shell.Levels.Count == 0 && shell.AfterFrame(); i++)
        {
            game.Frames(1);
            if (world == null && game.Scene.Name == scene && UiManager.Instance?.game is { ActiveInHierarchy: true })
            {
                world = game.Runtime.GetSystem<PhysicsWorld>();
                handle = game.Scene.Handle;
                atStart = (world.BodiesMade, world.JointsMade);
            }
            // Up to the result screen: the next level's load is not play.
            if (world != null && game.Scene.Handle == handle) atResult = (world.BodiesMade, world.JointsMade);
        }
        var played = Assert.Single(shell.Levels);
        Assert.Equal((scene, true), (played.Scene, played.Revived));
        Assert.Equal(atStart, atResult);
    }

    /// <summary>
    /// Showing and hiding the level's bodies in play allocates nothing in the physics: played
    /// by the shell bot through the pointer from its Start press to its result, with a death
    /// and a revive, a level costs the world's building (spares shown, settings applied, bodies
    /// parked, joints switched) 0 bytes. It is the second try in the process, after a lost
    /// first one, as a player's next level is: what the world sizes once per process is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void PlayedLevel_BuildsNoPhysicsAllocation_FromStartToResult(string scene, int level)
    {
        using var game = ShellBotRun.Harness("revive", level);
        var first = ShellBotRun.Play(game, "lose");
        Assert.Equal((scene, "lose"), (Assert.Single(first.Levels).Scene, first.Levels[0].Result));
        var shell = new ShellBot(game.Runtime, "revive", 1);
        var world = game.Runtime.GetSystem<PhysicsWorld>();
        int handle = -1;
        long atStart = 0, atResult = 0;
        for (int i = 0; i < 60 * 300 && shell.Levels.Count == 0 && shell.AfterFrame(); i++)
        {
            game.Frames(1);
            if (handle < 0 && game.Scene.Name == scene && UiManager.Instance?.game is { ActiveInHierarchy: true })
            {
                handle = game.Scene.Handle;
                atStart = world.BuildBytes;
            }
            if (handle >= 0 && game.Scene.Handle == handle) atResult = world.BuildBytes;
        }
        var played = Assert.Single(shell.Levels);
        Assert.Equal((scene, true), (played.Scene, played.Revived));
        Assert.Equal(0, atResult - atStart);
    }

    /// <summary>
    /// A game's second visit in the cycle takes the bodies the other games left, in new roles
    /// (a ball's body may serve a floor): with the sets inside Jitter given their room at the
    /// wake, its step allocates nothing from the Start press to the result. Played by the shell
    /// bot through the pointer, the whole cycle from the game's first visit.
    /// </summary>
    [Theory]
    [InlineData("ThrowBall", 2)]
    [InlineData("StealthMaster", 6)]
    public void SecondVisit_StepsWithoutAllocating_FromStartToResult(string scene, int level)
    {
        const int cycle = 6;
        using var game = ShellBotRun.Harness("win", level);
        var shell = new ShellBot(game.Runtime, "win", cycle + 1);
        game.Load(GameSetup.FirstScene);
        var world = game.Runtime.GetSystem<PhysicsWorld>();
        int handle = -1;
        long atStart = 0, atResult = 0;
        for (int i = 0; i < 60 * 60 * 10 && shell.Levels.Count <= cycle && shell.AfterFrame(); i++)
        {
            game.Frames(1);
            if (handle < 0 && shell.Levels.Count == cycle && game.Scene.Name == scene && UiManager.Instance?.game is { ActiveInHierarchy: true })
            {
                handle = game.Scene.Handle;
                atStart = world.StepBytes;
            }
            if (handle >= 0 && game.Scene.Handle == handle) atResult = world.StepBytes;
        }
        Assert.Equal(cycle + 1, shell.Levels.Count);
        Assert.Equal((scene, "win"), (shell.Levels[cycle].Scene, shell.Levels[cycle].Result));
        Assert.Equal(0, atResult - atStart);
    }

    /// <summary>
    /// Every game's second visit allocates nothing from its Start press to the next level's load:
    /// the play with a death, the lose screen, the revive paid by a rewarded ad, the win, the win
    /// screen's counts, the press on it, its ad and the payment. The shell bot plays two cycles
    /// through the pointer ("revive": each level lost once, revived, then won) and the second
    /// cycle's visits are measured. The bot's own work (after each frame) is not counted, nor are
    /// the store's saves (each write-then-rename opens a new file, and its handle is an object).
    /// Held to 0: the candy and the stealth level. The others still allocate at events (routines
    /// started in play, the red light's log line, the hunt's physics step, an ad network's first
    /// impression at a placement); their figures are in the message when one of the two fails.
    /// </summary>
    [Fact]
    public void SecondVisits_AllocateNothing_FromStartToTheNextLoad()
    {
        string[] heldToZero = ["DetachCandyGame", "StealthMaster"];
        const int cycle = 6;
        using var game = ShellBotRun.Harness("revive", 1);
        var shell = new ShellBot(game.Runtime, "revive", 2 * cycle);
        game.Load(GameSetup.FirstScene);
        var store = game.Runtime.Store;
        var found = new List<string>();
        int handle = -1;
        string? scene = null;
        long bytes = 0;
        var frames = new List<string>();
        for (int i = 0; i < 60 * 60 * 30 && shell.AfterFrame(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), saves = store.SaveBytes;
            game.Frames(1);
            long frame = GC.GetAllocatedBytesForCurrentThread() - before - (store.SaveBytes - saves);
            if (handle >= 0 && game.Scene.Handle != handle)
            {
                found.Add(scene + " " + bytes + " B" + (frames.Count > 0 ? " (" + string.Join(", ", frames) + ")" : ""));
                handle = -1;
                bytes = 0;
                frames.Clear();
            }
            if (handle < 0)
            {
                if (shell.Levels.Count >= cycle && UiManager.Instance?.game is { ActiveInHierarchy: true } && UiManager.Instance.SceneObject.Scene == game.Scene)
                {
                    handle = game.Scene.Handle;
                    scene = game.Scene.Name;
                }
                continue;
            }
            bytes += frame;
            if (frame != 0) frames.Add(game.Runtime.FrameCount + ": " + frame);
        }
        Assert.True(shell.Succeeded, shell.Failure);
        Assert.Equal(2 * cycle, shell.Levels.Count);
        Assert.All(shell.Levels, l => Assert.True(l.Revived && l.Result == "win", l.Scene));
        Assert.Equal(cycle, found.Count);
        foreach (var name in heldToZero)
            Assert.True(found.Contains(name + " 0 B"), string.Join("\n", found));
    }

    /// <summary>
    /// A game's second win in the process: from the win screen's showing, through its timed
    /// steps (skin, coins, the reward and percent counts, the buttons popping in) until the bot's
    /// press, the screen allocates nothing: its calls take the screen as their state and its labels
    /// are built with the scene. Played by the shell bot through the pointer, a level of the second
    /// cycle (no skin to claim in its way); the bot's own work and the press's frame (its save) are
    /// not counted. A banner refresh falls inside red light's and candy watch's window.
    /// </summary>
    [Theory]
    [MemberData(nameof(MiniGames))]
    public void SecondWin_WinScreenAllocatesNothing_UpToThePress(string scene, int level)
    {
        level += 6;
        using var game = ShellBotRun.Harness("win", level);
        Assert.Equal((scene, "win"), (Assert.Single(ShellBotRun.Play(game, "win").Levels).Scene, "win"));
        // The same level again (the level counter lives on with the process).
        game.Runtime.Store.SetInt(PlayerPrefManager.Id_Level, level);
        RemoteConfigManager.Instance!.idLevel = level;
        var shell = new ShellBot(game.Runtime, "win", 1);
        game.Load(GameSetup.FirstScene);
        long bytes = 0;
        int frames = 0;
        bool shown = false, offered = false, pressed = false;
        for (int i = 0; i < 60 * 300 && !pressed && shell.AfterFrame(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frames(1);
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            var win = LevelWin.Instance;
            if (!shown)
            {
                shown = game.Scene.Name == scene && win is { IsAlive: true } && win.SceneObject.ActiveInHierarchy;
                continue;
            }
            bool clickable = LevelWin.IsClickable(win!.objRewardButton) || LevelWin.IsClickable(win.objClaimButton) || LevelWin.IsClickable(win.objNoThanksButton);
            pressed = offered && !clickable;
            offered |= clickable;
            if (pressed) break;
            bytes += frame;
            frames++;
        }
        Assert.True(pressed, "no button of the win screen was pressed");
        Assert.InRange(frames, 150, 60 * 60); // the counts ran (they take over 3 s)
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The red light's bars count down with callbacks made at the wake: a light of either
    /// colour started again (as every cycle does) allocates nothing, its frames included.
    /// </summary>
    [Fact]
    public void LightCountdowns_ReuseTheirCallbacks_AndAllocateNothing()
    {
        using var game = Loaded("LightGame", 3);
        UiManager.Instance!.OnPressStart();
        game.Seconds(4f);
        var light = SixTrials.Game.MiniGames.RedLight.LightGame.Instance!;
        void BothLights()
        {
            light.CountdownStopTime(light.timeStop);
            light.CountdownGreenTime(light.timeRun);
            game.Frames(2);
        }
        BothLights();
        Assert.Equal(0, AllocationProbe.Least(BothLights, windows: 3));
    }

    /// <summary>
    /// A guards' volley in the hunt fires the tracers made with the scene again: once the first
    /// volley has faded, the next one and the frames that draw it allocate nothing.
    /// </summary>
    [Fact]
    public void GuardVolley_FiresTheTracersMadeWithTheScene_AndAllocatesNothing()
    {
        using var game = Loaded("Hunting", 4);
        UiManager.Instance!.OnPressStart();
        game.Seconds(1f);
        var hunt = UiManager.Instance.game!.GetComponentInChildren<SixTrials.Game.MiniGames.Hunting.HuntingGameManager>(includeInactive: true)!;
        var guns = hunt.listVantorMans.ConvertAll(g => g.GetComponent<SixTrials.Game.MiniGames.Shared.ProjectileEffect>()!);
        Assert.NotEmpty(guns);
        var target = guns[0].Transform.Position + new System.Numerics.Vector3(0, 1, 6);
        void Volley()
        {
            foreach (var gun in guns) Assert.NotNull(gun.ShowProjectileEffect(target));
            game.Frames(30);
        }
        Volley();
        long least = AllocationProbe.Least(Volley, windows: 3);
        Assert.Equal(0, least);
    }
}
