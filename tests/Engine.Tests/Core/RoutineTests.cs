using System.Collections;
using SixTrials.Engine.Core;
using SixTrials.Engine.Routines;

namespace SixTrials.Engine.Tests.Core;

public class RoutineTests
{
    private const float Frame = 1f / 60f;

    private sealed class Host : Behaviour
    {
        public List<string> Journal = new();
        public void Note(string s) => Journal.Add($"{s}@{Runtime.Clock.FrameCount}");
    }

    private static (Runtime rt, Host host) Make()
    {
        var rt = Runtime.CreateForTests();
        var host = new SceneObject("host").AddComponent<Host>();
        return (rt, host);
    }

    /// <summary>
    /// Takes whatever object a routine may yield, so one body serves for both the real-time and the
    /// game-time wait.
    /// </summary>
    private static IEnumerator Wait(Host h, object wait, string label)
    {
        h.Note(label + " begin");
        yield return wait;
        h.Note(label + " end");
    }

    [Fact]
    public void Real_time_wait_ends_after_one_second_with_time_scale_zero_but_game_time_wait_does_not()
    {
        var (rt, h) = Make();
        rt.Clock.TimeScale = 0f;
        h.StartCoroutine(Wait(h, new WaitForSecondsRealtime(1f), "real"));
        h.StartCoroutine(Wait(h, new WaitForSeconds(1f), "game"));
        // One frame short of a second, so the real-time wait must still be pending; the next step
        // ends it at frame 60.
        for (int i = 0; i < 59; i++) rt.Step(Frame);
        Assert.DoesNotContain("real end@59", h.Journal);
        rt.Step(Frame);
        for (int i = 0; i < 300; i++) rt.Step(Frame);
        Assert.Equal(new[] { "real begin@0", "game begin@0", "real end@60" }, h.Journal);
        // Frame 360 has been reached with no game time gone. The wait then needs its full second,
        // 60 frames, and ends at 420.
        rt.Clock.TimeScale = 1f;
        for (int i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Equal("game end@420", h.Journal[^1]);
    }

    [Fact]
    public void Null_waits_a_frame_end_of_frame_waits_for_the_late_updates()
    {
        var (rt, h) = Make();
        IEnumerator Body()
        {
            h.Note("a");
            yield return null;
            h.Note("b");
            // Resumes within the same frame, so "c" shares frame 1 with "b", while the condition
            // after it holds the routine until frame 5.
            yield return WaitForEndOfFrame.Instance;
            h.Note("c");
            yield return new WaitUntil(() => h.Runtime.Clock.FrameCount >= 5);
            h.Note("d");
        }
        var r = h.StartCoroutine(Body());
        Assert.True(r.IsRunning);
        for (int i = 0; i < 6; i++) rt.Step(Frame);
        Assert.Equal(new[] { "a@0", "b@1", "c@1", "d@5" }, h.Journal);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_outer_resumes()
    {
        var (rt, h) = Make();
        IEnumerator Inner()
        {
            h.Note("inner 1");
            yield return null;
            h.Note("inner 2");
        }
        IEnumerator Outer()
        {
            h.Note("outer 1");
            // A yielded enumerator runs its first part at once, in the same frame. The outer
            // routine goes on in the frame after the inner one ends: "inner 2" at 1, "outer 2" at
            // 2.
            yield return Inner();
            h.Note("outer 2");
            var other = h.StartCoroutine(Inner());
            // Yielding a routine that was started separately waits in the same way: it ends at 3
            // and the outer one resumes at 4.
            yield return other;
            h.Note("outer 3");
        }
        h.StartCoroutine(Outer());
        for (int i = 0; i < 6; i++) rt.Step(Frame);
        Assert.Equal(new[] { "outer 1@0", "inner 1@0", "inner 2@1", "outer 2@2", "inner 1@2", "inner 2@3", "outer 3@4" }, h.Journal);
    }

    [Fact]
    public void Stopping_a_routine_stops_the_routine_it_is_running_inside_it()
    {
        var (rt, h) = Make();
        IEnumerator Inner()
        {
            while (true) { h.Note("inner"); yield return null; }
        }
        IEnumerator Outer() { yield return Inner(); h.Note("outer after"); }
        var outer = h.StartCoroutine(Outer());
        rt.Step(Frame);
        // The inner loop never ends by itself, so an empty journal afterwards shows that stopping
        // the outer routine stopped it too.
        h.StopCoroutine(outer);
        h.Journal.Clear();
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.Empty(h.Journal);
    }

    [Fact]
    public void StopCoroutine_and_StopAllCoroutines()
    {
        var (rt, h) = Make();
        IEnumerator Tick(string n) { while (true) { h.Note(n); yield return null; } }
        var a = h.StartCoroutine(Tick("a"));
        h.StartCoroutine(Tick("b"));
        rt.Step(Frame);
        // Stops one routine by its handle, so "b" alone ticks in frame 2 before the host stops the
        // rest.
        h.StopCoroutine(a);
        rt.Step(Frame);
        h.StopAllCoroutines();
        rt.Step(Frame);
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "b@2" }, h.Journal);
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void Deactivating_a_parent_stops_its_childrens_routines_and_an_inactive_object_starts_none()
    {
        var rt = Runtime.CreateForTests();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform).AddComponent<Host>();
        IEnumerator Tick() { while (true) { child.Note("tick"); yield return null; } }
        var r = child.StartCoroutine(Tick());
        rt.Step(Frame);
        // The child's own flag is untouched; going inactive through the parent is enough to end
        // its routine.
        parent.SetActive(false);
        Assert.False(r.IsRunning);
        parent.SetActive(true); // stopped routines stay stopped
        rt.Step(Frame);
        Assert.Equal(new[] { "tick@0", "tick@1" }, child.Journal);
        parent.SetActive(false);
        // On an inactive object the call still returns a handle, one that is not running, and
        // leaves a message in the log.
        Assert.False(child.StartCoroutine(Tick()).IsRunning);
        Assert.True(rt.Log.Contains("inactive"));
    }

    [Fact]
    public void Exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        var (rt, h) = Make();
        // Throws on its resume in frame 1, while the other routine still has a frame to wait and
        // must finish at 2.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine blew up"); }
        IEnumerator Good() { yield return null; yield return null; h.Note("good done"); }
        var bad = h.StartCoroutine(Bad());
        h.StartCoroutine(Good());
        for (int i = 0; i < 3; i++) rt.Step(Frame);
        Assert.False(bad.IsRunning);
        Assert.Contains("good done@2", h.Journal);
        Assert.True(rt.Log.Contains("routine blew up"));
    }
}
