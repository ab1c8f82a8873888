/*
 * Checks what the UI renderer submits for drawing and with which settings: culling by visible
 * area, switching of blending, glyph bounds, the button whose look a graphic takes, and the glyph
 * index stored at layout. The font tests read the shipped font files through LoadShippedGlyphs,
 * without a window, and compare the engine's bounds and index table with raylib's data. The glyphs
 * they get are native memory, which each test releases in a finally block.
 */
using System.Numerics;
using Raylib_cs;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.UI;

namespace SixTrials.Engine.Tests.UI;

public class UiSubmitTests
{
    /// <summary>
    /// Built anew on each access, so Window and Clip are set by then although they are declared
    /// further down.
    /// </summary>
    public static TheoryData<string, Rectangle, Rectangle, bool> Cases => new()
    {
        { "inside the window", new(10, 10, 50, 50), Window, true },
        { "across the left edge", new(-20, 10, 50, 50), Window, true },
        { "in the bottom letterbox band", new(0, 900, 540, 40), Window, true },
        { "touching the right edge from outside", new(540, 10, 50, 50), Window, false },
        { "touching the left edge from outside", new(-50, 10, 50, 50), Window, false },
        { "a panel slid below the window", new(10, 960, 500, 400), Window, false },
        { "above the window", new(10, -60, 50, 50), Window, false },
        { "no width", new(10, 10, 0, 50), Window, false },
        { "a row scrolled below its view", new(0, 300, 540, 40), Clip, false },
        { "a row half in its view", new(0, 290, 540, 40), Clip, true },
    };

    private static readonly Rectangle Window = new(0, 0, 540, 960);
    /// <summary>
    /// Spans y from 100 to 300: a row starting at 300 only touches its lower edge and is left out,
    /// while one starting at 290 reaches 10 pixels into it.
    /// </summary>
    private static readonly Rectangle Clip = new(0, 100, 540, 200);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_rects_reaching_the_visible_area_are_submitted(string what, Rectangle rect, Rectangle visible, bool shown)
    {
        // Sharing an edge does not count as overlapping. The case's description is passed as the
        // message, so a failure names the case.
        Assert.True(UiRenderer.Overlaps(rect, visible) == shown, what);
    }

    // Switching blending flushes the batch: a small opaque shape, which looks the same either way, never switches it.
    [Theory]
    [InlineData(200, 100f, true, true)]
    [InlineData(200, 100f, false, true)]
    [InlineData(200, 500_000f, false, true)]
    [InlineData(255, 100f, true, true)]
    [InlineData(255, 100f, false, false)]
    [InlineData(255, UiRenderer.BlendOffMinAreaPx, true, false)]
    [InlineData(255, 500_000f, false, false)]
    public void A_shape_turns_blending_on_only_when_translucent_and_off_only_when_large(byte alpha, float areaPx, bool blending, bool blends)
    {
        // The result is the blending state to draw with. Translucent shapes need it on at any
        // size; opaque ones keep the current state, except that blending goes off once the area
        // reaches BlendOffMinAreaPx, the limit itself included.
        Assert.Equal(blends, UiRenderer.BlendsShape(alpha, areaPx, blending));
    }

    /// <summary>The shipped font's glyphs for the code points the UI loads (read from the file, no window); free with UnloadFontData.</summary>
    internal static unsafe GlyphInfo* LoadShippedGlyphs(bool bold, int sizePx, List<int> cps)
    {
        // The order of the list matters: glyph i of the result belongs to code point i, and
        // callers pair them by index. The list should arrive empty, because the font is loaded for
        // everything in it.
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        // Runes are whole code points, so a symbol stored as a surrogate pair becomes one entry
        // instead of two halves.
        foreach (var r in UiFonts.Symbols.EnumerateRunes()) cps.Add(r.Value);
        var file = File.ReadAllBytes(UiFonts.FontPath(bold));
        // Pinned so that the garbage collector cannot move the arrays while native code reads
        // them.
        fixed (byte* data = file)
        fixed (int* codepoints = cps.ToArray())
            return Raylib.LoadFontData(data, file.Length, sizePx, codepoints, cps.Count, FontType.Default);
    }

    // A glyph is culled by its bounds alone: any pixel of it outside them would go missing at a window edge.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void Glyph_bounds_hold_every_glyph_of_the_shipped_fonts(bool bold)
    {
        var cps = new List<int>();
        const int padding = 4; // the atlas's padding around each glyph
        var glyphs = LoadShippedGlyphs(bold, UiFonts.BaseSize, cps);
        // A failed assertion throws, and the native glyphs must be released in that case too.
        try
        {
            // Away from the origin, so bounds that ignored the position would fail.
            var pos = new Vector2(100, 200);
            foreach (float px in new[] { 11f, 40f, 96f })
            {
                // The bounds know only position and size, not the character, so one box has to
                // hold the largest overhang of any glyph on each side.
                var b = UiRenderer.GlyphBounds(pos, px);
                float s = px / UiFonts.BaseSize;
                for (int i = 0; i < cps.Count; i++)
                {
                    var g = glyphs[i];
                    // The quad raylib draws for a codepoint at pos.
                    float x0 = pos.X + (g.OffsetX - padding) * s, y0 = pos.Y + (g.OffsetY - padding) * s;
                    // The offset above already moved the corner out by one padding, so the width
                    // and height add it twice to reach the far side.
                    float x1 = x0 + (g.Image.Width + 2 * padding) * s, y1 = y0 + (g.Image.Height + 2 * padding) * s;
                    Assert.True(x0 >= b.X && y0 >= b.Y && x1 <= b.X + b.Width && y1 <= b.Y + b.Height,
                        $"U+{cps[i]:X4} at {px} px: quad {x0:F1},{y0:F1}..{x1:F1},{y1:F1} outside {b.X:F1},{b.Y:F1}..{b.X + b.Width:F1},{b.Y + b.Height:F1}");
                }
            }
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Count); }
    }
}

/// <summary>
/// A graphic's button is found by walking up its parents: the badge has no button and takes the
/// outer one, the inner button's parts stop at the inner one, and the loose image finds none.
/// </summary>
public class UiButtonLookTests
{
    [Fact]
    public void EachGraphicTakesThePressedLookOfTheNearestButtonOnItOrAboveIt()
    {
        var f = new UiFixture();
        var outer = f.Button("Outer", Ui.Center, Vector2.Zero, new Vector2(600, 400));
        var badge = Ui.Image(Ui.Rect("Badge", outer, Ui.TopLeft, Vector2.Zero, new Vector2(40, 40)), Color32.White);
        var inner = f.Button("Inner", Ui.Center, Vector2.Zero, new Vector2(200, 100), parent: outer);
        var loose = Ui.Image(Ui.Rect("Loose", f.Canvas, Ui.Top, Vector2.Zero, new Vector2(50, 50)), Color32.White);
        var items = new List<UiDrawItem>();
        f.Ui.CollectDrawItems(items);

        // Single also throws when a graphic is missing from the list or appears twice, so each
        // lookup checks that it was collected exactly once.
        Button? LookOf(Graphic g) => items.Single(i => ReferenceEquals(i.Graphic, g)).Button;
        Assert.Same(outer, LookOf(outer.TargetGraphic!));
        Assert.Same(outer, LookOf(badge));
        Assert.Same(inner, LookOf(inner.TargetGraphic!));
        Assert.Same(inner, LookOf(inner.SceneObject.FindChild("Text")!.GetComponent<Text>()!));
        Assert.Null(LookOf(loose));
    }
}

public class GlyphIndexTests
{
    // The index found once at layout must be the glyph raylib's own lookup would draw.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public unsafe void The_glyph_table_finds_what_raylibs_search_finds(bool bold)
    {
        var cps = new List<int>();
        // A small size is enough, since the index depends on the order of the code points and not
        // on the glyph images.
        var glyphs = UiSubmitTests.LoadShippedGlyphs(bold, 16, cps);
        try
        {
            // The lookup needs only the glyph array and its count, so the font is filled in by
            // hand without an atlas texture.
            var font = new Font { BaseSize = 16, GlyphCount = cps.Count, Glyphs = glyphs };
            var table = UiFonts.IndexTable(font);
            // Every loaded code point, and ones the font lacks (drawn as its '?').
            foreach (int cp in cps.Concat(new[] { 0, 31, 127, 0x4E2D, 0x1F600 }))
                Assert.Equal(Raylib.GetGlyphIndex(font, cp), UiFonts.IndexIn(table, cp));
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Count); }
    }

    /// <summary>
    /// Gives the regular face even indices and the bold face odd ones, so an index shows both the
    /// character and the face it was asked for: 'b' is 98, which gives 197 in bold and 196
    /// otherwise.
    /// </summary>
    private sealed class IndexedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize, bool bold) => fontSize * 0.5f;
        public int GlyphIndex(int codepoint, bool bold) => codepoint * 2 + (bold ? 1 : 0);
    }

    [Fact]
    public void A_laid_glyph_carries_the_index_of_its_own_face_and_follows_a_text_change()
    {
        var f = new UiFixture();
        var t = Ui.RichText("T", f.Canvas, Ui.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600, 100), "a<b>b</b>c", 40);
        var layout = new TextLayout();
        var m = new IndexedMetrics();
        layout.Update(t, t.RectTransform.LayoutRect.Size, m);
        Assert.Equal(new[] { 'a' * 2, 'b' * 2 + 1, 'c' * 2 }, layout.Glyphs.ToArray().Select(g => (int)g.Glyph));
        // The new text is shorter and its first character differs, so an index kept from the old
        // layout would show.
        t.Value = "z";
        layout.Update(t, t.RectTransform.LayoutRect.Size, m);
        Assert.Equal('z' * 2, layout.Glyphs[0].Glyph);
    }
}
