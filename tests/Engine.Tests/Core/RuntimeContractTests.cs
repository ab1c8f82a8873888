/*
 * Drives a test runtime by hand, one Step per frame, and checks what it promises the objects
 * living in it: who is resumed or updated, when batched objects wake, how far the clock moves and
 * what is let go afterwards. Ticker is the probe, a behaviour whose counters the tests read before
 * and after a run of steps. A runtime is created first in each test, since the scene objects are
 * then built without being handed one.
 */
using System.Collections;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;
using SixTrials.Engine.Tweens;

namespace SixTrials.Engine.Tests.Core;

public class RuntimeContractTests
{
    private const float Frame = 1f / 60f;

    private sealed class Ticker : Behaviour
    {
        public int steps, fixedSteps, wakes;
        protected internal override void Awake() => wakes++;
        protected internal override void FixedUpdate() => fixedSteps++;
        /// <summary>
        /// Adds one per resume and never ends, so the growth of steps equals the number of frames
        /// in which the routine ran.
        /// </summary>
        public IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
        public IEnumerator Brief() { yield return null; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_one_object_stops_only_its_own_routines(bool destroy)
    {
        var rt = Runtime.CreateForTests();
        var a = new SceneObject("a").AddComponent<Ticker>();
        var b = new SceneObject("b").AddComponent<Ticker>();
        a.StartCoroutine(a.Count());
        b.StartCoroutine(b.Count());
        rt.Step(Frame);
        if (destroy) SceneObject.Destroy(a.SceneObject); else a.SceneObject.SetActive(false);
        // This step lies outside the measurement: the counts are read only once the stop has had a
        // full frame to take effect.
        rt.Step(Frame);
        int aAt = a.steps, bAt = b.steps;
        for (int i = 0; i < 5; i++) rt.Step(Frame);
        Assert.Equal(aAt, a.steps);
        Assert.Equal(bAt + 5, b.steps);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_fixed_updates_and_an_enabled_one_does()
    {
        var rt = Runtime.CreateForTests();
        var off = new SceneObject("off").AddComponent<Ticker>();
        var on = new SceneObject("on").AddComponent<Ticker>();
        rt.Step(Frame);
        off.Enabled = false;
        for (int i = 0; i < 30; i++) rt.Step(Frame);
        int offAt = off.fixedSteps;
        for (int i = 0; i < 30; i++) rt.Step(Frame);
        Assert.Equal(offAt, off.fixedSteps);
        // The 61 frames of 1/60 s make just over one second, so 40 demands a steady fixed rate
        // without pinning the exact one.
        Assert.True(on.fixedSteps >= 40, $"enabled behaviour had {on.fixedSteps} fixed steps");
    }

    [Fact]
    public void Nested_batches_end_and_wake_their_objects_once_when_the_outer_batch_ends()
    {
        // Guarded by a thread so a batch that never ends fails the test instead of hanging the run.
        Ticker? made = null;
        // Starts at -1, so a zero can only come from the reading taken inside the outer batch.
        int wakesInside = -1;
        var thread = new Thread(() =>
        {
            Runtime.CreateForTests();
            var rt = Runtime.Current;
            rt.BeginBatch();
            rt.BeginBatch();
            made = new SceneObject("inner").AddComponent<Ticker>();
            rt.EndBatch();
            wakesInside = made.wakes;
            rt.EndBatch();
        }) { IsBackground = true };
        thread.Start();
        bool done = thread.Join(TimeSpan.FromSeconds(10));
        Assert.True(done, "ending nested batches did not return");
        Assert.Equal(0, wakesInside);
        Assert.Equal(1, made!.wakes);
    }

    [Fact]
    public void A_long_frame_advances_game_time_by_at_most_a_third_of_a_second()
    {
        var rt = Runtime.CreateForTests();
        rt.Step(Frame);
        double before = rt.Clock.Time;
        rt.Step(2.5f);
        // Game time is cut to 1/3 s, while the unscaled delta still reports the whole 2.5 s.
        Assert.Equal(1f / 3f, rt.Clock.Time - before, 4);
        Assert.Equal(2.5f, rt.Clock.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void Finished_routines_removed_behaviours_and_dead_tweens_are_released()
    {
        var rt = Runtime.CreateForTests();
        var host = new SceneObject("host").AddComponent<Ticker>();
        var tweens = rt.GetSystem<TweenSystem>();
        rt.Step(Frame);
        int listed = rt.ListedBehaviours;
        for (int round = 0; round < 50; round++)
        {
            host.StartCoroutine(host.Brief());
            var temp = new SceneObject("temp" + round);
            temp.AddComponent<Ticker>();
            float v = 0f;
            // The steps add up to about 1.7 s, so this ten-second tween can only go because its
            // target is destroyed.
            Tween.To(temp, () => v, x => v = x, 1f, 10f);
            SceneObject.Destroy(temp);
            // Shorter than one frame of 0.0167 s, so this one runs out by itself.
            Tween.To(() => v, x => v = x, 1f, 0.01f);
            rt.Step(Frame);
            rt.Step(Frame);
        }
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.Equal(0, rt.routines.Count);
        Assert.Equal(listed, rt.ListedBehaviours);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.True(tweens.RecordCount <= 2, $"{tweens.RecordCount} tween records still listed");
    }
}
