/*
 * Builds a live sheet of UI widgets on one canvas, so fills, buttons, toggles, scrolling and the
 * joystick can be tried together. Build creates the widgets, wires their callbacks through
 * closures over its local variables, then hands the moving ones to a SampleDriver on the canvas
 * object, whose Update redraws them. Sound goes through PlayCue, which uses the static speaker
 * that Build sets, so cues are heard only after Build has run and while that source lives.
 * Building again points the speaker at the newer canvas.
 */
using System.Numerics;
using SixTrials.Engine.Audio;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Game.Gallery;

/// <summary>The gallery's UI corner: every widget kind the screens use, live.</summary>
public static class GalleryUiSample
{
    /// <summary>Every synthesised clip gets a button in the cue strip.</summary>
    public static readonly string[] Cues = ClipNames.All;

    /// <summary>
    /// Static, so it can outlive the canvas it sits on; a non-null value alone doesn't mean it can
    /// still play.
    /// </summary>
    private static AudioSource? speaker;

    /// <summary>Plays a clip by name on the sample's own source, on top of what plays.</summary>
    public static void PlayCue(string clip)
    {
        // Silent before the first Build and once the canvas's source is gone, so a late call does
        // nothing.
        if (speaker == null || !speaker.IsAlive) return;
        if (ClipLibrary.Shared.TryGet(clip, out var c)) speaker.PlayOneShot(c, 1f);
        else Engine.Diagnostics.Log.Warning("gallery: no clip " + clip);
    }

    private static readonly Color32 PanelColor = new(28, 34, 52, 235);
    private static readonly Color32 Accent = new(255, 196, 61);

    /// <summary>Builds the sample on its own canvas and returns the canvas.</summary>
    public static Canvas Build(Scene scene)
    {
        var canvas = Ui.Canvas("GalleryUi", sortOrder: 10);
        speaker = canvas.SceneObject.AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        var panel = Ui.Panel("Panel", canvas, Ui.Bottom, new Vector2(0, 30), new Vector2(1020, 1230), PanelColor, 40);
        panel.RaycastTarget = true;

        Ui.RichText("Title", panel, Ui.Top, new Vector2(0, -24), new Vector2(960, 80),
            "<b>UI sample</b> · <color=#FFC43D>rich</color> <size=60>text</size> ✓ ★", 50, Color32.White);

        // Fills of the three kinds, animated back and forth.
        var hBack = Ui.Panel("BarBack", panel, Ui.TopLeft, new Vector2(40, -130), new Vector2(440, 56), new Color32(60, 68, 92), 14);
        hBack.RaycastTarget = false;
        var hFill = Ui.FillImage("BarFill", hBack, Ui.Center, Vector2.Zero, new Vector2(440, 56), new Color32(76, 200, 120), FillMethod.Horizontal, FillOrigin.Left, 0.5f);
        // Repeats the back's radius, since a fill of the same size with square corners would stick
        // out past the rounded back.
        hFill.CornerRadius = 14;
        var hLabel = Ui.Text("BarLabel", panel, Ui.TopLeft, new Vector2(40, -196), new Vector2(440, 50), "Horizontal", 34, new Color32(200, 206, 222), TextAlign.MiddleLeft);

        var vBack = Ui.Panel("ColumnBack", panel, Ui.TopLeft, new Vector2(540, -120), new Vector2(70, 200), new Color32(60, 68, 92), 14);
        vBack.RaycastTarget = false;
        var vFill = Ui.FillImage("ColumnFill", vBack, Ui.Center, Vector2.Zero, new Vector2(70, 200), new Color32(66, 160, 255), FillMethod.Vertical, FillOrigin.Bottom, 0.5f);
        vFill.CornerRadius = 14;

        // A radius of 105 is half of 210, which makes the square panel a circle. The fill does the
        // same with 95 for 190, leaving a ring of 10 units around it.
        var rBack = Ui.Panel("DialBack", panel, Ui.TopRight, new Vector2(-60, -110), new Vector2(210, 210), new Color32(60, 68, 92), 105);
        rBack.RaycastTarget = false;
        var rFill = Ui.FillImage("DialFill", rBack, Ui.Center, Vector2.Zero, new Vector2(190, 190), Accent, FillMethod.Radial360, FillOrigin.Top, 0.5f);
        rFill.CornerRadius = 95;
        var dialText = Ui.Text("DialText", rBack, Ui.Center, Vector2.Zero, new Vector2(200, 80), "50", 56, Color32.White, TextAlign.MiddleCenter, bold: true);

        // Buttons: one counts, one is switched off, one replays the first one's appear pop.
        var counter = Ui.Text("Counter", panel, Ui.TopLeft, new Vector2(40, -320), new Vector2(600, 50), "Pressed 0 times", 36, new Color32(200, 206, 222), TextAlign.MiddleLeft);
        // Captured by the handler below, so the count lives as long as the button and starts from
        // zero with each Build.
        int presses = 0;
        var press = Ui.Button("PressButton", panel, Ui.TopLeft, new Vector2(40, -375), new Vector2(300, 110), "Press me", null, new Color32(66, 133, 244));
        press.OnClick.AddListener(() => { presses++; counter.Value = "Pressed " + presses + (presses == 1 ? " time" : " times"); PlayCue(ClipNames.ButtonClick); });
        // The handler would overwrite the press counter, so a disabled button that still fires
        // shows up at once.
        var off = Ui.Button("OffButton", panel, Ui.TopLeft, new Vector2(360, -375), new Vector2(300, 110), "Disabled", () => counter.Value = "should not happen", new Color32(120, 120, 130));
        off.Interactable = false;
        var pop = Ui.Button("PopButton", panel, Ui.TopLeft, new Vector2(680, -375), new Vector2(300, 110), "Pop ←", null, new Color32(232, 93, 117));
        // The animator is looked up at press time and must exist on the press button, or the
        // handler throws.
        pop.OnClick.AddListener(() => press.GetComponent<UiAnimator>()!.SetTrigger("State2"));

        // Toggles with a change readout.
        var toggleState = Ui.Text("ToggleState", panel, Ui.TopRight, new Vector2(-40, -525), new Vector2(360, 50), "Music on", 34, new Color32(200, 206, 222), TextAlign.MiddleRight);
        // Both toggles write the same readout, which shows whichever changed last. Its starting
        // text matches this toggle's initial true.
        Ui.Toggle("MusicToggle", panel, Ui.TopLeft, new Vector2(40, -515), "Music", true, on => toggleState.Value = on ? "Music on" : "Music off");
        Ui.Toggle("VibrationToggle", panel, Ui.TopLeft, new Vector2(40, -600), "Vibration", false, on => toggleState.Value = on ? "Vibration on" : "Vibration off");

        // A faded group that still blocks presses behind it, and lets its own button through when shown.
        var faded = Ui.Rect("FadedGroup", panel, Ui.TopRight, new Vector2(-40, -590), new Vector2(360, 90));
        Ui.Image(faded, new Color32(255, 255, 255, 40), 20);
        Ui.Text(Ui.Rect("Label", faded), "Canvas group α 0.5", 32, Color32.White);
        Ui.Group(faded, alpha: 0.5f);

        // A vertical list in a scroll view.
        var list = Ui.ScrollView("List", panel, Ui.BottomLeft, new Vector2(40, 170), new Vector2(460, 340), 12 * 72 + 8, new Color32(18, 22, 36));
        for (int i = 0; i < 12; i++)
        {
            var row = Ui.Rect("Row" + i, list.Content!, Ui.TopLeft, new Vector2(8, -8 - i * 72), new Vector2(444, 64));
            Ui.Image(row, i % 2 == 0 ? new Color32(46, 54, 78) : new Color32(38, 45, 66), 12).RaycastTarget = true;
            Ui.Text(Ui.Rect("Text", row), "• List row " + (i + 1), 34, Color32.White, TextAlign.MiddleLeft).RectTransform.Fill(16);
        }

        // The joystick with a readout of its axes.
        var stick = Ui.Joystick("Joystick", panel, Ui.BottomRight, new Vector2(-40, 170), new Vector2(440, 340), baseSize: 260);
        // With the pivot in the bottom right corner, the offset places that corner: 40 in from the
        // panel's right edge and 170 up.
        stick.RectTransform().Pivot = new Vector2(1, 0);
        stick.GetComponent<Image>()!.Color = new Color32(255, 255, 255, 14);
        stick.GetComponent<Image>()!.CornerRadius = 24;
        var axes = Ui.Text("Axes", stick, Ui.Top, new Vector2(0, -10), new Vector2(420, 44), "x 0.00  y 0.00", 30, new Color32(200, 206, 222));
        axes.RectTransform.Pivot = new Vector2(0.5f, 1);

        // A horizontal strip of cue buttons.
        var cues = Ui.ScrollView("Cues", panel, Ui.Bottom, new Vector2(0, 30), new Vector2(940, 120), 0, new Color32(18, 22, 36), vertical: false, horizontal: true, contentWidth: Cues.Length * 250 + 10);
        for (int i = 0; i < Cues.Length; i++)
        {
            // A copy per pass for the closure. Capturing i instead would share one variable, which
            // equals Cues.Length by the time a button is pressed.
            var cue = Cues[i];
            Ui.Button("Cue" + cue, cues.Content!, new Vector2(0, 0.5f), new Vector2(10 + i * 250, 0), new Vector2(240, 96), "♪ " + cue, () => PlayCue(cue), new Color32(92, 84, 170), 26)
              .RectTransform().Pivot = new Vector2(0, 0.5f);
        }

        var driver = canvas.SceneObject.AddComponent<SampleDriver>();
        // Filled in after the component is added, which is why the driver checks its references
        // for null before using them.
        driver.Bar = hFill; driver.Column = vFill; driver.Dial = rFill; driver.DialText = dialText; driver.Stick = stick; driver.Axes = axes;
        _ = hLabel;
        return canvas;
    }

    private static RectTransform RectTransform(this Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>Moves the fills back and forth and shows the stick's axes.</summary>
    private sealed class SampleDriver : Behaviour
    {
        public Image? Bar, Column, Dial;
        public Text? DialText, Axes;
        public Joystick? Stick;
        private float t;
        /// <summary>
        /// Start values no rounded axis reading matches, so the first Update with a stick writes
        /// the text.
        /// </summary>
        private int shownX = int.MinValue, shownY = int.MinValue;
        private bool shownMove;

        protected override void Update()
        {
            // Unscaled time keeps the fills moving when game time is slowed or stopped.
            t += Runtime.Clock.UnscaledDeltaTime;
            // Runs 0 to 1 and back in 2π / 1.3, about 4.8 seconds, starting empty. The other two
            // add 2 and 4 radians to stay out of step: at t = 0 the column is near 0.71 and the
            // dial near 0.83.
            float a = 0.5f - 0.5f * MathF.Cos(t * 1.3f);
            if (Bar != null) Bar.FillAmount = a;
            if (Column != null) Column.FillAmount = 0.5f - 0.5f * MathF.Cos(t * 1.3f + 2f);
            if (Dial != null) Dial.FillAmount = 0.5f - 0.5f * MathF.Cos(t * 1.3f + 4f);
            // Reads the dial's fill after it is set above, so number and dial agree: 0.827 shows
            // as 83.
            if (DialText != null && Dial != null) DialText.SetNumber((int)MathF.Round(Dial.FillAmount * 100));
            if (Stick != null && Axes != null)
            {
                // Compared as whole hundredths, so changes too small to show don't rebuild the
                // string: 0.701 and 0.704 both give 70.
                int x = (int)MathF.Round(Stick.Horizontal * 100), y = (int)MathF.Round(Stick.Vertical * 100);
                if (x != shownX || y != shownY || Stick.isMove != shownMove)
                {
                    shownX = x; shownY = y; shownMove = Stick.isMove;
                    Axes.Value = $"x {x / 100f:0.00}  y {y / 100f:0.00}{(Stick.isMove ? "  •" : "")}";
                }
            }
        }
    }
}
