using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tests.Core;

/// <summary>Writes each hook it receives, with the frame it came in, to a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Has to be replaced before the behaviour wakes, or the Awake entry lands in this default list
    /// and not in the shared one.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";
    public Action<Recorder>? OnUpdateDo;
    public Action<Recorder>? OnStartDo;

    private void Note(string hook) => Journal.Add($"{Id}.{hook}@{Runtime.Clock.FrameCount}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    /// <summary>
    /// The entry is written before the callback runs, so whatever the callback adds comes after it,
    /// and a callback that throws still leaves its entry.
    /// </summary>
    protected internal override void Start() { Note("Start"); OnStartDo?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Adding a component to an active object wakes it at once, so Batch holds the wake back until
    /// journal, id and enabled flag are set. With enabled false, that gives an Awake entry and no
    /// OnEnable.
    /// </summary>
    private static Recorder Add(SceneObject o, List<string> journal, string id = "r", bool enabled = true, Runtime? rt = null)
    {
        var runtime = rt ?? o.Runtime;
        return runtime.Batch(() =>
        {
            var r = o.AddComponent<Recorder>();
            r.Journal = journal;
            r.Id = id;
            r.Enabled = enabled;
            return r;
        });
    }

    [Fact]
    public void Wake_once_enable_each_time_start_once_then_update_before_late_update()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var o = new SceneObject("o");
        var r = Add(o, j);
        rt.Step(Frame);
        rt.Step(Frame);
        // Reported inside this call, hence OnDisable@2; the hidden frame 3 that follows adds
        // nothing.
        o.SetActive(false);
        rt.Step(Frame);
        o.SetActive(true);
        // Each switch of the flag is reported at once, so off and on gives a pair of entries with
        // no frame between them. Start is not repeated after either return.
        r.Enabled = false;
        r.Enabled = true;
        rt.Step(Frame);
        Assert.Equal(new[]
        {
            "r.Awake@0", "r.OnEnable@0",
            "r.Start@1", "r.Update@1", "r.LateUpdate@1",
            "r.Update@2", "r.LateUpdate@2",
            "r.OnDisable@2",
            "r.OnEnable@3", "r.OnDisable@3", "r.OnEnable@3",
            "r.Update@4", "r.LateUpdate@4",
        }, j);
    }

    [Fact]
    public void Behaviour_on_an_inactive_object_wakes_only_when_it_first_becomes_active()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);
        Add(child, j);
        rt.Step(Frame);
        Assert.Empty(j);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.Awake@1", "r.OnEnable@1" }, j);
    }

    [Fact]
    public void Never_enabled_behaviour_wakes_but_never_starts_or_updates()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        Add(new SceneObject("o"), j, enabled: false);
        // The object is active, so the disabled behaviour still wakes, but being disabled keeps it
        // from Start and Update however many frames pass.
        for (int i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(new[] { "r.Awake@0" }, j);
    }

    [Fact]
    public void Disabled_before_its_first_frame_then_enabled_later_still_starts_once_before_updating()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var r = Add(new SceneObject("o"), j);
        // Falls after OnEnable but before the first frame, so the start is still owed. It comes in
        // frame 2, the first one the behaviour enters enabled.
        r.Enabled = false;
        rt.Step(Frame);
        r.Enabled = true;
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(new[]
        {
            "r.Awake@0", "r.OnEnable@0", "r.OnDisable@0", "r.OnEnable@1",
            "r.Start@2", "r.Update@2", "r.LateUpdate@2", "r.Update@3", "r.LateUpdate@3",
        }, j);
    }

    [Fact]
    public void Behaviour_created_during_an_update_wakes_at_once_and_starts_on_the_next_frame()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var maker = Add(new SceneObject("maker"), j, "m");
        // The frame check limits this to one spawn. The "spawn" and "spawned" marks show that
        // Awake and OnEnable run inside the Add call.
        maker.OnUpdateDo = m =>
        {
            if (m.Runtime.Clock.FrameCount != 2) return;
            j.Add("spawn");
            Add(new SceneObject("spawned"), j, "s");
            j.Add("spawned");
        };
        rt.Step(Frame);
        // Drops the maker's wake and first frame, so the list opens at frame 2. The newcomer gets
        // no Update or LateUpdate there; in frame 3 its Start comes ahead of the maker's Update.
        j.Clear();
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(new[]
        {
            "m.Update@2", "spawn", "s.Awake@2", "s.OnEnable@2", "spawned", "m.LateUpdate@2",
            "s.Start@3", "m.Update@3", "s.Update@3", "m.LateUpdate@3", "s.LateUpdate@3",
        }, j);
    }

    [Fact]
    public void Behaviour_created_inside_a_start_starts_before_its_first_update()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var maker = Add(new SceneObject("maker"), j, "m");
        maker.OnStartDo = _ => Add(new SceneObject("child"), j, "c");
        rt.Step(Frame);
        // IndexOf gives -1 for a missing entry. The start must fall in frame 1, while the first
        // update may come later in that frame or not in it at all.
        int start = j.IndexOf("c.Start@1"), update = j.IndexOf("c.Update@1");
        Assert.True(start >= 0 && (update < 0 || start < update), string.Join(", ", j));
    }

    private sealed class FixedProbe : Behaviour
    {
        public List<string> Journal = new();
        /// <summary>
        /// Both hooks read the same clock property, so the journal shows its value change between
        /// the fixed steps and the frame update.
        /// </summary>
        protected internal override void FixedUpdate() => Journal.Add($"fixed dt={Runtime.Clock.DeltaTime:F3}");
        protected internal override void Update() => Journal.Add($"update dt={Runtime.Clock.DeltaTime:F3}");
    }

    [Fact]
    public void Fixed_steps_run_before_the_frame_update_and_read_the_fixed_step_as_delta_time()
    {
        var rt = Runtime.CreateForTests();
        rt.Clock.FixedDeltaTime = 0.02f;
        var p = new SceneObject("p").AddComponent<FixedProbe>();
        rt.Step(0.05f); // starts only
        p.Journal.Clear();
        rt.Step(0.05f);
        // 0.05 s plus the 0.01 s carried over covers three 0.02 s steps.
        Assert.Equal(new[] { "fixed dt=0.020", "fixed dt=0.020", "fixed dt=0.020", "update dt=0.050" }, p.Journal);
    }

    [Fact]
    public void Exception_in_one_behaviour_is_logged_with_its_path_and_the_others_still_run()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var parent = new SceneObject("level");
        var bad = Add(new SceneObject("bomb", parent.Transform), j, "bad");
        // Throws in both frames. The behaviour is not dropped for it, which is why its LateUpdate
        // is still expected in frame 2.
        bad.OnUpdateDo = _ => throw new InvalidOperationException("kaboom");
        Add(new SceneObject("after"), j, "good");
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Contains("good.Update@2", j);
        Assert.Contains("bad.LateUpdate@2", j);
        // The log names the object by its path from the root, so the parent's name has to be there
        // too.
        Assert.True(rt.Log.Contains("level/bomb"));
        Assert.True(rt.Log.Contains("kaboom"));
    }

    /// <summary>
    /// Goes inactive between Awake and OnEnable. The active state has to be looked at again after
    /// Awake, so that OnEnable is held back, and no OnDisable is due either.
    /// </summary>
    private sealed class HidesItself : Recorder
    {
        protected internal override void Awake()
        {
            base.Awake();
            SceneObject.SetActive(false); // a panel that starts hidden
        }
    }

    [Fact]
    public void Behaviour_that_hides_its_object_in_awake_is_not_enabled_until_shown()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var o = new SceneObject("panel");
        // Filled in before it is added, so the wake inside AddComponent already finds the right
        // journal and no batch is needed.
        var h = new HidesItself { Journal = j, Id = "p" };
        o.AddComponent(h);
        rt.Step(Frame);
        Assert.Equal(new[] { "p.Awake@0" }, j);
        Assert.False(h.IsActiveAndEnabled);
        o.SetActive(true);
        rt.Step(Frame);
        Assert.Equal(new[] { "p.Awake@0", "p.OnEnable@1", "p.Start@2", "p.Update@2", "p.LateUpdate@2" }, j);
    }

    private sealed class FocusProbe : Behaviour
    {
        public List<string> Journal = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Journal.Add($"focus {hasFocus}");
        protected internal override void OnApplicationPause(bool paused) => Journal.Add($"pause {paused}");
    }

    [Fact]
    public void Focus_changes_reach_active_behaviours_only()
    {
        var rt = Runtime.CreateForTests();
        var shown = new SceneObject("shown").AddComponent<FocusProbe>();
        var hidden = new SceneObject("hidden").AddComponent<FocusProbe>();
        hidden.SceneObject.SetActive(false);
        rt.Step(Frame);
        // One notice calls two hooks in turn, focus and then pause with the opposite value,
        // without waiting for a step.
        rt.NotifyFocus(false);
        rt.NotifyFocus(true);
        Assert.Equal(new[] { "focus False", "pause True", "focus True", "pause False" }, shown.Journal);
        Assert.Empty(hidden.Journal);
    }

    [Fact]
    public void Destroy_runs_disable_then_destroy_once_and_stops_updates()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var o = new SceneObject("o");
        var r = Add(o, j);
        rt.Step(Frame);
        SceneObject.Destroy(o);
        SceneObject.Destroy(o);
        rt.Step(Frame);
        Assert.Equal(new[] { "r.Awake@0", "r.OnEnable@0", "r.Start@1", "r.Update@1", "r.LateUpdate@1", "r.OnDisable@1", "r.OnDestroy@1" }, j);
        // The variables still hold their references after destruction; IsEmpty is what reports the
        // objects as gone.
        Assert.True(r.IsEmpty());
        Assert.True(o.IsEmpty());
    }
}

/// <summary>
/// Covers a system that joins the runtime while a frame is under way.
/// </summary>
public class SystemTests
{
    private sealed class FirstTweenMaker : IRuntimeSystem
    {
        public int Order => 10;
        public bool Made;
        public void BeforeUpdate()
        {
            // Makes the button and its tween once, so later frames let the tween run on and do not
            // start another.
            if (Made) return;
            Made = true;
            // A click handled by a system that makes the first tween of the run registers the tween system mid-frame.
            var o = new SceneObject("button");
            SixTrials.Engine.Tweens.TransformTweens.DOScale(o.Transform, 2f, 0.1f);
        }
    }

    [Fact]
    public void A_system_registered_during_a_frame_joins_from_the_next_phase_without_breaking_the_frame()
    {
        var rt = Runtime.CreateForTests();
        var maker = new FirstTweenMaker();
        rt.AddSystem(maker);
        rt.Step(1f / 60f);
        Assert.True(maker.Made);
        // Ten more frames are about 0.167 s, past the tween's 0.1 s, so the scale must have landed
        // on exactly 2.
        for (int i = 0; i < 10; i++) rt.Step(1f / 60f);
        Assert.Equal(new System.Numerics.Vector3(2f), rt.Scenes.Active.Find("button")!.Transform.LocalScale);
    }
}

/// <summary>
/// Covers WakeWhileHidden, which gives a tree under an inactive root its Awake early and leaves
/// OnEnable and Start until the tree is shown.
/// </summary>
public class WakeWhileHiddenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A type of its own, so the builder's search cannot match the builder or the copy, which are
    /// Recorders too.
    /// </summary>
    private sealed class Sibling : Recorder { }

    // A game's content: its wake finds a sibling, makes a copy under the hidden root and shows an object outside it.
    private sealed class Builder : Recorder
    {
        public Sibling? found;
        public SceneObject? copy, outside;

        /// <summary>
        /// Runs while the root is hidden. The search does not ask for inactive objects, yet must
        /// find the sibling, which has not woken itself. The copy wakes as soon as it gets its
        /// component but is not enabled, while the outside object is both woken and enabled.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            var root = SceneObject.Transform.Parent!.SceneObject;
            found = root.GetComponentInChildren<Sibling>();
            copy = new SceneObject("copy", root.Transform);
            copy.AddComponent(new Recorder { Journal = Journal, Id = "copy" });
            outside!.SetActive(true);
        }
    }

    [Fact]
    public void Hidden_tree_wakes_at_load_as_if_shown_and_enables_and_starts_only_when_shown()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var outside = new SceneObject("outside");
        outside.SetActive(false);
        outside.AddComponent(new Recorder { Journal = j, Id = "out" });
        var root = new SceneObject("game");
        root.SetActive(false);
        var builder = new Builder { Journal = j, Id = "b", outside = outside };
        rt.Batch(() =>
        {
            new SceneObject("builder", root.Transform).AddComponent(builder);
            new SceneObject("sibling", root.Transform).AddComponent(new Sibling { Journal = j, Id = "s" });
            var asleep = new SceneObject("asleep", root.Transform);
            // Off by its own flag and not just through the root, so the wake below passes it by.
            asleep.SetActive(false);
            asleep.AddComponent(new Recorder { Journal = j, Id = "z" });
            // The builder's Awake sets off the copy and the outside object, so both are logged
            // before the sibling's turn comes.
            rt.WakeWhileHidden(root);
            return 0;
        });

        // Woken with the load, the sibling found as if shown, nothing enabled inside the tree;
        // the object the wake shows outside the tree is enabled at once.
        Assert.Equal(new[] { "b.Awake@0", "copy.Awake@0", "out.Awake@0", "out.OnEnable@0", "s.Awake@0" }, j);
        Assert.Equal("s", builder.found?.Id);
        Assert.False(root.ActiveInHierarchy);
        Assert.False(builder.copy!.ActiveInHierarchy);
        rt.Step(Frame);
        j.Clear();

        // Shown: enabled at once and started next frame, none woken again; the self-hidden child stays asleep.
        root.SetActive(true);
        rt.Step(Frame);
        // The copy follows the sibling, as it was added under the root after it. Starts are
        // checked by presence, not by order.
        Assert.Equal(new[] { "b.OnEnable@1", "s.OnEnable@1", "copy.OnEnable@1" }, j.GetRange(0, 3));
        Assert.Contains("b.Start@2", j);
        Assert.Contains("copy.Start@2", j);
        Assert.DoesNotContain(j, e => e.StartsWith("z.") || e.Contains("Awake"));
    }

    // A layout that wakes its higher floor, hidden itself, from its own wake.
    private sealed class Layout : Recorder
    {
        public SceneObject? floor;

        /// <summary>
        /// The floor is off by its own flag, so the outer wake would pass it by; this call wakes it
        /// from within that outer wake.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            Runtime.WakeWhileHidden(floor!);
        }
    }

    [Fact]
    public void Hidden_object_inside_a_hidden_wake_joins_it_and_stays_hidden_until_shown()
    {
        var rt = Runtime.CreateForTests();
        var j = new List<string>();
        var root = new SceneObject("game");
        root.SetActive(false);
        var floor = new SceneObject("floor", root.Transform);
        floor.SetActive(false);
        floor.AddComponent(new Recorder { Journal = j, Id = "f" });
        var layout = new Layout { Journal = j, Id = "l", floor = floor };
        rt.Batch(() =>
        {
            new SceneObject("layout", root.Transform).AddComponent(layout);
            new SceneObject("after", root.Transform).AddComponent(new Recorder { Journal = j, Id = "a" });
            // The floor's wake begins and ends before "after" is reached. If its end also ended
            // the outer one, an OnEnable for "a" would show up here.
            rt.WakeWhileHidden(root);
            return 0;
        });
        // The rest of the outer wake still only wakes.
        Assert.Equal(new[] { "l.Awake@0", "f.Awake@0", "a.Awake@0" }, j);
        Assert.False(floor.ActiveSelf);

        root.SetActive(true);
        Assert.Equal(new[] { "l.OnEnable@0", "a.OnEnable@0" }, j.GetRange(3, 2));
        Assert.False(floor.ActiveInHierarchy);
        // The floor has woken already, so showing it adds an OnEnable and no second Awake.
        floor.SetActive(true);
        Assert.Equal(new[] { "l.Awake@0", "f.Awake@0", "a.Awake@0", "l.OnEnable@0", "a.OnEnable@0", "f.OnEnable@0" }, j);
    }
}
