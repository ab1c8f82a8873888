/*
 * Tests the small widgets of the home panel and the level intros, along with a few scene
 * components and the shell camera's settings. Rules that are static functions, such as IndexFor
 * and Lemniscate, are called directly with worked numbers. Widgets that live in a scene are read
 * back after some frames have run. Where a widget depends on the stored level, the harness
 * callback writes idLevel before the scene is built.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.UI;
using SixTrials.Game.Shell;
using SixTrials.Game.Tests.Support;
using SixTrials.Game.MiniGames.Hunting;
using SixTrials.Game.MiniGames.Stealth;

namespace SixTrials.Game.Tests.Shell;

[Collection("serial")]
public sealed class HomeWidgetTests
{
    [Theory]
    [InlineData("ThrowBall")]
    [InlineData("LightGame")]
    [InlineData("VantorCandyGame")]
    [InlineData("Hunting")]
    [InlineData("StealthMaster")]
    public void IntroAskingForADrag_ShowsTheMovingSwipeHint(string scene)
    {
        using var game = new GameHarness();
        game.Load(scene);
        game.Frames(2);
        UiManager.Instance!.OnPressStart();
        var hints = new List<SwipeTutorial>();
        // Inactive objects are searched as well, because a hint may still be hidden at this point;
        // the wait below gives one of them six seconds to appear.
        foreach (var root in game.Scene.Roots) root.GetComponentsInChildren(hints, includeInactive: true);
        Assert.NotEmpty(hints);
        Assert.True(game.StepUntil(() => hints.Exists(h => h.SceneObject.ActiveInHierarchy), 6f), "no swipe hint shown in the intro");
        var hand = hints.Find(h => h.SceneObject.ActiveInHierarchy)!.hand!;
        var before = hand.AnchoredPosition;
        game.Seconds(0.3f);
        Assert.True(Vector2.Distance(before, hand.AnchoredPosition) > 20f, "the hand does not move");
    }

    // 0 unchanged, 1 current, 2 passed; markers 1..6.
    [Theory]
    [InlineData(8, new[] { 2, 1, 0, 0, 0, 0 })]
    [InlineData(6, new[] { 2, 2, 2, 2, 2, 1 })]
    [InlineData(1, new[] { 1, 0, 0, 0, 0, 0 })]
    [InlineData(11, new[] { 2, 2, 2, 2, 1, 0 })]
    public void Markers_OnTheHomePanel_FollowTheStoredLevel(int level, int[] expected)
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", level));
        game.Boot();
        game.Frames(2);
        var markers = UiManager.Instance!.panelHome!.GetComponentsInChildren<ItemProgressHome>();
        Assert.Equal(6, markers.Count);
        foreach (var m in markers)
        {
            // Ids start at 1 and the array at 0. Level 8 with six markers is the second of a new
            // cycle, so marker 1 is passed, marker 2 current and the rest unchanged. Level 6 is
            // still the last of its own cycle.
            int want = expected[m.id - 1];
            bool current = m.img2!.SceneObject.ActiveSelf, passed = m.img3!.SceneObject.ActiveSelf;
            // img1 is on in all three states, so the state shows only in img2 and img3, which are
            // never on together.
            Assert.True(m.img1!.SceneObject.ActiveSelf);
            Assert.Equal(want == 1, current);
            Assert.Equal(want == 2, passed);
            Assert.Equal(want, ItemProgressHome.StateFor(m.id, level, 6));
        }
    }

    [Fact]
    public void CurrentMarker_PulsesOnce_AndPassedMarkerReopens()
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", 2));
        game.Boot();
        game.Frames(2);
        var markers = UiManager.Instance!.panelHome!.GetComponentsInChildren<ItemProgressHome>();
        var second = markers.Find(m => m.id == 2)!;
        Assert.False(second.opened);
        // The scale is read a quarter of a second on, while the pulse is above 1; a longer wait
        // could miss it.
        game.Seconds(0.25f);
        Assert.True(second.img2!.Transform.LocalScale.X > 1.01f);
        Assert.True(markers.Find(m => m.id == 1)!.opened);
    }

    /// <summary>
    /// The index is the number of full cycles of six before the level, plus indexState. Level 7
    /// gives (7 - 1) / 6 = 1, or 2 with indexState 1, while level 6 still gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(6, 0, 0)]
    [InlineData(7, 0, 1)]
    [InlineData(12, 0, 1)]
    [InlineData(13, 0, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(6, 1, 1)]
    [InlineData(7, 1, 2)]
    public void Avatar_PicksTheCycleOrTheNextOne(int level, int indexState, int index) =>
        Assert.Equal(index, AvatarLevel.IndexFor(level, 6, indexState));

    [Fact]
    public void Avatars_OnTheHomePanel_ShowTheirCyclesPictures()
    {
        using var game = new GameHarness(s => s.SetInt("idLevel", 7));
        game.Boot();
        game.Frames(2);
        var avatars = UiManager.Instance!.panelHome!.GetComponentsInChildren<AvatarLevel>();
        var now = avatars.Find(a => a.indexState == 0)!;
        var next = avatars.Find(a => a.indexState == 1)!;
        // Level 7 opens the second cycle, so the avatar with indexState 0 shows picture 1 and the
        // other one picture 2.
        Assert.Same(now.listAvatar[1], now.avatar!.Sprite);
        Assert.Same(next.listAvatar[2], next.avatar!.Sprite);
        Assert.Same(game.Runtime.GetSystem<Engine.Resources.PictureRegistry>().Load(AvatarPortraits.PathOf(2)), next.avatar.Sprite);
    }

    [Fact]
    public void Avatars_InASceneBuiltBeforeThePortraitsWereRendered_ShowTheRenderedPortraits()
    {
        // A scene opened straight from the command line is built before the window renders
        // the portraits, so it first holds the blank stand-ins.
        using var game = new GameHarness(s => s.SetInt("idLevel", 7));
        game.Load("ThrowBall");
        // Registering after the load changes what the registry returns for these paths. The
        // avatars must pick up the new pictures within two frames instead of keeping the ones they
        // got when the scene was built.
        var registry = game.Runtime.GetSystem<Engine.Resources.PictureRegistry>();
        for (int i = 0; i < AvatarPortraits.Count; i++)
            registry.Register(AvatarPortraits.PathOf(i), new Engine.Resources.Picture(AvatarPortraits.PathOf(i), 128, 128));
        game.Frames(2);
        var avatars = UiManager.Instance!.panelHome!.GetComponentsInChildren<AvatarLevel>();
        Assert.Same(registry.Load(AvatarPortraits.PathOf(1)), avatars.Find(a => a.indexState == 0)!.avatar!.Sprite);
        Assert.Same(registry.Load(AvatarPortraits.PathOf(2)), avatars.Find(a => a.indexState == 1)!.avatar!.Sprite);
    }

    [Fact]
    public void AvatarPortraits_EveryCycleShowsADifferentCharacter()
    {
        // Add returns false for a pair already in the set, so the test stops at the cycle that
        // repeats one. Two cycles may share hair or headwear, but not both, and no headwear counts
        // as a value of its own.
        var looks = new HashSet<(Engine.Animation.HairStyle, Engine.Animation.AccessoryKind?)>();
        for (int i = 0; i < AvatarPortraits.Count; i++)
        {
            var l = AvatarPortraits.LookOf(i);
            Assert.True(looks.Add((l.hair, l.headwear)), "cycle " + i + " repeats an earlier head");
        }
    }

    /// <summary>
    /// The rows fit x = 200 cos t / (1 + sin² t) and y = x sin t, with t in degrees. At 45 the
    /// divisor is 1.5, so x = 200 × 0.7071 / 1.5 = 94.28 and y = 94.28 × 0.7071 = 66.67.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(180f, -200f, 0f)]
    [InlineData(45f, 94.28f, 66.67f)]
    public void SwipeHand_RunsAFigureOfEight(float t, float x, float y)
    {
        var p = SwipeTutorial.Lemniscate(t, 200f);
        Assert.Equal(x, p.X, 1);
        Assert.Equal(y, p.Y, 1);
    }

    [Fact]
    public void SwipeTutorial_PlacesTheHandAndAdvancesBySmoothedTime()
    {
        using var game = new GameHarness();
        game.Runtime.MakeCurrent();
        var canvas = Ui.Canvas("C");
        var hand = Ui.Rect("Hand", canvas, Ui.Center, Vector2.Zero, new Vector2(50, 50));
        var swipe = canvas.SceneObject.AddComponent<SwipeTutorial>();
        swipe.hand = hand;
        game.Frames(1);
        // After one frame x still rounds to 200, its value at t = 0, although t itself has already
        // begun to move.
        Assert.Equal(200f, hand.AnchoredPosition.X, 1);
        Assert.True(swipe.t > 0f && swipe.t < 1f);
    }

    [Fact]
    public void Rotate_TurnsAHundredDegreesPerGameSecond_AndStopsWithTime()
    {
        using var game = new GameHarness();
        game.Runtime.MakeCurrent();
        var obj = new SceneObject("Spinner");
        // Starting from 10 shows that the turn is added to the present angle: 10 + 100 × 0.5 = 60.
        obj.Transform.EulerAngles = new Vector3(0, 10, 0);
        obj.AddComponent<Rotate>();
        game.Seconds(0.5f);
        Assert.Equal(60f, obj.Transform.EulerAngles.Y, 0);
        game.Runtime.Clock.TimeScale = 0f;
        game.Seconds(0.5f);
        Assert.Equal(60f, obj.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void LookAtCamera3D_FacesTheCamerasWay()
    {
        using var game = new GameHarness();
        game.Load(HuntingSceneBuilder.Name);
        var sprite = new SceneObject("Sprite");
        sprite.AddComponent<LookAtCamera3D>();
        game.Frames(1);
        var cam = Engine.Rendering.Camera.Main!.Transform;
        // A dot product near 1 means both look the same way. A sprite turned to look back at the
        // camera would give a value near -1.
        Assert.True(Vector3.Dot(sprite.Transform.Forward, cam.Forward) > 0.999f);
    }

    [Fact]
    public void CameraRig_OnTheShellCamera_IgnoresTheTimeScale()
    {
        using var game = new GameHarness();
        game.Load(StealthSceneBuilder.Name);
        var brain = Engine.Rendering.Camera.Main!.GetComponent<Engine.CameraRig.CameraBrain>()!;
        // The brain and the impulse manager each carry their own flag, so both are checked.
        Assert.True(brain.ignoreTimeScale);
        Assert.Equal(Engine.CameraRig.BrainUpdateMethod.LateUpdate, brain.updateMethod);
        Assert.True(Engine.CameraRig.CameraImpulseManager.Current.IgnoreTimeScale);
    }
}
