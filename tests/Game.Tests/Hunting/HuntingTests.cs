/*
 * Plays the hunt in a test harness and checks its rules: the clock, the stab, the competitors'
 * runs and turns, the guards' volley, the revive, the bot's choices and a whole run through the
 * shell. Started opens the scene and brings it to the first press; after that the static accessors
 * reach the live managers. Many tests then arrange the arena with ClearAround, Place, Alone or
 * DownTo, because competitors draw their headings at random and would otherwise wander into what
 * is being measured. Delays are mostly checked by bracketing, with one look just before the moment
 * and one just after.
 */
using System.Numerics;
using System.Text.Json;
using SixTrials.App;
using SixTrials.Engine.Animation;
using SixTrials.Engine.Core;
using SixTrials.Engine.Effects;
using SixTrials.Engine.Physics;
using SixTrials.Engine.UI;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.Scenes;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.Shared;

namespace SixTrials.Game.Tests.Hunting;

/// <summary>
/// The managers are static instances that a scene loaded at the same time could replace, so these
/// tests share a collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection("serial")]
public class HuntingTests
{
    /// <summary>
    /// These look the instance up on each use, so they follow the scene now loaded instead of
    /// holding on to one from an earlier test. They need a loaded scene.
    /// </summary>
    private static HuntingGameManager Manager => HuntingGameManager.Instance!;
    private static SpawnCompetitor Spawner => SpawnCompetitor.Instance!;
    private static PlayerHunting Hunter => Manager.player!.GetComponent<PlayerHunting>()!;

    /// <summary>The scene opened, start pressed; <paramref name="beforeStart"/> may retune the inactive content first.</summary>
    private static GameHarness Started(Action<ShellObjectsView>? beforeStart = null, bool tap = true, int seed = 11)
    {
        var game = new GameHarness(seed: seed);
        // The tweak reaches the content before start is pressed, so a test can set the competitor
        // count to 0 and find the list empty from the first frame.
        game.LoadTweaked(HuntingSceneBuilder.Name, HuntingSceneBuilder.Build, g => beforeStart?.Invoke(new ShellObjectsView(g)));
        game.Frames(2);
        var ui = UiManager.Instance!;
        game.Tap(BotButton(ui.panelHome!, "ButtonStart"));
        game.Frames(2);
        // Without this tap the hunt stays at its tutorial: the clock stands still and the
        // competitors are disabled until the test taps for itself.
        if (tap) game.Tap(new Vector2(540, 1000));
        return game;
    }

    internal sealed record ShellObjectsView(SceneObject Game)
    {
        /// <summary>
        /// Inactive objects must be searched as well, because the content is still inactive when
        /// the tweak runs. A type that is not there comes back as null and fails where it is first
        /// used.
        /// </summary>
        public T Get<T>() where T : class => Game.GetComponentInChildren<T>(includeInactive: true)!;
    }

    /// <summary>The guards' tracers fired so far: copies of the shared tracer loose in the scene.</summary>
    internal static List<TrailRenderer> Tracers(GameHarness game)
    {
        var list = new List<TrailRenderer>();
        // Only scene roots that are switched on count, which leaves out a tracer still parented to
        // something and one that has been put away.
        foreach (var root in game.Scene.Roots)
            if (root.ActiveSelf && root.GetComponent<TrailRenderer>() is { } t) list.Add(t);
        return list;
    }

    private static Button BotButton(SceneObject root, string name) =>
        root.FindChild(name)!.GetComponent<Button>()!;

    /// <summary>
    /// The index counts into the live list, which shrinks as competitors die. Fetch the bodies a
    /// test needs before the first death, or later indices will point at someone else.
    /// </summary>
    private static CompetitorHunting Body(int index) =>
        Spawner.listCompetitor[index].FindChild(CompetitorHunting.ObjectName)!.GetComponent<CompetitorHunting>()!;

    /// <summary>Puts a competitor right in front of the hunter: its trigger meets his reach at the next step.</summary>
    private static void Bring(CompetitorHunting c)
    {
        var h = Hunter.Transform;
        // 0.7 lies just inside the hunter's reach of 0.8.
        c.Transform.Position = h.Position + h.Forward * 0.7f;
    }

    /// <summary>Everyone but the hunter's victims far from him, so nobody wanders into his reach.</summary>
    private static void ClearAround(GameHarness game)
    {
        Hunter.Transform.Position = new Vector3(0, 0, -3.1f);
        Hunter.Transform.EulerAngles = Vector3.Zero;
        // Rows of six, 1.0 apart in X and 0.9 in Z: index 7 goes to X -1.5, Z 4.3. The nearest row
        // is 6.5 from the hunter, but the competitors go on running from there, so the clearing
        // does not last for ever.
        for (int i = 0; i < Spawner.listCompetitor.Count; i++)
            Body(i).Transform.Position = new Vector3(-2.5f + (i % 6) * 1.0f, 0, 3.4f + (i / 6) * 0.9f);
        game.Frames(1);
    }

    [Theory]
    [InlineData(75, "01:15")]
    [InlineData(65, "01:05")]
    [InlineData(60, "01:00")]
    [InlineData(9, "00:09")]
    [InlineData(0, "00:00")]
    public void ShowTime_FormatsMinutesAndSeconds(int seconds, string expected)
    {
        // The hunt is not begun, so no tick of the clock can overwrite the text under test.
        using var game = Started(tap: false);
        Manager.ShowTime(seconds);
        Assert.Equal(expected, Manager.textTimeLevel!.Value);
    }

    [Fact]
    public void Clock_ShowsTheLevelsOwnTime_BeforeTheFirstPress()
    {
        using var game = Started(tap: false);
        // The seconds are joined on without padding, so this expects LevelSeconds to have two
        // digits and to be below 60.
        Assert.Equal("00:" + HuntingSceneBuilder.LevelSeconds, Manager.textTimeLevel!.Value);
    }

    [Fact]
    public void Countdown_StartsOnTheFirstPress_AndTicksOncePerSecond()
    {
        using var game = Started(v => v.Get<HuntingGameManager>().timeLevel = 75, tap: false);
        var intro = UiManager.Instance!.game!.GetComponentInChildren<StartHunting>()!;
        // Two seconds without a press must cost nothing on the clock.
        game.Seconds(2f);
        Assert.Equal(75, Manager.timeLevel);
        Assert.True(intro.tutorial!.ActiveSelf);
        Assert.False(intro.joystick!.ActiveSelf);
        Assert.All(Spawner.listCompetitor, c => Assert.False(c.GetComponentInChildren<CompetitorHunting>(true)!.Enabled));

        game.Tap(new Vector2(540, 1000));
        // The press shows the full time at once; the first second comes off one second later.
        Assert.Equal("01:15", Manager.textTimeLevel!.Value);
        Assert.False(intro.tutorial.ActiveSelf);
        Assert.True(intro.joystick.ActiveSelf);
        Assert.All(Spawner.listCompetitor, c => Assert.True(c.GetComponentInChildren<CompetitorHunting>(true)!.Enabled));
        game.Seconds(1.0f);
        Assert.Equal("01:14", Manager.textTimeLevel.Value);
        // Eleven seconds after the press in all: 75 less 11 is 64, shown as 01:04.
        game.Seconds(10.0f);
        Assert.Equal("01:04", Manager.textTimeLevel.Value);
    }

    [Fact]
    public void NoCompetitors_WinsInTheFirstFrame_AndShowsTheWinScreenThreeSecondsLater()
    {
        using var game = Started(v => v.Get<SpawnCompetitor>().numCompetitor = 0, tap: false);
        Assert.True(Manager.endGame);
        Assert.False(UiManager.Instance!.canvasLevel!.SceneObject.ActiveSelf);
        // 2.8 s and then 0.4 s bracket the three-second delay: still hidden before it, shown after
        // it.
        game.Seconds(2.8f);
        Assert.False(UiManager.Instance.winLevel!.ActiveSelf);
        game.Seconds(0.4f);
        Assert.True(UiManager.Instance.winLevel.ActiveSelf);
        Assert.False(Hunter.Enabled);
    }

    [Fact]
    public void Stab_CountDropsAQuarterSecondLater_AndEachKindDiesItsOwnWay()
    {
        using var game = Started();
        ClearAround(game);
        var ragdoll = Body(0);
        var hopper = Body(1);
        // The test relies on the spawn order: first kind 0, which falls as a ragdoll, then kind 1,
        // which hops forward and lies where it lands.
        Assert.Equal((0, 1), (ragdoll.idType, hopper.idType));

        Bring(hopper);
        game.Frames(2);
        // Being struck and dying are two steps. The touch sets attacked while list and counter
        // stay as they were; the competitor leaves the list only when die follows.
        Assert.True(hopper.attacked);
        int all = HuntingSceneBuilder.CompetitorCount;
        Assert.Equal(all, Spawner.listCompetitor.Count);
        Assert.Equal(all + "/" + all, Spawner.textNumb!.Value);
        Assert.True(game.StepUntil(() => hopper.die, 0.4f));
        Assert.Equal(all - 1, Spawner.listCompetitor.Count);
        // Taken at the moment of death, before the hop moves the body: it should land one metre
        // further along the hunter's facing.
        var landed = hopper.Transform.Position + Hunter.Transform.Forward;
        game.Seconds(0.5f);
        // The subtraction is done before the joining, so a count of 12 would read 11/12.
        Assert.Equal(all - 1 + "/" + all, Spawner.textNumb.Value);
        Assert.True(Vector3.Distance(landed with { Y = 0 }, hopper.Transform.Position with { Y = 0 }) < 0.05f);
        Assert.False(hopper.Enabled);
        Assert.Equal(PhysicsLayers.DeadBody, hopper.SceneObject.Layer);

        Hunter.Transform.Position = new Vector3(0, 0, -3f);
        Bring(ragdoll);
        game.Frames(2);
        Assert.True(game.StepUntil(() => ragdoll.die, 0.4f));
        Assert.All(ragdoll.listRigidbody, b => Assert.False(b.IsKinematic));
        Assert.False(ragdoll.bodyCollider!.Enabled);
        // 4.5 s and then 0.6 s bracket the five seconds for which a fallen ragdoll stays in view.
        game.Seconds(4.5f);
        Assert.True(ragdoll.objArmature!.ActiveSelf);
        game.Seconds(0.6f);
        // The ragdoll vanishes; the hopper keeps lying where it landed.
        Assert.False(ragdoll.objArmature.ActiveSelf);
        Assert.False(ragdoll.Enabled);
        Assert.True(hopper.objArmature!.ActiveSelf);
        Assert.Equal(all - 2, Spawner.listCompetitor.Count);
    }

    [Fact]
    public void TwoCompetitorsInReachTogether_AreBothStruck()
    {
        using var game = Started();
        ClearAround(game);
        var a = Body(0);
        var b = Body(2);
        var h = Hunter.Transform;
        // Each stands 0.78 from the hunter, just within reach and on either side, so both are
        // touched in the same step. A stab that took only the first touch would leave b unharmed.
        a.Transform.Position = h.Position + new Vector3(0.35f, 0, 0.7f);
        b.Transform.Position = h.Position + new Vector3(-0.35f, 0, 0.7f);
        game.Frames(2);
        Assert.True(a.attacked && b.attacked);
        Assert.Equal(1f, Hunter.anim!.GetLayerWeight(PlayerHunting.StabLayer));
        Assert.Equal(PoolKey.anim_Stabbing, Hunter.anim.GetCurrentStateName(PlayerHunting.StabLayer));
        game.Seconds(0.3f);
        Assert.Equal(HuntingSceneBuilder.CompetitorCount - 2, Spawner.listCompetitor.Count);
        // The stab layer must fade out again, or its pose would go on covering the hunter's run.
        game.Seconds(1.0f);
        Assert.Equal(0f, Hunter.anim.GetLayerWeight(PlayerHunting.StabLayer));
    }

    [Fact]
    public void Stab_KicksTheCamera_Briefly()
    {
        using var game = Started();
        ClearAround(game);
        var impulses = game.Runtime.GetSystem<Engine.CameraRig.CameraImpulseManager>();
        // A quiet second first proves that the count starts from zero, so the impulse seen
        // afterwards is the stab's.
        game.Seconds(1f);
        Assert.Equal(0, impulses.ActiveCount);
        Body(0).Transform.Position = Hunter.Transform.Position + new Vector3(0, 0, 0.7f);
        game.Frames(2);
        Assert.Equal(1, impulses.ActiveCount);
        game.Seconds(0.5f);
        Assert.Equal(0, impulses.ActiveCount);
    }

    [Fact]
    public void CompetitorStruckDuringAPause_NeverRunsAgain()
    {
        using var game = Started();
        ClearAround(game);
        var c = Body(0);
        // Setting the run timer just past its limit brings the pause on in the next frame, without
        // waiting out the whole run.
        c.time_ = c.timeRun + 0.01f;
        game.Frames(1);
        Assert.True(c.stopRun);
        double pausedAt = game.Runtime.Clock.Time;
        Bring(c);
        game.Frames(2);
        Assert.True(game.StepUntil(() => c.die, 0.4f));
        // Past the moment the pause would have ended.
        game.Seconds((float)(pausedAt + c.timeStop + 0.3 - game.Runtime.Clock.Time));
        // The timer has passed the length of the pause and stopRun is still set, so it is the
        // death that holds the body still and not a pause yet to end.
        Assert.True(c.stopRun);
        Assert.True(c.time_ > c.timeStop);
    }

    [Fact]
    public void Competitor_RunsAtOneMetrePerSecond_AndPausesAfterItsRunTime()
    {
        using var game = Started();
        var c = Body(3);
        // Alone on the sand, so no neighbour nudges it while it pauses.
        for (int i = 0; i < Spawner.listCompetitor.Count; i++)
            if (i != 3) Spawner.listCompetitor[i].SetActive(false);
        // The run time is a whole number of seconds from 5 to 9.
        Assert.InRange(c.timeRun, 5, 9);
        Assert.Equal(c.timeRun, MathF.Round(c.timeRun));
        game.Seconds(1.2f); // the opening turn is done
        c.Transform.Position = new Vector3(0, 0, 1);
        Hunter.Transform.Position = new Vector3(-2.7f, 0, -3.3f);
        // Resetting the timer puts the whole run ahead, so the waits below can be counted from
        // here.
        c.time_ = 0;
        var p0 = c.Transform.Position;
        var forward = c.Transform.Forward;
        game.Seconds(1f);
        var moved = c.Transform.Position - p0;
        Assert.InRange(moved.Length(), 0.93f, 1.07f);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), forward) > 0.95f);
        // One second of the run is already spent; the rest plus 0.1 s lands just inside the pause.
        game.Seconds(c.timeRun - 1f + 0.1f);
        Assert.True(c.stopRun);
        var paused = c.Transform.Position;
        // This ends 0.2 s before the pause does. The half second that follows goes 0.3 s past its
        // end, which is why time_, begun afresh, must be below 0.5.
        game.Seconds(c.timeStop - 0.3f);
        Assert.Equal(paused, c.Transform.Position);
        game.Seconds(0.5f);
        Assert.False(c.stopRun);
        Assert.True(c.time_ < 0.5f);
    }

    [Fact]
    public void Stick_TinyDeflectionRunsAtFullSpeed_ReleaseStopsAtOnce()
    {
        using var game = Started();
        ClearAround(game);
        Hunter.Transform.Position = new Vector3(-2.5f, 0, -3.3f);
        var joystick = Hunter.joystick!;
        var at = new Vector2(540, 400);
        game.Runtime.Input.Press(at);
        // The press gets a frame of its own, so the stick takes its centre from where the finger
        // lands before the finger moves.
        game.Frames(1);
        game.Runtime.Input.MoveTo(at + new Vector2(0, 6)); // a few per cent of the stick's range
        game.Frames(1);
        Assert.True(joystick.isMove);
        Assert.InRange(joystick.Vertical, 0.01f, 0.1f);
        var p0 = Hunter.Transform.Position;
        game.Seconds(1f);
        // The stick gives a direction, not a speed: at under a tenth of its range the hunter still
        // covers the full HunterSpeed in one second.
        Assert.InRange(Hunter.Transform.Position.Z - p0.Z, HuntingSceneBuilder.HunterSpeed - 0.1f, HuntingSceneBuilder.HunterSpeed + 0.1f);
        Assert.True(Hunter.running);
        Assert.True(Vector3.Dot(Hunter.Transform.Forward, Vector3.UnitZ) > 0.99f);

        game.Runtime.Input.Release();
        game.Frames(1);
        var stopped = Hunter.Transform.Position;
        Assert.False(Hunter.running);
        Assert.False(Hunter.stop);
        game.Seconds(0.5f);
        Assert.True(Vector3.Distance(stopped, Hunter.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Walls_KeepTheHunterAndTheCompetitorsInTheArena()
    {
        // Forty seconds on the clock outlast the thirty of the loop, so the hunt does not run out
        // of time while positions are being checked.
        using var game = Started(v => v.Get<HuntingGameManager>().timeLevel = 40);
        ClearAround(game);
        Hunter.Transform.Position = new Vector3(2f, 0, -3f);
        var at = new Vector2(540, 400);
        game.Runtime.Input.Press(at);
        game.Frames(1);
        // Held to the right for the whole loop, the stick keeps pressing the hunter against the
        // east wall.
        game.Runtime.Input.MoveTo(at + new Vector2(120, 0));
        // The 0.05 leaves room for a body pressed slightly into a wall.
        float limitX = HuntingSceneBuilder.ArenaHalfX + 0.05f, limitZ = HuntingSceneBuilder.ArenaHalfZ + 0.05f;
        for (int i = 0; i < 30; i++)
        {
            game.Seconds(1f);
            Assert.InRange(Hunter.Transform.Position.X, -limitX, limitX);
            foreach (var c in Spawner.listCompetitor)
            {
                var p = c.FindChild(CompetitorHunting.ObjectName)!.Transform.Position - HuntingSceneBuilder.ArenaCentre;
                Assert.InRange(p.X, -limitX, limitX);
                Assert.InRange(p.Z, -limitZ, limitZ);
            }
        }
        game.Runtime.Input.Release();
    }

    [Fact]
    public void Arrow_PointsAtTheNearest_TiesToTheEarlier_AndAtTheOriginWhenNoneIsLeft()
    {
        using var game = Started();
        ClearAround(game);
        var from = new Vector3(1, 0, 1);
        Body(2).Transform.Position = from + new Vector3(2, 0, 0);
        Body(5).Transform.Position = from + new Vector3(0, 0, 2);
        Body(6).Transform.Position = from + new Vector3(-2.5f, 0, 0);
        // Bodies 2 and 5 are both exactly 2 away and body 6 is 2.5 away, so the tie goes to the
        // one earlier in the list.
        Assert.Equal(Body(2).Transform.Position, Arrow.NearestTarget(from));

        var arrow = Hunter.arrowTarget!.GetComponent<Arrow>()!;
        Assert.True(arrow.Enabled);
        Hunter.Transform.Position = from;
        game.Frames(1);
        // The target is due east, a yaw of 90. It has walked on for a frame, hence the degree of
        // slack either way.
        Assert.InRange(Hunter.arrowTarget.Transform.EulerAngles.Y, 89f, 91f);

        Spawner.listCompetitor.Clear();
        Assert.Equal(Vector3.Zero, Arrow.NearestTarget(from));
    }

    [Theory]
    [InlineData(2f, 0f, 0f, 0f, 1.09)]     // standing: the gap less the reach at his 1.1 m/s
    [InlineData(2f, 0f, 1f, 0f, 12f)]      // walking straight away: he closes at 0.1 m/s
    [InlineData(2f, 0f, -1f, 0f, 0.571)]   // walking straight at him: they close at 2.1 m/s
    [InlineData(0.5f, 0f, 1f, 0f, 0f)]     // already in reach
    public void TimeToReach_FollowsTheWalkAsSeen(float x, float z, float walkX, float walkZ, double seconds)
    {
        // With a gap of 2 and a reach of 0.8, 1.2 m is left to close: at 1.1 m/s that takes 1.09
        // s, at 0.1 m/s 12 s and at 2.1 m/s 0.571 s. Within reach the answer is 0, not a negative
        // time.
        float t = HuntingBot.TimeToReach(new Vector2(x, z), new Vector2(walkX, walkZ), HuntingSceneBuilder.HunterSpeed, HuntingBot.CatchReach);
        Assert.Equal(seconds, t, 2);
    }

    [Theory]
    [InlineData("expert", true)]
    [InlineData("casual", false)]
    public void ExpertBot_ChasesTheOneComingTowardHim_NotTheNearerOneWalkingAway(string skill, bool quickestFirst)
    {
        // Two left: one near walking away north, one farther off walking straight at the hunter.
        using var game = DownTo(2);
        Hunter.Transform.Position = new Vector3(0, 0, -1f);
        var away = Body(0);
        var toward = Body(1);
        // The near one is 1.6 away, but with only 0.1 m/s gained on it the catch takes about 8 s.
        // The other, 3.2 away and closing at 2.1 m/s, is reached in a little over one.
        Place(away, new Vector3(0, 0, 0.6f), 0f);
        // Yaw is measured from +Z toward +X, so the X difference goes first: 2 east and 2.5 south
        // give about 141 degrees, straight at the hunter.
        Place(toward, new Vector3(-2f, 0, 1.5f), MathF.Atan2(2f, -2.5f) * 180f / MathF.PI);

        PlayBot(game, Bots.BotSkill.Named(skill)!, 30);
        var moved = Hunter.Transform.Position - new Vector3(0, 0, -1f);
        Assert.True(moved.Length() > 0.3f, "the hunter did not run");
        // Toward the one coming at him heads west; toward the nearer one, straight north.
        Assert.Equal(quickestFirst, moved.X < -0.5f * moved.Z);
        game.Runtime.Input.Release();
    }

    [Fact]
    public void ExpertBot_RunsToMeetOneCrossingInFront_WhereChasingItsPlaceFallsBehind()
    {
        using var game = DownTo(1);
        var crossing = Body(0);
        // It walks north-east across in front of him: met ahead of it, it is taken in about 3.2 s; run
        // after where it is and he falls in behind, closing slowly, and takes it at about 6.2 s.
        Hunter.Transform.Position = new Vector3(0, 0, -3f);
        Place(crossing, new Vector3(-2.4f, 0, -0.5f), 45f);

        // 270 frames are 4.5 s, between the two times given above, so only a hunter who leads his
        // target gets there in time.
        PlayBot(game, Bots.BotSkill.Expert, 270, () => crossing.attacked);
        Assert.True(crossing.attacked, $"not taken in 4.5 s: it is at {crossing.Transform.Position}, the hunter at {Hunter.Transform.Position}");
        game.Runtime.Input.Release();
    }

    [Fact]
    public void ExpertBot_TurnsToTheNextAsSoonAsHisStabLands()
    {
        using var game = DownTo(2);
        var struck = Body(0);
        var next = Body(1);
        Hunter.Transform.Position = new Vector3(0, 0, -1f);
        Hunter.Transform.EulerAngles = Vector3.Zero;
        Place(next, new Vector3(-2.5f, 0, -1f), 0f);
        Bring(struck);
        game.Frames(1);
        Assert.True(struck.attacked);

        // It walks on for a moment before it falls; the next one is due west.
        PlayBot(game, Bots.BotSkill.Expert, 12);
        // Twelve frames are 0.2 s, less than the quarter second between touch and death, so the
        // bot must have turned away while the struck one was still on its feet.
        Assert.False(struck.die);
        var moved = Hunter.Transform.Position - new Vector3(0, 0, -1f);
        // X below minus twice the size of Z keeps his course within about 27 degrees of due west.
        Assert.True(moved.X < -0.05f && moved.X < -2f * MathF.Abs(moved.Z), $"he ran {moved}, not west to the next");
        game.Runtime.Input.Release();
    }

    [Theory]
    [InlineData(0f, 2f, 0f, 0f, 0f, 2f, 1.09)]      // standing in the open: where it stands
    [InlineData(-2f, 1f, 1f, 0f, -1.26f, 1f, 0.74)] // crossing: met ahead of where it is
    [InlineData(2f, 2f, 1f, 0f, 1.7f, 2f, 1.7)]     // into the east wall: met after it turns back
    public void Intercept_LeadsTheWalk_AndFoldsItOffTheWalls(float x, float z, float walkX, float walkZ, float atX, float atZ, double seconds)
    {
        // In the crossing row the target walks 0.74 east from -2 and is met at -1.26. In the wall
        // row 1.7 s of walking would bring it to X 3.7; turned back at 2.7, it is met at 1.7. The
        // meeting point's Y holds the world's Z.
        float t = HuntingBot.Intercept(Vector2.Zero, new Vector2(x, z), new Vector2(walkX, walkZ), HuntingSceneBuilder.HunterSpeed, HuntingBot.CatchReach, out var at);
        Assert.Equal(seconds, t, 1);
        Assert.Equal(atX, at.X, 1);
        Assert.Equal(atZ, at.Y, 1);
    }

    // A hunt under way down to its first few competitors, each turn under way (it ends within a
    // second) let run out in the open before a test sets their places and headings.
    private static GameHarness DownTo(int count)
    {
        var game = Started(seed: 5);
        game.Seconds(1.2f);
        while (Spawner.listCompetitor.Count > count)
        {
            // Taken from the end, so that the lower indices keep meaning the same bodies. Each is
            // switched off as well, because leaving the list does not stop it from walking.
            Spawner.listCompetitor[^1].SetActive(false);
            Spawner.listCompetitor.RemoveAt(Spawner.listCompetitor.Count - 1);
        }
        // Index 0 goes to X 1.5 and index 1 to -1.5. A third would land at -4.5, beyond the wall,
        // so the count should be no more than two.
        for (int i = 0; i < count; i++) Place(Body(i), new Vector3(1.5f - 3f * i, 0, 1f), 0f);
        game.Seconds(1.1f);
        return game;
    }

    // The real bot on the stick, a frame at a time, for that many frames or until done.
    private static void PlayBot(GameHarness game, Bots.BotSkill skill, int frames, Func<bool>? done = null)
    {
        var bot = new Bots.BotContext(game.Runtime, skill);
        var hunt = new HuntingBot();
        hunt.Begin(bot, Bots.BotGoal.Win);
        // The bot acts before each frame, so its input is in place when the game steps. The finger
        // may still be down at the end, which is why callers release it. The done check comes
        // first, so a goal already met costs no frame.
        for (int i = 0; i < frames && done?.Invoke() != true; i++) { hunt.Play(bot, Bots.BotGoal.Win); game.Frames(1); }
    }

    private static void Place(CompetitorHunting c, Vector3 at, float heading)
    {
        c.Transform.Position = at;
        c.Transform.EulerAngles = new Vector3(0, heading, 0);
        // A run time far longer than the test keeps the competitor from pausing or turning of its
        // own accord; a wall or another body can still turn it.
        c.timeRun = 100f;
        c.time_ = 0f;
    }

    [Fact]
    public void TimeOut_FreezesTheLiving_GuardsShoot_LoseScreenAfterFiveSeconds_ReviveResumesOnce()
    {
        using var game = Started(v => v.Get<HuntingGameManager>().timeLevel = 2);
        var ui = UiManager.Instance!;
        Assert.True(game.StepUntil(() => Manager.endGame, 3.5f));
        Assert.Equal("00:00", Manager.textTimeLevel!.Value);
        // The counter ends one below zero while the text still reads 00:00.
        Assert.Equal(-1, Manager.timeLevel);
        Assert.Contains(Spawner.listCompetitor, c => true);
        var frozen = new List<Vector3>();
        // Kept to be compared without tolerance later: the frozen must not drift at all.
        foreach (var c in Spawner.listCompetitor) frozen.Add(c.FindChild(CompetitorHunting.ObjectName)!.Transform.Position);
        var hunter = Hunter;

        // 2.95 s and then 0.15 s bracket the volley, which comes three seconds after the end.
        game.Seconds(2.95f);
        Assert.Empty(Tracers(game));
        game.Seconds(0.15f);
        // One tracer per guard, from its muzzle to the hunter's head.
        var tracers = Tracers(game);
        Assert.Equal(Manager.listVantorMans.Count, tracers.Count);
        Assert.All(tracers, t => Assert.True(Vector3.Distance(Manager.posHead!.Position, t.Transform.Position) < 0.15f)); // the head still sways as he cries
        game.Seconds(0.2f);
        Assert.True(hunter.blood!.ActiveSelf);
        Assert.False(ui.loseLevel!.ActiveSelf);
        // 5.3 s after the end in all, just past the five seconds at which the lose screen appears.
        game.Seconds(2.0f);
        Assert.True(ui.loseLevel.ActiveSelf);
        for (int i = 0; i < Spawner.listCompetitor.Count; i++)
        {
            var body = Spawner.listCompetitor[i].FindChild(CompetitorHunting.ObjectName)!;
            Assert.Equal(frozen[i], body.Transform.Position);
            Assert.False(body.GetComponent<Animator>()!.Enabled);
            Assert.False(body.GetComponent<CompetitorHunting>()!.Enabled);
        }

        // What the revive button does once its ad has completed.
        ui.reviveL = true;
        ui.reviveLevel!.SetActive(true);
        game.Frames(2);
        Assert.False(ui.loseLevel.ActiveSelf);
        Assert.False(Manager.endGame);
        Assert.True(Manager.rerived);
        Assert.Equal("01:00", Manager.textTimeLevel.Value);
        Assert.True(hunter.arrowTarget!.ActiveSelf);
        Assert.All(Spawner.listCompetitor, c => Assert.True(c.GetComponentInChildren<CompetitorHunting>()!.Enabled));
        game.Seconds(2.8f);
        Assert.True(ui.canvasLevel!.SceneObject.ActiveSelf);
        Assert.False(hunter.blood.ActiveSelf);
        // The revive gives 60 seconds and two ticks fall within these 2.8 s. A second countdown
        // running beside the first would have taken off more.
        Assert.Equal("00:58", Manager.textTimeLevel.Value);

        // A second loss: straight to the restart-only lose screen, the guards still fire first.
        Manager.timeLevel = 0;
        Assert.True(game.StepUntil(() => Manager.endGame, 1.5f));
        game.Seconds(3.15f);
        // The first volley's tracers have faded: the guards fire them again, none copied.
        var again = Tracers(game);
        // Compares the very renderers, in the same order, so a new copy made for the second volley
        // would fail here.
        Assert.Equal(tracers, again);
        Assert.All(again, t => Assert.True(Vector3.Distance(Manager.posHead!.Position, t.Transform.Position) < 0.15f));
        game.Seconds(2.3f);
        var lose = LevelLose.Instance!;
        Assert.True(ui.loseLevel.ActiveSelf);
        // The one revive is spent, as rerived shows, so only the restart is offered.
        Assert.False(lose.objReviveButton!.ActiveSelf);
        Assert.True(lose.objRestartButton!.ActiveSelf);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360. The remainder keeps the sign in C#, so 360
    /// is added before the second one: -90 gives 270 and 370 gives 10.
    /// </summary>
    private static float Yaw(CompetitorHunting c) => (c.Transform.EulerAngles.Y % 360f + 360f) % 360f;

    [Fact]
    public void TimeOut_FreezesTurnsMidWay_AndTheReviveFinishesThem()
    {
        // Out of time at once: every competitor is still in its opening turn.
        using var game = Started(v => v.Get<HuntingGameManager>().timeLevel = 0);
        Assert.True(game.StepUntil(() => Manager.endGame, 0.5f));
        var yaws = new List<float>();
        for (int i = 0; i < Spawner.listCompetitor.Count; i++) yaws.Add(Yaw(Body(i)));
        game.Seconds(2f);
        for (int i = 0; i < yaws.Count; i++) Assert.Equal(yaws[i], Yaw(Body(i)), 2);

        // With the two seconds above this makes 5.5 s, past the appearance of the lose screen from
        // which the revive is made.
        game.Seconds(3.5f);
        UiManager.Instance!.reviveL = true;
        UiManager.Instance.reviveLevel!.SetActive(true);
        // Read again before any step, so the difference below is movement since the revive alone.
        for (int i = 0; i < yaws.Count; i++) yaws[i] = Yaw(Body(i));
        // Woken, the turns they were frozen in run on.
        game.Seconds(0.3f);
        int turning = 0;
        // DeltaAngle takes the short way round, so going from 359 to 1 counts as 2 degrees and not
        // 358.
        for (int i = 0; i < yaws.Count; i++) if (MathF.Abs(Engine.Mathematics.MathUtil.DeltaAngle(yaws[i], Yaw(Body(i)))) > 1f) turning++;
        // Half is enough, because a competitor whose new heading lies close to its old one has
        // hardly any turn left to finish.
        Assert.True(turning >= yaws.Count / 2, "only " + turning + " of " + yaws.Count + " turns resumed");
    }

    private static void AssertOneOfTheHeadings(float yaw)
    {
        // Compared by the shortest angle, within one degree.
        foreach (var h in new[] { 45f, 315f, 90f, 145f })
            if (MathF.Abs(Engine.Mathematics.MathUtil.DeltaAngle(h, yaw)) < 1f) return;
        Assert.Fail(yaw + " is none of the four headings");
    }

    /// <summary>One competitor alone in the arena, standing still at <paramref name="at"/>, its running turns done.</summary>
    private static CompetitorHunting Alone(GameHarness game, int index, Vector3 at, params int[] keep)
    {
        // The others are switched off but stay in the list, so indices still hold. Those named in
        // keep stay active for tests that need a partner.
        for (int i = 0; i < Spawner.listCompetitor.Count; i++)
            if (i != index && Array.IndexOf(keep, i) < 0) Spawner.listCompetitor[i].SetActive(false);
        var c = Body(index);
        c.Transform.Position = at;
        // It is handed back paused, with its pause timer at zero. To make it walk, a test clears
        // stopRun or calls ContinueRun before the pause runs out.
        c.stopRun = true;
        c.time_ = 0;
        game.Seconds(1.1f);
        return c;
    }

    [Fact]
    public void Headings_AreTheFourOfTheRule()
    {
        // Twelve draws of four headings miss one about 3 % of the time; this seed's draws show all four.
        using var game = Started(seed: 12);
        ClearAround(game);
        var c = Alone(game, 0, new Vector3(0, 0, 1));
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            // Each call draws a new heading, and a turn ends within a second, so the yaw read
            // after 1.05 s is a finished one.
            c.ContinueRun();
            game.Seconds(1.05f);
            float yaw = Yaw(c);
            AssertOneOfTheHeadings(yaw);
            seen.Add((int)MathF.Round(yaw) % 360);
        }
        Assert.Contains(145, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collision_AWallTurnsACompetitorRound_AnotherCompetitorAQuarterTurn(bool wall)
    {
        using var game = Started();
        ClearAround(game);
        float west = HuntingSceneBuilder.ArenaCentre.X - HuntingSceneBuilder.ArenaHalfX;
        // Either 0.7 from the west wall and facing it, or 1.5 from b with the two walking at each
        // other, to meet near X 0.
        var a = Alone(game, 0, wall ? new Vector3(west + 0.7f, 0, -1f) : new Vector3(-0.75f, 0, -1f), 1);
        var b = Body(1);
        b.Transform.Position = new Vector3(0.75f, 0, wall ? 4f : -1f);
        b.stopRun = true;
        a.Transform.EulerAngles = new Vector3(0, wall ? 270 : 90, 0);
        b.Transform.EulerAngles = new Vector3(0, 270, 0);
        a.stopRun = false;
        // In the wall case b stands paused at Z 4, out of the way.
        b.stopRun = wall;
        game.Seconds(1.6f);
        // From the wall, 270 plus a half turn comes to 90. From the other competitor, 90 plus a
        // quarter turn is 180, while b goes from 270 to 360, which is 0.
        Assert.Equal(wall ? 90f : 180f, Yaw(a), 0);
        // Measured as a difference, because a yaw just short of 360 is as good as 0 here.
        if (!wall) Assert.Equal(0f, Engine.Mathematics.MathUtil.DeltaAngle(0f, Yaw(b)), 0);
    }

    [Theory]
    [InlineData(0, "Pose")]
    [InlineData(1, "idle")]
    [InlineData(2, "idle")]
    public void Pause_KindZeroStrikesAPose_TheOthersStandIdle(int kind, string state)
    {
        using var game = Started();
        ClearAround(game);
        CompetitorHunting? c = null;
        // Takes the first competitor of the kind; were none spawned, c would stay null and the
        // next line would fail.
        for (int i = 0; i < Spawner.listCompetitor.Count && c == null; i++) if (Body(i).idType == kind) c = Body(i);
        c!.time_ = c.timeRun + 0.01f;
        game.Frames(2);
        Assert.True(c.stopRun);
        // Only the start of the name is compared, so any state beginning with Pose will do for
        // kind 0.
        Assert.StartsWith(state, c.anim!.GetCurrentStateName(), StringComparison.Ordinal);
    }

    [Fact]
    public void Stab_TurnsTheHunterToHisVictim_WhoFallsPushedAlongHisFacing()
    {
        using var game = Started();
        ClearAround(game);
        var victim = Body(0);
        Assert.True(victim.IsRagdollKind);
        var h = Hunter.Transform;
        // Off to his front right: the stab needs only the touch, and turns him toward it.
        victim.Transform.Position = h.Position + new Vector3(0.55f, 0, 0.45f);
        game.Frames(2);
        Assert.True(victim.attacked);
        var toVictim = Vector3.Normalize((victim.Transform.Position - h.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(h.Forward, toVictim) > 0.99f, "the hunter did not turn to his victim");
        var facing = h.Forward;
        Assert.True(game.StepUntil(() => victim.die, 0.4f));
        game.Frames(1);
        var push = Vector3.Zero;
        // The mean over the bones shows the push itself, where a single bone may swing its own
        // way.
        foreach (var body in victim.listRigidbody) push += body.Velocity;
        push /= victim.listRigidbody.Count;
        var flat = push with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), facing) > 0.95f, "pushed along " + flat + ", not " + facing);
        Assert.InRange(flat.Length(), 2.5f, 4f);
    }

    [Fact]
    public void TimeOut_GuardsRaiseRiflesAtHalfASecond_TrackTheHunter_AndStandEasyOnRevive()
    {
        using var game = Started(v => v.Get<HuntingGameManager>().timeLevel = 1);
        Assert.True(game.StepUntil(() => Manager.endGame, 3f));
        var guard = Manager.listVantorMans[0];
        var anim = guard.GetComponent<Animator>()!;
        // 0.4 s and then 0.2 s bracket the half second after which the rifles go up.
        game.Seconds(0.4f);
        Assert.NotEqual(PoolKey.animVantor_RifleDownToAim, anim.GetCurrentStateName());
        game.Seconds(0.2f);
        Assert.Equal(PoolKey.animVantor_RifleDownToAim, anim.GetCurrentStateName());

        // He is moved (pushed, say) while they aim: they keep him in their sights.
        Hunter.Transform.Position = new Vector3(2.5f, 0, -3f);
        game.Seconds(1f);
        var to = Vector3.Normalize((Hunter.Transform.Position - guard.Transform.Position) with { Y = 0 });
        Assert.True(Vector3.Dot(guard.Transform.Forward with { Y = 0 }, to) > 0.99f, "a guard lost track of the hunter");

        // Brings the time since the end to about 5.6 s, when the lose screen is up.
        game.Seconds(4f);
        var ui = UiManager.Instance!;
        Assert.True(ui.loseLevel!.ActiveSelf);
        ui.reviveL = true;
        ui.reviveLevel!.SetActive(true);
        game.Seconds(1f);
        Assert.Equal(PoolKey.animVantor_Idle, anim.GetCurrentStateName());
        // The hunter gets up undisturbed: his idle comes with the revive's own step, not before.
        Assert.Equal(PoolKey.anim_StandUp, Hunter.anim!.GetCurrentStateName());
    }

    [Theory]
    [InlineData("win", "win", false)]
    [InlineData("lose", "lose", false)]
    [InlineData("revive", "win", true)]
    public void Autoplay_PlaysTheHuntThroughTheWholeShell(string plan, string result, bool revived)
    {
        // A fresh folder for each run keeps the progress saved by one case from changing the
        // starting level of the next.
        var dir = Path.Combine(Path.GetTempPath(), "sixtrials-hunt-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            int code = AppRunner.Run(new[] { "--headless", "--data-dir", dir, "--seed", "1", "--level", "4", "--autoplay", plan, "--levels", "1" }, stdout, new StringWriter());
            // The summary is the last line printed. On a bad exit code the same line becomes the
            // failure message.
            var lines = stdout.ToString().Trim().Split('\n');
            Assert.True(code == 0, lines[^1]);
            using var summary = JsonDocument.Parse(lines[^1]);
            var level = summary.RootElement.GetProperty("levels")[0];
            Assert.Equal("Hunting", level.GetProperty("scene").GetString());
            Assert.Equal(result, level.GetProperty("result").GetString());
            Assert.Equal(revived, level.GetProperty("revived").GetBoolean());
            // A win moves the player on from level 4 to 5, also when it came after a revive; a
            // loss leaves the level at 4.
            Assert.Equal(result == "win" ? 5 : 4, summary.RootElement.GetProperty("level").GetInt32());
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Checks that the skin stored as in use decides which model the hunter wears. It is written to the
/// store before the scene loads, and the animator must sit on the model that is actually shown.
/// </summary>
[Collection("serial")]
public class HuntingSkinTests
{
    [Theory]
    [InlineData(1, "Main")]
    [InlineData(13, "RigTwo")]
    [InlineData(16, "RigThree")]
    public void Hunter_WearsTheSkinInUse_AndAnimatesTheModelShown(int skin, string model)
    {
        using var game = new GameHarness(s => s.SetInt(PlayerPrefManager.Id_Skin_Using, skin));
        game.Load(HuntingSceneBuilder.Name);
        game.Frames(2);
        var ui = UiManager.Instance!;
        game.Tap(ui.panelHome!.FindChild("ButtonStart")!.GetComponent<Button>()!);
        game.Frames(2);
        var hunter = HuntingGameManager.Instance!.player!.GetComponent<PlayerHunting>()!;
        Assert.Equal(model, hunter.anim!.SceneObject.Name);
        // The name alone is not enough: animating the right model while it is hidden would leave
        // the visible hunter stiff.
        Assert.True(hunter.anim.SceneObject.ActiveInHierarchy);
    }
}
