/*
 * Checks how tweens use their pooled records and how they are killed by handle, by target or with
 * their scene. The allocation tests first run some frames to warm up, then measure the bytes
 * allocated while tweens are created and stepped, and expect zero. The others step a fresh runtime
 * and compare values, callback counts and the number of active tweens. Records are reused, so a
 * finished one must also drop its callbacks and state, which the last test checks through a weak
 * reference.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Tweens;

namespace SixTrials.Engine.Tests.Tweens;

public class TweenPoolTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps one delayed call pending at a time: each firing counts itself and schedules the next.
    /// The delegate is created once and stored, because converting the method again on each tick
    /// would allocate and spoil the zero-byte measurement.
    /// </summary>
    private sealed class Rearmer
    {
        public int Ticks;
        private readonly Action tick;
        private readonly object target;
        /// <summary>
        /// The delegate has to be assigned before the first Tick, which passes it on. That direct
        /// call also counts, so Ticks starts at 1.
        /// </summary>
        public Rearmer(object target) { this.target = target; tick = Tick; Tick(); }
        private void Tick() { Ticks++; Tween.DelayedCall(0.1f, tick).SetTarget(target); }
    }

    [Fact]
    public void Steady_stream_of_tweens_allocates_nothing_per_frame()
    {
        var rt = Runtime.CreateForTests();
        var rearmers = new List<Rearmer>();
        for (int i = 0; i < 300; i++)
        {
            var t = new SceneObject("o" + i).Transform;
            t.DOScale(2f, 0.3f).SetLoops(-1, LoopType.Yoyo);
            t.DOLocalMoveY(1f, 0.5f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Restart);
            if (i % 3 == 0) rearmers.Add(new Rearmer(t));
        }
        // Two seconds of warm-up, so that first-use costs and the growth of internal lists fall
        // outside the measured windows.
        for (int i = 0; i < 120; i++) rt.Step(Frame);
        int before = rearmers[0].Ticks;
        long bytes = AllocationProbe.Least(() => { for (int i = 0; i < 100; i++) rt.Step(Frame); }, windows: 3);
        Assert.Equal(0, bytes);
        // Three windows of 100 frames are 300 frames, and a 0.1 s call comes round about every 6
        // frames, which gives some 50 ticks.
        Assert.InRange(rearmers[0].Ticks - before, 45, 51); // records really were recycled meanwhile
        // 300 objects with two endless tweens each, plus one pending call for each of the 100
        // rearmers.
        Assert.Equal(700, rt.GetSystem<TweenSystem>().ActiveCount);
    }

    /// <summary>
    /// A moment busier than any before it in the runtime (a win's burst of tweens) takes its
    /// records from the pool made with the runtime: the first such burst allocates nothing.
    /// </summary>
    [Fact]
    public void First_burst_of_tweens_takes_the_records_made_with_the_runtime()
    {
        var rt = Runtime.CreateForTests();
        var items = new Transform[200];
        for (int i = 0; i < items.Length; i++) items[i] = new SceneObject("o" + i).Transform;
        // One small tween first: the code's own first use is not the pool's.
        items[0].DOScale(2f, 0.05f);
        // The small tween lasts about 3 frames, so it is gone before the measurement and the
        // active count below is exactly the 200 of the burst.
        for (int i = 0; i < 10; i++) rt.Step(Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in items) t.DOScale(3f, 0.2f);
        // The step belongs to the measured part, so starting and first updating the tweens must
        // not allocate either. At 0.2 s they are all still running afterwards.
        rt.Step(Frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(items.Length, rt.GetSystem<TweenSystem>().ActiveCount);
    }

    [Fact]
    public void Relative_from_and_incremental_loops()
    {
        var rt = Runtime.CreateForTests();
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 1, 1);
        // Relative makes the given vector an offset: (1,1,1) + (2,0,0) ends at (3,1,1).
        a.DOMove(new Vector3(2, 0, 0), 0.5f).SetRelative();
        var b = new SceneObject("b").Transform;
        b.LocalScale = new Vector3(3);
        // From swaps the ends, so the scale runs from 0 back up to its current 3. Halfway, after
        // 15 of 30 frames, it is 1.5.
        b.DOScale(0f, 0.5f).From().SetEase(Ease.Linear);
        float v = 0f;
        // Each incremental cycle starts where the last one ended, so three cycles of 0 to 1 finish
        // at 3.
        Tween.To(() => v, x => v = x, 1f, 0.25f).SetLoops(3, LoopType.Incremental);
        for (int i = 0; i < 15; i++) rt.Step(Frame);
        Assert.Equal(1.5f, b.LocalScale.X, 3);
        for (int i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Equal(new Vector3(3, 1, 1), a.Position);
        Assert.Equal(new Vector3(3), b.LocalScale);
        Assert.Equal(3f, v);
    }

    [Fact]
    public void Kill_by_target_and_by_transform()
    {
        var rt = Runtime.CreateForTests();
        var o = new SceneObject("o");
        var other = new SceneObject("other");
        var moves = o.Transform.DOMoveX(1f, 1f);
        var scale = o.Transform.DOScale(2f, 1f);
        float v = 0f;
        var bound = Tween.To(o, () => v, x => v = x, 1f, 1f);
        var spare = other.Transform.DOMoveX(1f, 1f);
        // No frame has been stepped yet, so the end values checked next come from completing
        // alone. The count is 2 because the third tween is bound to the object and not to its
        // transform.
        Assert.Equal(2, o.Transform.DOKill(complete: true));
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.Position);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.False(moves.IsActive() || scale.IsActive());
        Assert.True(bound.IsActive());
        // Killing by object would cover the transform's tweens too, but those are already dead, so
        // just the bound one is counted.
        Assert.Equal(1, Tween.KillTweensOf(o));
        Assert.False(bound.IsActive());
        Assert.True(spare.IsActive());
    }

    [Fact]
    public void Delayed_call_bound_to_a_behaviour_of_an_unloaded_scene_never_fires()
    {
        var rt = Runtime.CreateForTests();
        rt.Scenes.Register("A", _ => new SceneObject("a"));
        rt.Scenes.Register("B", _ => new SceneObject("b"));
        rt.Scenes.LoadNow("A");
        var holder = rt.Scenes.Active.Find("a")!;
        int fired = 0, unbound = 0;
        Tween.DelayedCall(0.5f, () => fired++).SetTarget(holder);
        Tween.DelayedCall(0.5f, () => unbound++);
        rt.Scenes.LoadNow("B");
        for (int i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Equal(0, fired);
        Assert.Equal(1, unbound); // unbound calls outlive scenes
    }

    [Fact]
    public void A_tween_killed_from_another_tweens_callback_in_the_same_frame_does_not_run_again()
    {
        var rt = Runtime.CreateForTests();
        float b = 0f;
        int bUpdates = 0;
        // Declared ahead of its tween so that the callback can capture the variable. It reads the
        // handle when it fires, by which time the real one has been assigned.
        Tween victim = default;
        Tween.DelayedCall(0.1f, () => victim.Kill());
        victim = Tween.To(() => b, x => b = x, 1f, 1f).OnUpdate(() => bUpdates++);
        for (int i = 0; i < 30; i++) rt.Step(Frame);
        Assert.False(victim.IsActive());
        // The delayed call was created first and fires in frame 6, before the victim has its turn
        // in that frame, so frames 1 to 5 are the ones that updated it.
        Assert.Equal(5, bUpdates);
    }

    private sealed class Gauge
    {
        public float Value;
        public int Calls, Completions, Count;
    }

    [Fact]
    public void State_taking_calls_and_tweens_reach_their_state_and_allocate_nothing_once_warm()
    {
        var rt = Runtime.CreateForTests();
        var gauge = new Gauge();
        void Frames()
        {
            // The tweens last 6 frames and start 10 frames apart, the last at i = 22, so each has
            // finished before the next of its kind reads its start value and before the run ends.
            for (int i = 0; i < 30; i++)
            {
                // A fresh delayed call and a fresh tween every frame, each with static callbacks.
                Tween.DelayedCall(0f, gauge, static g => g.Calls++);
                if (i % 10 == 0)
                    Tween.To(gauge, static g => g.Value, static (g, v) => g.Value = v, gauge.Value + 1f, 0.1f)
                        .SetEase(Ease.Linear).OnComplete(gauge, static g => g.Completions++);
                if (i % 10 == 2)
                    Tween.To(gauge, static g => g.Count, static (g, v) => g.Count = v, gauge.Count + 5, 0.1f).SetEase(Ease.Linear);
                rt.Step(Frame);
            }
        }
        Frames();
        long bytes = AllocationProbe.Least(Frames, windows: 3);
        Assert.Equal(0, bytes);
        Assert.Equal(120, gauge.Calls); // made between steps, each fires in the next one
        // Three tweens start in each run of 30 frames, and there are four runs: the warm-up and
        // three measured windows.
        Assert.Equal(12, gauge.Completions);
        Assert.Equal(gauge.Completions, gauge.Value, 3); // each tween read the value the last one left
        Assert.Equal(12 * 5, gauge.Count); // the int tweens too, each ending on its whole number
    }

    [Fact]
    public void A_finished_state_tween_keeps_no_reference_to_its_state()
    {
        // The gauge is created in a function of its own so that no local variable of the test
        // itself keeps it alive during the collection.
        var rt = Runtime.CreateForTests();
        WeakReference Start()
        {
            var g = new Gauge();
            Tween.To(g, static s => s.Value, static (s, v) => s.Value = v, 1f, 0.05f).OnComplete(g, static s => s.Completions++);
            Tween.DelayedCall(0.05f, g, static s => s.Calls++);
            return new WeakReference(g);
        }
        var weak = Start();
        for (int i = 0; i < 10; i++) rt.Step(Frame);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive); // the pooled records let go of it when they died
    }
}
