/*
 * Checks how the runtime swaps scenes: when a requested load takes place, what survives it, and
 * what an unknown name does. WithScenes registers two small scenes whose builders note their names
 * in a list, so a test can tell which were really built. Loader asks for a change from inside a
 * frame and journals the active scene, while Singleton holds a static slot that outlives any one
 * runtime and so has to be cleared by the test that uses it.
 */
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tests.Core;

public class SceneTests
{
    private const float Frame = 1f / 60f;

    private sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;
        protected internal override void Awake()
        {
            // The game's rule: take the slot if it is empty or held by an object of an unloaded scene.
            if (Instance.IsEmpty()) Instance = this;
        }
    }

    private sealed class Loader : Behaviour
    {
        public string Target = "";
        public List<string> Journal = new();
        protected internal override void Update()
        {
            // Acts in frame 2 only, so the request is made once and the journal holds one line
            // from Update and one from LateUpdate.
            if (Runtime.Clock.FrameCount != 2) return;
            Runtime.Scenes.LoadScene(Target);
            Journal.Add($"requested, active={Runtime.Scenes.Active.Name}");
        }
        protected internal override void LateUpdate()
        {
            if (Runtime.Clock.FrameCount == 2) Journal.Add($"late, active={Runtime.Scenes.Active.Name}");
        }
    }

    private static Runtime WithScenes(List<string> built)
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register("A", s => { built.Add("A"); new SceneObject("a-root").AddComponent<Singleton>(); });
        rt.Scenes.Register("B", s => { built.Add("B"); new SceneObject("b-root"); });
        return rt;
    }

    [Fact]
    public void Load_requested_mid_frame_happens_at_its_end_and_keeps_survivors()
    {
        var built = new List<string>();
        var rt = WithScenes(built);
        Singleton.Instance = null;
        rt.Scenes.LoadNow("A");
        var a = rt.Scenes.Active;
        // Made after scene A became active, so it belongs to A and must die with it; keeper starts
        // the same way but is moved out below.
        var loaderObj = new SceneObject("loader");
        var loader = loaderObj.AddComponent<Loader>();
        loader.Target = "B";
        var keeper = new SceneObject("keeper");
        new SceneObject("keeper-child", keeper.Transform);
        SceneObject.DontDestroyOnLoad(keeper);
        var aRoot = a.Find("a-root")!;
        var first = Singleton.Instance;
        Assert.NotNull(first);

        rt.Step(Frame);
        // The second step is the frame in which Loader makes its request; the swap to B comes
        // after that frame's LateUpdate.
        rt.Step(Frame);

        Assert.Equal(new[] { "requested, active=A", "late, active=A" }, loader.Journal);
        Assert.Equal("B", rt.Scenes.Active.Name);
        Assert.False(a.IsLoaded);
        Assert.False(aRoot.IsAlive);
        Assert.False(loaderObj.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Same(rt.Scenes.Persistent, keeper.Scene);
        Assert.True(keeper.FindChild("keeper-child")!.IsAlive);
        Assert.NotNull(rt.Scenes.Active.Find("b-root"));

        // A behaviour of the unloaded scene counts as empty: a fresh load takes the slot.
        Assert.True(first.IsEmpty());
        first!.Enabled = false; // calling into it does not crash
        // Builds A anew, and the new Singleton's Awake takes the slot only because the old
        // instance reads as empty although the reference is not null.
        rt.Scenes.LoadNow("A");
        Assert.NotSame(first, Singleton.Instance);
        Assert.False(Singleton.Instance.IsEmpty());
        Singleton.Instance = null;
    }

    [Fact]
    public void Unknown_scene_name_logs_and_changes_nothing()
    {
        var built = new List<string>();
        var rt = WithScenes(built);
        rt.Scenes.LoadNow("B");
        var b = rt.Scenes.Active;
        Assert.False(rt.Scenes.LoadScene("Nowhere"));
        Assert.False(rt.Scenes.LoadNow("Nowhere"));
        // A step gives a wrongly queued load its chance to happen before the scene is compared.
        rt.Step(Frame);
        Assert.Same(b, rt.Scenes.Active);
        Assert.True(b.IsLoaded);
        Assert.Equal(new[] { "B" }, built);
        Assert.True(rt.Log.Contains("Nowhere"));
    }

    [Fact]
    public void Unknown_name_after_a_valid_request_keeps_the_valid_one()
    {
        var built = new List<string>();
        var rt = WithScenes(built);
        rt.Scenes.LoadScene("B");
        // The failed request must leave the pending one for B alone, which the next step then
        // carries out.
        rt.Scenes.LoadScene("Nowhere");
        rt.Step(Frame);
        Assert.Equal("B", rt.Scenes.Active.Name);
    }
}
