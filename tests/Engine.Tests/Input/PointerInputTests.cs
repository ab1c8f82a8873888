/*
 * Covers the two ends of pointer input: the live state, which must withstand unusable positions,
 * and the tape, which stores frames and must give them back exactly. The live test sends raw
 * positions and steps the runtime so that they take effect. The tape tests write to text, read it
 * back and compare, and also hold the tape to a small memory cost per frame.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Input;

namespace SixTrials.Engine.Tests.Input;

public class PointerInputTests
{
    [Theory]
    [InlineData(float.NaN, 100f)]
    [InlineData(100f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    [InlineData(1e30f, 100f)]
    [InlineData(100f, -2e5f)]
    public void A_position_that_is_not_a_usable_number_is_dropped_and_the_last_good_one_stays(float x, float y)
    {
        var rt = Runtime.CreateForTests();
        rt.Input.Press(new Vector2(300, 400));
        rt.Step(1f / 60f);
        rt.Input.MoveTo(new Vector2(x, y));
        rt.Step(1f / 60f);
        rt.Input.MoveTo(new Vector2(x, y));
        rt.Step(1f / 60f);
        Assert.Equal(new Vector2(300, 400), rt.Input.Position);
        Assert.Equal(Vector2.Zero, rt.Input.Delta);
        Assert.True(rt.Input.Held);
        Assert.Equal(2, rt.Input.DroppedPositions);
        // Two positions were dropped but only one line is logged, so a stream of bad input does
        // not flood the log.
        Assert.Single(rt.Log.Lines, l => l.Contains("not a usable number"));
        // The held state still goes through: a release with a bad position is a release where the finger was.
        rt.Input.SetRaw(false, new Vector2(float.NaN, float.NaN));
        rt.Step(1f / 60f);
        Assert.True(rt.Input.Up);
        Assert.Equal(new Vector2(300, 400), rt.Input.Position);
    }

    [Fact]
    public void A_tape_written_and_read_back_gives_the_same_frames()
    {
        var tape = new InputTape { Seed = 42, Headless = false, Arguments = new[] { "--level", "3" }, InitialStore = "{\n \"int\": {}\n}" };
        tape.Add(new InputFrame(1f / 60f, false, false, false, 540f, 960f, 0));
        // 0.1f + 0.2f has no short decimal form, so it shows whether the text keeps enough digits
        // to restore the same float.
        tape.Add(new InputFrame(0.0173f, true, true, false, 0.1f + 0.2f, -12.5f, 0b101));
        tape.Add(new InputFrame(0.0161f, false, true, true, 1079.999f, 1e-7f, 1 << 13));
        tape.Outcome = "{\"level\":3}";
        var text = new StringWriter();
        tape.Write(text);
        var back = InputTape.Read(new StringReader(text.ToString()), out var error);
        Assert.Null(error);
        Assert.Equal(tape.Frames, back!.Frames);
        Assert.Equal((42, false, "{\n \"int\": {}\n}", "{\"level\":3}"), (back.Seed, back.Headless, back.InitialStore, back.Outcome));
        Assert.Equal(tape.Arguments, back.Arguments);

        // Spoils the second frame's time; reading must then give no tape at all and name the line
        // at fault.
        var cut = text.ToString().Replace("f 0.0173", "f x");
        Assert.Null(InputTape.Read(new StringReader(cut), out error));
        Assert.Contains("line 4", error);
    }

    [Fact]
    public void A_tape_keeps_equal_frames_in_a_row_one_by_one_and_bit_for_bit()
    {
        var idle = new InputFrame(1f / 60f, false, false, false, 540f, 960f, 0);
        var negativeZero = idle with { X = -0f };
        var tape = new InputTape();
        for (int i = 0; i < 1000; i++) tape.Add(idle);
        tape.Add(negativeZero);
        tape.Add(idle);
        var text = new StringWriter();
        tape.Write(text);
        var back = InputTape.Read(new StringReader(text.ToString()), out _)!;
        Assert.Equal(1002, back.Frames.Count);
        Assert.Equal(1002, text.ToString().Split('\n').Count(l => l.StartsWith("f ")));
        Assert.Equal(-0f, back.Frames[1000].X);
        // Needed besides the equality check, because -0f equals 0f and a lost sign would pass
        // there.
        Assert.True(float.IsNegative(back.Frames[1000].X), "-0 merged into the run of +0 frames");
        Assert.False(float.IsNegative(back.Frames[1001].X));
        Assert.Equal(tape.Frames, back.Frames);
        // A cut at a frame inside a run writes that many frames.
        var cut = new StringWriter();
        tape.Write(cut, frameCount: 10);
        Assert.Equal(10, cut.ToString().Split('\n').Count(l => l.StartsWith("f ")));
    }
    [Fact]
    public void A_long_drag_is_kept_in_a_few_bytes_a_frame_and_read_back_exactly()
    {
        // A bot's drag: the pointer moves a little every frame, so no two frames in a row are equal.
        var random = new Random(7);
        var frames = new InputFrame[200_000];
        float x = 540f, y = 960f;
        for (int i = 0; i < frames.Length; i++)
        {
            x += (float)(random.NextDouble() - 0.5);
            y += (float)(random.NextDouble() - 0.5);
            // The finger lifts for one frame in every 500 and goes down again in the next, so
            // flags change in the middle of the drag.
            bool held = i % 500 != 0;
            float dt = i % 997 == 0 ? 0.0173f : 1f / 60f;
            // Sets the highest bit along with two low ones, so a negative key mask has to survive
            // as well.
            int keys = i % 3001 == 0 ? int.MinValue | 5 : 0;
            frames[i] = new InputFrame(dt, held, held && i % 500 == 1, !held, i == 1234 ? -0f : x, y, keys);
        }
        var tape = new InputTape();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var f in frames) tape.Add(f);
        // The three floats and the key mask alone take 16 bytes, so a limit of 8 can only be met
        // by packing the frames. The division rounds down.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames.Length;
        Assert.True(perFrame <= 8, $"the tape took {perFrame} bytes a frame");

        Assert.Equal(frames, tape.Frames);
        // Reads by index far into the tape, a different way in from the enumeration above.
        Assert.Equal(frames[150_000], tape.Frames[150_000]);
        Assert.True(float.IsNegative(tape.Frames[1234].X));
        var text = new StringWriter();
        tape.Write(text);
        Assert.Equal(frames, InputTape.Read(new StringReader(text.ToString()), out _)!.Frames);

        // With room made between levels, a level's worth of that drag (over a minute) allocates nothing.
        var level = new InputTape();
        // Has to come before the reading of the allocation counter, since making the room is what
        // allocates.
        level.KeepRoomAhead();
        before = GC.GetAllocatedBytesForCurrentThread();
        // 5000 frames at about 1/60 s are some 83 s of play.
        for (int i = 0; i < 5000; i++) level.Add(frames[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(frames[4998], level.Frames[4998]);
    }
}
