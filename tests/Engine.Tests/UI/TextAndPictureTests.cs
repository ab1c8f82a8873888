/*
 * Checks the UI's text and picture handling: parsing rich text into styled runs, breaking and
 * aligning lines, number labels that reuse their strings, lookup of pictures by path, and where
 * silhouettes and cropped textures draw. Tests that need a canvas or a registry build their own
 * UiFixture, while the parser test and the cropped-picture test work on plain objects. Line layout
 * is measured with FixedMetrics, whose single glyph width lets line breaks and positions be worked
 * out by hand. The number-label tests compare references and allocated bytes as well as text,
 * because reusing strings is the behaviour they guard.
 */
using System.Numerics;
using SixTrials.Engine.Core;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class TextAndPictureTests
{
    [Fact]
    public void RichTextSplitsIntoStyledRunsOverThePlainText()
    {
        var runs = new List<TextRun>();
        var plain = new System.Text.StringBuilder();
        // White, 40 and not bold are the base style, which applies outside the tags and returns
        // when a tag closes.
        RichTextParser.Parse("Get <color=#FF8800>x<b>2</b></color> <size=30>coins</size> <i>now</i>", Color32.White, 40, false, runs, plain);

        // The color, b and size tags are removed, but the i tag is not interpreted and stays in
        // the text as ordinary characters.
        Assert.Equal("Get x2 coins <i>now</i>", plain.ToString());
        var orange = new Color32(255, 136, 0);
        // Starts and lengths count characters of the plain text, not of the markup, and the runs
        // join without gaps. The last run starts at 12 and holds the space, "<i>", "now" and
        // "</i>": 1 + 3 + 3 + 4 = 11 characters, which ends at the full length of 23.
        Assert.Equal(new[]
        {
            new TextRun(0, 4, Color32.White, 40, false, false),
            new TextRun(4, 1, orange, 40, false, true),
            new TextRun(5, 1, orange, 40, true, true),
            new TextRun(6, 1, Color32.White, 40, false, false),
            new TextRun(7, 5, Color32.White, 30, false, false),
            new TextRun(12, 11, Color32.White, 40, false, false),
        }, runs);
    }

    [Fact]
    public void WrappingBreaksBetweenWordsAndSplitsOverlongWords()
    {
        var f = new UiFixture();
        var t = Ui.Text("T", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(200, 400), "one two three", 40, null, TextAlign.UpperLeft);
        var layout = new TextLayout();
        var m = new FixedMetrics(20); // every glyph 20 wide: 10 per line
        layout.Update(t, t.RectTransform.LayoutRect.Size, m);
        Assert.Equal(2, layout.LineCount); // "one two " | "three"
        // Spaces take glyph slots too: "one two " fills 0 to 7, and "three" would need 13 places
        // on a line of 10, so it moves down whole.
        Assert.Equal(0f, layout.Glyphs[8].X);      // 't' of three starts the second line
        Assert.True(layout.Glyphs[8].Top > layout.Glyphs[0].Top);

        // No rebuild when nothing changed; a rebuild when the text does.
        Assert.False(layout.Update(t, t.RectTransform.LayoutRect.Size, m));
        t.Value = "abcdefghijklmnopqrstuvwxy";
        // The 25 letters have no space to break at, so they are cut at the line width into 10, 10
        // and 5.
        Assert.True(layout.Update(t, t.RectTransform.LayoutRect.Size, m));
        Assert.Equal(3, layout.LineCount);

        // Centred: the single short line sits in the middle.
        t.Value = "ab"; t.Alignment = TextAlign.MiddleCenter;
        layout.Update(t, t.RectTransform.LayoutRect.Size, m);
        // Two glyphs of 20 leave 160 of the 200 free, and half of that is 80.
        Assert.Equal(80f, layout.Glyphs[0].X);
        // The glyph box (40 tall) sits centred in the 400-tall rect.
        Assert.Equal((400 - 40) / 2f, layout.Glyphs[0].Top, 2);
    }

    [Fact]
    public void SetNumberOnlyBuildsAStringWhenTheNumberChanges()
    {
        var f = new UiFixture();
        var t = Ui.Text("T", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(200, 100), "");
        t.SetNumber(7);
        var first = t.Value;
        int version = t.Version;
        t.SetNumber(7);
        // Compares references, so an equal string that was built anew would fail here.
        Assert.Same(first, t.Value);
        Assert.Equal(version, t.Version);
        t.SetNumber(8);
        Assert.Equal("8", t.Value);
    }

    [Fact]
    public void Counter_with_prefix_or_suffix_shows_each_label_and_counting_again_builds_no_string()
    {
        var f = new UiFixture();
        var money = Ui.Text("Money", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(200, 100), "");
        var percent = Ui.Text("Percent", f.Canvas, Ui.Center, Vector2.Zero, new Vector2(200, 100), "");
        void Count()
        {
            // Integer division keeps the percentage the same for three steps in a row, and 300 / 3
            // ends it at 100.
            for (int n = 0; n <= 300; n++) { money.SetNumber(n, prefix: "+"); percent.SetNumber(n / 3, suffix: "%"); }
        }
        Count();
        Assert.Equal("+300", money.Value);
        Assert.Equal("100%", percent.Value);
        money.SetNumber(-7, prefix: "+");
        // The prefix goes in front of the whole number, minus sign included.
        Assert.Equal("+-7", money.Value);
        // The number is already 100 here and only the suffix goes away, so comparing numbers alone
        // would leave the old "100%" in place.
        percent.SetNumber(100);
        Assert.Equal("100", percent.Value);

        // The earlier Count has already built each of these labels, so a second pass must find
        // them all ready although the number changes at each step.
        Assert.Equal(0, AllocationProbe.Least(Count, windows: 3));

        // Labels built ahead, up to the top of the int range, are the ones the counter shows.
        Text.PrepareNumbers(int.MaxValue - 2, int.MaxValue);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs three times: after int.MaxValue the increment wraps to a negative number, which
        // ends the loop. A test of n <= int.MaxValue would never end.
        for (int n = int.MaxValue - 2; n > 0; n++) money.SetNumber(n);
        // The byte count is read before the next line, whose ToString may allocate a string of its
        // own.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(int.MaxValue.ToString(), money.Value);
    }

    [Fact]
    public void PicturesAreFoundByPathAndRenderedModelsHaveTheAskedSize()
    {
        var f = new UiFixture();
        var reg = f.Runtime.GetSystem<PictureRegistry>();
        Assert.Null(reg.Load("Avatar/SkinGood/3"));

        var model = new SceneObject("Skin3");
        var pic = reg.RenderAndRegister("Avatar/SkinGood/3", model, 256, 320, Color32.Clear);
        Assert.Equal((256, 320), (pic.Width, pic.Height));
        Assert.Same(pic, PictureResources.Load("Avatar/SkinGood/3"));
        // Paths are matched with case, so the lower-case spelling finds nothing.
        Assert.Null(reg.Load("avatar/skingood/3"));

        var img = Ui.Image(Ui.Rect("I", f.Canvas), Color32.White);
        // An unknown path is reported by the return value, not by an exception, and the image
        // stays without a sprite.
        Assert.False(img.SetSprite("Avatar/SkinGood/4"));
        Assert.Null(img.Sprite);
        Assert.True(img.SetSprite("Avatar/SkinGood/3"));
        Assert.Same(pic, img.Sprite);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture("bad", 0, 10));
    }

    [Fact]
    public void A_silhouette_draws_from_its_pictures_texture_and_loses_it_with_the_picture()
    {
        var f = new UiFixture();
        var reg = f.Runtime.GetSystem<PictureRegistry>();
        var pic = reg.Register("Render/3", new Picture("skin3", 320, 320, new Raylib_cs.Texture2D { Id = 7, Width = 320, Height = 320 }) { FlipY = true });
        var shade = new Color32(58, 52, 104);
        var bg = reg.Register("Render/bg3", pic.Silhouette("skin3bg", shade));
        Assert.True(bg.IsSilhouette);
        Assert.False(pic.IsSilhouette);
        // Texture, size and vertical flip come from the picture; only the tint is the silhouette's
        // own.
        Assert.Equal((7u, 320, 320, true, shade), (bg.Texture!.Value.Id, bg.Width, bg.Height, bg.FlipY, bg.Tint));

        // The silhouette owns nothing: letting it go keeps the picture's texture.
        reg.Unregister("Render/bg3");
        Assert.Equal(7u, pic.Texture!.Value.Id);

        // A silhouette kept after its picture is replaced must not draw a released texture.
        var kept = pic.Silhouette("skin3bg", shade);
        reg.Register("Render/3", new Picture("skin3", 320, 320));
        Assert.Null(pic.Texture);
        // This silhouette was never registered, so it can only have lost its texture through the
        // picture it was made from.
        Assert.Null(kept.Texture);
    }

    [Fact]
    public void A_picture_holding_only_its_drawn_part_places_that_part_where_it_lies_in_the_whole()
    {
        // A standing figure in a 320 square: the texture keeps columns 100-219 and rows 20-299.
        var area = new Raylib_cs.Rectangle(100, 20, 120, 280);
        var pic = new Picture("skin5", 320, 320, new Raylib_cs.Texture2D { Id = 9, Width = 120, Height = 280 }) { TextureArea = area };
        var whole = new Raylib_cs.Rectangle(10, 30, 640, 480);

        var placed = pic.TextureDest(whole);
        // The whole is scaled by 640 / 320 = 2 across and 480 / 320 = 1.5 down, so the part lands
        // at 10 + 100 * 2 = 210 and 30 + 20 * 1.5 = 60, with size 120 * 2 by 280 * 1.5.
        Assert.Equal((210f, 60f, 240f, 420f), (placed.X, placed.Y, placed.Width, placed.Height));
        // Its silhouette draws from the same texture, so from the same place.
        Assert.Equal(placed, pic.Silhouette("skin5bg", new Color32(58, 52, 104)).TextureDest(whole));
        // Without a TextureArea the texture stands for the full picture and fills the whole
        // rectangle.
        Assert.Equal(whole, new Picture("full", 320, 320).TextureDest(whole));
    }

    /// <summary>
    /// Ignores character, size and weight, so a glyph's place depends only on its position in the
    /// line.
    /// </summary>
    private sealed class FixedMetrics(float w) : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize, bool bold) => w;
    }
}
