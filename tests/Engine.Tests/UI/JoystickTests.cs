/*
 * Checks the on-screen joystick through simulated touches and keys. Each test takes a fresh
 * fixture and stick from Make, feeds it input, then reads isMove, the axes and the knob or base
 * position. Touch offsets are in canvas units from the stick's centre, and 120 of them are full
 * deflection. Keys are set on the raw input and need a Step before the stick shows them.
 */
using System.Numerics;
using SixTrials.Engine.Input;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class JoystickTests
{
    // Area 400x400 at the canvas centre, base 300 → knob range 120.
    private static (UiFixture f, Joystick j, Vector2 centre) Make(bool appear = false)
    {
        var f = new UiFixture();
        var j = Ui.Joystick("Stick", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(400, 400), baseSize: 300, appearWhereTouched: appear);
        f.Step();
        return (f, j, new Vector2(540, 960));
    }

    [Fact]
    public void PressDragAndReleaseDriveTheAxesAndTheFlag()
    {
        var (f, j, c) = Make();
        Assert.False(j.isMove);

        f.Press(c);
        Assert.True(j.isMove);
        Assert.Equal(Vector2.Zero, j.Direction);

        // 60 of the 120 units of range gives 0.5.
        f.Move(c + new Vector2(60, 0));
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(0f, j.Vertical, 3);

        // Past the range (and out of the area): clamped to the unit circle.
        f.Move(c + new Vector2(0, -900));
        Assert.Equal(-1f, j.Vertical, 3);
        f.Move(c + new Vector2(500, 500));
        // The diagonal drag is shortened to length 1 rather than clamped per axis, so both axes
        // read about 0.707 and the knob sits about 85 units out on each.
        Assert.Equal(1f, j.Direction.Length(), 3);
        Assert.Equal(j.Horizontal, j.Vertical, 3);
        Assert.Equal(j.Direction * 120f, j.Knob!.AnchoredPosition);

        f.Release();
        Assert.False(j.isMove);
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(Vector2.Zero, j.Knob.AnchoredPosition);
    }

    /// <summary>
    /// Both ways of switching the stick off, the component alone or its whole object, must end the
    /// hold at once, without waiting for a Step.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisablingWhileHeldClearsTheFlagAndRecentres(bool deactivateObject)
    {
        var (f, j, c) = Make();
        f.Press(c); f.Move(c + new Vector2(120, 0));
        Assert.True(j.isMove);

        if (deactivateObject) j.SceneObject.SetActive(false); else j.Enabled = false;
        Assert.False(j.isMove);
        Assert.Equal(Vector2.Zero, j.Direction);

        // The finger keeps moving and lifts: nothing comes back.
        f.Move(c + new Vector2(0, 120));
        f.Release();
        if (deactivateObject) j.SceneObject.SetActive(true); else j.Enabled = true;
        f.Step();
        Assert.False(j.isMove);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void PressOutsideTheAreaDoesNotTakeTheStick()
    {
        var (f, j, c) = Make();
        // The area reaches 200 units up from the centre, so 400 is outside. The hold is decided at
        // the press: sliding in afterwards does not start one.
        f.Press(c + new Vector2(0, 400));
        f.Move(c);
        Assert.False(j.isMove);
        f.Release();
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Down }, 0f, -1f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void KeysDriveTheSameAxes(Key[] keys, float x, float y)
    {
        var (f, j, _) = Make();
        foreach (var k in keys) f.Runtime.Input.SetKeyRaw(k, true);
        f.Step();
        // Holding keys counts as moving even when they cancel: A with D gives a zero direction but
        // isMove stays true. W with D is scaled to unit length, hence 0.7071 on each axis.
        Assert.True(j.isMove);
        Assert.Equal(x, j.Horizontal, 3);
        Assert.Equal(y, j.Vertical, 3);

        foreach (var k in keys) f.Runtime.Input.SetKeyRaw(k, false);
        f.Step();
        Assert.False(j.isMove);
        Assert.Equal(Vector2.Zero, j.Direction);
    }

    [Fact]
    public void FingerWinsOverKeysAndKeysResumeAfterTheLift()
    {
        var (f, j, c) = Make();
        f.Runtime.Input.SetKeyRaw(Key.A, true);
        f.Press(c + new Vector2(0, 60));
        // A is still held, yet Horizontal is 0: the finger replaces the keys and is not added to
        // them.
        Assert.Equal((0f, 0.5f), (j.Horizontal, j.Vertical));
        f.Release();
        // The keys take over on the next frame after the lift.
        f.Step();
        Assert.True(j.isMove);
        Assert.Equal(-1f, j.Horizontal, 3);
    }

    [Fact]
    public void AppearWhereTouchedMovesTheBaseUnderTheFingerAndBackOnRelease()
    {
        var (f, j, c) = Make(appear: true);
        // At (440, 1040), off the centre but still inside the 400x400 area.
        var touch = c + new Vector2(-100, 80);
        f.Press(touch);
        Assert.Equal(touch, j.Base!.WorldRect.Center);
        // The base is now centred on the finger, so the press alone gives no deflection; a fixed
        // base would already read a direction here.
        Assert.Equal(Vector2.Zero, j.Direction);
        f.Move(touch + new Vector2(0, 120));
        Assert.Equal(1f, j.Vertical, 3);
        f.Release();
        Assert.Equal(c, j.Base.WorldRect.Center);
    }
}
