/*
 * Counts the FixedUpdate calls made over sixty 1/60 s frames at several time scales, showing that
 * fixed steps follow scaled game time.
 */
using SixTrials.Engine.Core;

namespace SixTrials.Engine.Tests.Core;

public class FixedStepTests
{
    private sealed class StepCounter : Behaviour
    {
        public int steps;
        public float lastDelta;
        protected internal override void FixedUpdate() { steps++; lastDelta = Engine.Time.DeltaTime; }
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void FixedSteps_FollowGameTime_SlowMotionMakesThemRarer(float timeScale, int expectedSteps)
    {
        var runtime = Runtime.CreateForTests();
        var counter = new SceneObject(runtime, "counter").AddComponent<StepCounter>();
        // This frame is stepped and its count dropped, so the total covers just the sixty frames
        // below.
        runtime.Step(1f / 60f);
        counter.steps = 0;
        runtime.Clock.TimeScale = timeScale;
        for (int i = 0; i < 60; i++) runtime.Step(1f / 60f);
        // One step of slack allows for time carried between frames: 25 expected accepts 24 to 26.
        Assert.InRange(counter.steps, expectedSteps - 1, expectedSteps + 1);
        if (expectedSteps > 0) Assert.Equal(runtime.Clock.FixedDeltaTime, counter.lastDelta);
    }
}
