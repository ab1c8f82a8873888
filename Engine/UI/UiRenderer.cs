using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SixTrials.Engine.Core;
using SixTrials.Engine.Hosting;
using SixTrials.Engine.Rendering;
using SixTrials.Engine.Resources;

namespace SixTrials.Engine.UI;

/// <summary>Hooks the UI drawing into a window run. Headless runs keep layout and state without drawing.</summary>
public static class UiRenderer
{
    /// <summary>Registers the UI draw layer; call once the window exists. Does nothing without a window.</summary>
    public static UiLayer? Attach(Runtime runtime)
    {
        if (runtime.Headless || !Raylib.IsWindowReady()) return null;
        var layers = runtime.GetSystem<DrawLayers>();
        for (int i = 0; i < layers.Layers.Count; i++)
            if (layers.Layers[i] is UiLayer existing) return existing;
        var layer = new UiLayer(runtime.GetSystem<UiSystem>(), UiFonts.Load());
        layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Steps per rounded corner of <paramref name="radiusPx"/> pixels: as few as keep each chord
    /// within a quarter pixel of the arc. The software renderer pays per triangle, and the UI's
    /// corners were most of its triangles. Four at least: below that raylib picks its own count.
    /// </summary>
    public static int CornerSegments(float radiusPx)
    {
        const float MaxGapPx = 0.25f;
        if (radiusPx <= MaxGapPx) return 4;
        float step = 2f * MathF.Acos(1f - MaxGapPx / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 4, 24);
    }

    /// <summary>Visible pixels from which an opaque shape is worth turning blending off for.</summary>
    public const float BlendOffMinAreaPx = 32 * 1024;

    /// <summary>
    /// Whether a flat shape is drawn with blending on. Translucent ones need it. An opaque one
    /// comes out the same either way (raylib's shapes have no soft edges), so it keeps the
    /// state it finds unless it is large: switching flushes the batch, which costs more than
    /// blending a small shape's pixels (the software rasteriser reads each one back).
    /// </summary>
    public static bool BlendsShape(byte alpha, float visibleAreaPx, bool blending) =>
        alpha < 255 || (blending && visibleAreaPx < BlendOffMinAreaPx);

    /// <summary>
    /// Whether a screen rect covers any of the visible area (the window, cut by a scroll view's
    /// clip). A panel slid out of view or a row scrolled away still costs the software renderer
    /// its triangles if submitted, though none of its pixels are written.
    /// </summary>
    public static bool Overlaps(Rectangle r, Rectangle visible) =>
        r.Width > 0 && r.Height > 0 &&
        r.X < visible.X + visible.Width && r.X + r.Width > visible.X &&
        r.Y < visible.Y + visible.Height && r.Y + r.Height > visible.Y;

    /// <summary>
    /// Where a glyph drawn at <paramref name="pos"/> (its line's top left) and <paramref name="sizePx"/>
    /// may put pixels: generously, since the atlas's padding and a glyph's offsets reach a little
    /// beyond its advance and line height.
    /// </summary>
    public static Rectangle GlyphBounds(Vector2 pos, float sizePx) =>
        new(pos.X - sizePx * 0.5f, pos.Y - sizePx * 0.5f, sizePx * 3f, sizePx * 2f);
}

/// <summary>The shipped font, loaded once with the code points the UI uses.</summary>
public sealed class UiFonts : IGlyphMetrics
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales them down with filtering.</summary>
    public const int BaseSize = 64;
    /// <summary>Symbols the UI shows beyond ASCII and Latin-1.</summary>
    public const string Symbols = "α×•✓✔✕←→↑↓★☆…–—·°♪♫⏸▶✖❤";

    public Font Regular { get; }
    public Font Bold { get; }
    private readonly Dictionary<int, float> regularAdvance = new();
    private readonly Dictionary<int, float> boldAdvance = new();
    private readonly Dictionary<int, int> regularIndex, boldIndex;

    private UiFonts(Font regular, Font bold, int[] codepoints)
    {
        Regular = regular; Bold = bold;
        regularIndex = IndexTable(regular);
        boldIndex = IndexTable(bold);
        foreach (var cp in codepoints)
        {
            regularAdvance[cp] = AdvanceOf(regular, cp);
            boldAdvance[cp] = AdvanceOf(bold, cp);
        }
    }

    private static float AdvanceOf(Font f, int cp)
    {
        var g = Raylib.GetGlyphInfo(f, cp);
        if (g.AdvanceX != 0) return g.AdvanceX;
        int index = Raylib.GetGlyphIndex(f, cp);
        unsafe { return f.Recs[index].Width; }
    }

    /// <summary>
    /// Code point to glyph, as raylib's lookup answers it (the first glyph with that code point;
    /// for one the font lacks, its '?'), built once: raylib searches every glyph each time.
    /// </summary>
    internal static unsafe Dictionary<int, int> IndexTable(Font f)
    {
        var table = new Dictionary<int, int>(f.GlyphCount);
        for (int i = 0; i < f.GlyphCount; i++) table.TryAdd(f.Glyphs[i].Value, i);
        return table;
    }

    internal static int IndexIn(Dictionary<int, int> table, int codepoint) =>
        table.TryGetValue(codepoint, out int i) ? i : table.TryGetValue('?', out int q) ? q : 0;

    public int GlyphIndex(int codepoint, bool bold) => IndexIn(bold ? boldIndex : regularIndex, codepoint);

    public static string FontPath(bool bold) =>
        Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    /// <summary>A font's glyphs rasterised into its atlas image: CPU work only, no GL.</summary>
    internal readonly unsafe struct Rasterised(GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Atlas = atlas;
    }

    private static readonly object gate = new();
    private static (int[] Codepoints, Task<Rasterised>[] Fonts)? rasterising;

    /// <summary>
    /// Starts rasterising both fonts on workers, so the window's first frame waits only for
    /// their upload. Call before the window opens; without it the first frame rasterises them.
    /// </summary>
    public static void Prepare()
    {
        lock (gate) rasterising ??= StartRasterising();
    }

    private static (int[], Task<Rasterised>[]) StartRasterising()
    {
        var cps = Codepoints();
        return (cps, [Task.Run(() => Rasterise(FontPath(false), cps)), Task.Run(() => Rasterise(FontPath(true), cps))]);
    }

    internal static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        foreach (var r in Symbols.EnumerateRunes()) if (!cps.Contains(r.Value)) cps.Add(r.Value);
        return cps.ToArray();
    }

    internal static UiFonts Load()
    {
        int[] cps;
        Task<Rasterised>[] tasks;
        lock (gate)
        {
            (cps, tasks) = rasterising ?? StartRasterising();
            rasterising = null;
        }
        // A fault on a worker (a missing font file) comes out here as it would have inline.
        var regular = Upload(tasks[0].GetAwaiter().GetResult(), cps.Length);
        var bold = Upload(tasks[1].GetAwaiter().GetResult(), cps.Length);
        return new UiFonts(regular, bold, cps);
    }

    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the font as raylib's loader does, with two savings: the atlas keeps only the
    /// rows its glyphs fill (a power-of-two square is over a third empty), and the glyphs keep no
    /// copies of their pixels (only drawing text into images needs them).
    /// </summary>
    internal static unsafe Rasterised Rasterise(string path, int[] cps)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("The UI font is missing from the build output.", path);
        var file = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, codepoints, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException("The UI font could not be read: " + path);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        float bottom = 0;
        for (int i = 0; i < cps.Length; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height + GlyphPadding);
        // Whole blocks of 64 rows: every mipmap level a label can use halves exactly as in the square atlas.
        int rows = Math.Min(atlas.Height, ((int)MathF.Ceiling(bottom) + 63) / 64 * 64);
        Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, rows));
        AddMipmaps(ref atlas);
        return new Rasterised(glyphs, recs, atlas);
    }

    /// <summary>
    /// Mipmaps keep small labels smooth when the large atlas is scaled down. They are made here,
    /// off the frame thread, each level the 2x2 mean of the one above as the driver would make
    /// it: the software driver's own generation builds a blit pipeline on first use, which held
    /// the window's first frame back by a tenth of a second.
    /// </summary>
    private static unsafe void AddMipmaps(ref Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1)
            throw new InvalidDataException("The font atlas is not a single grey-alpha level.");
        int levels = MipLevels(atlas.Width, atlas.Height);
        int bytes = MipChainBytes(atlas.Width, atlas.Height, GrayAlphaBytes);
        var chain = (byte*)Raylib.MemAlloc((uint)bytes);
        var top = new Span<byte>(atlas.Data, atlas.Width * atlas.Height * GrayAlphaBytes);
        var all = new Span<byte>(chain, bytes);
        top.CopyTo(all);
        BuildMipChain(all, atlas.Width, atlas.Height, GrayAlphaBytes);
        Raylib.MemFree(atlas.Data);
        atlas.Data = chain;
        atlas.Mipmaps = levels;
    }

    private const int GrayAlphaBytes = 2;

    /// <summary>Levels of a full chain down to 1x1, as the GL counts them (each size halved, rounded down).</summary>
    internal static int MipLevels(int width, int height) => 1 + (int)Math.Log2(Math.Max(width, height));

    internal static int MipChainBytes(int width, int height, int texelBytes)
    {
        int bytes = 0, levels = MipLevels(width, height);
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height * texelBytes;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }

    /// <summary>
    /// Fills every level after the first (already in <paramref name="chain"/>) with the rounded
    /// mean of each 2x2 block of the level above, channel by channel; along an edge of one texel
    /// the block repeats it. Levels follow one another with no gap, as raylib uploads them.
    /// </summary>
    internal static void BuildMipChain(Span<byte> chain, int width, int height, int texelBytes)
    {
        int src = 0, levels = MipLevels(width, height);
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int dst = src + width * height * texelBytes;
            for (int y = 0; y < h; y++)
            {
                int y0 = src + Math.Min(2 * y, height - 1) * width * texelBytes;
                int y1 = src + Math.Min(2 * y + 1, height - 1) * width * texelBytes;
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, width - 1) * texelBytes, x1 = Math.Min(2 * x + 1, width - 1) * texelBytes;
                    for (int c = 0; c < texelBytes; c++)
                    {
                        int sum = chain[y0 + x0 + c] + chain[y0 + x1 + c] + chain[y1 + x0 + c] + chain[y1 + x1 + c];
                        chain[dst + (y * w + x) * texelBytes + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            width = w;
            height = h;
        }
    }

    private static unsafe Font Upload(Rasterised font, int glyphCount)
    {
        var tex = Raylib.LoadTextureFromImage(font.Atlas);
        Raylib.UnloadImage(font.Atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new Font { BaseSize = BaseSize, GlyphCount = glyphCount, GlyphPadding = GlyphPadding, Texture = tex, Recs = font.Recs, Glyphs = font.Glyphs };
    }

    public float Advance(int codepoint, float fontSize, bool bold)
    {
        var table = bold ? boldAdvance : regularAdvance;
        if (!table.TryGetValue(codepoint, out var adv)) adv = table['?'];
        return adv * fontSize / BaseSize;
    }
}

/// <summary>Draws every active canvas, bottom sort order first, over the 3D view.</summary>
public sealed class UiLayer : IDrawLayer
{
    private readonly UiSystem system;
    private readonly UiFonts fonts;
    private readonly List<UiDrawItem> items = new(UiSystem.DrawItemCapacity);
    private readonly Vector2[] fan = new Vector2[80];
    private float scale, offX, offY;
    private int targetH;
    private bool scissorOn;
    private UiRect scissor;
    private bool blendOff;
    private Rectangle window, visible;

    internal UiLayer(UiSystem system, UiFonts fonts)
    {
        this.system = system;
        this.fonts = fonts;
    }

    public int Order => 100;
    public UiFonts Fonts => fonts;

    public void Draw(int width, int height)
    {
        system.CollectDrawItems(items);
        window = new Rectangle(0, 0, width, height);
        targetH = height;
        Canvas? current = null;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!ReferenceEquals(it.Canvas, current))
            {
                current = it.Canvas;
                var size = current.Size;
                scale = MathF.Min(width / size.X, height / size.Y);
                offX = (width - size.X * scale) * 0.5f;
                offY = (height - size.Y * scale) * 0.5f;
            }
            try { DrawItem(in it); }
            catch (Exception ex) { it.Graphic.Runtime.Log.Exception(it.Graphic, "UI draw", ex); }
        }
        SetScissor(false, default);
        SetBlend(true);
    }

    // Opaque flat shapes replace what is under them (raylib's shapes have no soft edges):
    // with blending the software rasteriser would read every pixel back.
    private void SetBlend(bool on)
    {
        if (on != blendOff) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        blendOff = !on;
    }

    private void DrawItem(in UiDrawItem it)
    {
        var g = it.Graphic;
        var rect = g.RectTransform.WorldRect;
        var tint = Color32.White;
        if (it.Button is { } button) ApplyButtonLook(button, g, ref rect, ref tint);
        float alpha = it.GroupAlpha;
        if (alpha <= 0.002f) return;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var clip = it.Clip;
        bool hasClip = it.HasClip;
        if (hasClip && (clip.Width <= 0 || clip.Height <= 0)) return;
        visible = hasClip ? Intersect(ScissorPixels(clip), window) : window;
        if (g is Image && !UiRenderer.Overlaps(ToScreen(rect), visible)) return;

        if (g is Image img) DrawImage(img, rect, Mul(img.Color, tint, alpha), hasClip, clip);
        else if (g is Text text) DrawText(text, rect, tint, alpha, hasClip, clip);
    }

    // The pressed look of the nearest button above: scaled about its centre; tinted if it is its target.
    private static void ApplyButtonLook(Button b, Graphic g, ref UiRect rect, ref Color32 tint)
    {
        float s = b.LookScale;
        if (s != 1f)
        {
            var c = b.GetComponent<RectTransform>()?.WorldRect.Center ?? rect.Center;
            rect = new UiRect(c.X + (rect.X - c.X) * s, c.Y + (rect.Y - c.Y) * s, rect.Width * s, rect.Height * s);
        }
        if (ReferenceEquals(b.TargetGraphic, g)) tint = b.LookTint;
    }

    private static Color Mul(Color32 c, Color32 tint, float alpha) => new(
        (byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255),
        (byte)Math.Clamp(MathF.Round(c.A * tint.A / 255f * alpha), 0, 255));

    private Rectangle ToScreen(UiRect r) => new(offX + r.X * scale, targetH - offY - r.YMax * scale, r.Width * scale, r.Height * scale);
    private Vector2 ToScreen(Vector2 p) => new(offX + p.X * scale, targetH - offY - p.Y * scale);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void SetScissor(bool on, UiRect r)
    {
        if (on == scissorOn && (!on || r == scissor)) return;
        if (scissorOn) Raylib.EndScissorMode();
        scissorOn = on; scissor = r;
        if (!on) return;
        var s = ScissorPixels(r);
        Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)s.Width, (int)s.Height);
    }

    // The whole pixels a clip lets through.
    private Rectangle ScissorPixels(UiRect r)
    {
        var s = ToScreen(r);
        float x0 = MathF.Floor(s.X), y0 = MathF.Floor(s.Y);
        float x1 = MathF.Ceiling(s.X + s.Width), y1 = MathF.Ceiling(s.Y + s.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private void DrawImage(Image img, UiRect rect, Color color, bool hasClip, UiRect clip)
    {
        if (color.A == 0) return;
        if (img.Type == ImageType.Filled)
        {
            if (img.FillAmount <= 0f) return;
            if (img.FillMethod == FillMethod.Radial360)
            {
                SetScissor(hasClip, clip);
                DrawRadial(img, rect, color);
                return;
            }
            var bar = FillGeometry.BarRect(rect, img.FillMethod, img.FillOrigin, img.FillAmount);
            var c = hasClip ? clip.Intersect(bar) : bar;
            if (c.Width <= 0 || c.Height <= 0) return;
            SetScissor(true, c);
        }
        else SetScissor(hasClip, clip);
        DrawShape(img, rect, color);
    }

    private void DrawShape(Image img, UiRect rect, Color color)
    {
        var dest = ToScreen(rect);
        var pic = img.Sprite;
        if (pic?.Texture is { } tex)
        {
            SetBlend(true);
            var src = new Rectangle(0, 0, tex.Width, pic.FlipY ? -tex.Height : tex.Height);
            var area = pic.TextureDest(dest);
            if (!pic.IsSilhouette) { Raylib.DrawTexturePro(tex, src, area, Vector2.Zero, 0f, color); return; }
            Raylib.DrawTexturePro(pic.ShapeTexture() ?? tex, src, area, Vector2.Zero, 0f, MulColor(color, pic.Tint));
            return;
        }
        if (pic != null) color = MulColor(color, pic.Tint);
        var shown = Intersect(dest, visible);
        float shownArea = shown.Width * shown.Height;
        float radius = img.CornerRadius * scale;
        float min = MathF.Min(dest.Width, dest.Height);
        bool rounded = img.RingHoleRadius <= 0f && radius > 0.5f && min > 1f;
        // A corner picture's edge is soft, so it is drawn blended, unless the shape is one large
        // and opaque enough to draw with blending off: that keeps raylib's hard-edged corners.
        if (rounded && UiRenderer.BlendsShape(color.A, shownArea, blending: true))
        {
            SetBlend(true);
            DrawRounded(dest, MathF.Min(radius, min * 0.5f), color);
            return;
        }
        SetBlend(UiRenderer.BlendsShape(color.A, shownArea, blending: !blendOff));
        if (img.RingHoleRadius > 0f)
        {
            var centre = new Vector2(dest.X + dest.Width * 0.5f, dest.Y + dest.Height * 0.5f);
            float outer = MathF.Min(dest.Width, dest.Height) * 0.5f;
            Raylib.DrawRing(centre, MathF.Min(img.RingHoleRadius * scale, outer), outer, 0f, 360f, 72, color);
            return;
        }
        if (rounded)
        {
            float roundness = Math.Clamp(radius * 2f / min, 0f, 1f);
            Raylib.DrawRectangleRounded(dest, roundness, UiRenderer.CornerSegments(radius), color);
        }
        else Raylib.DrawRectangleRec(dest, color);
    }

    private readonly Texture2D?[] corners = new Texture2D?[BitOperations.Log2(RoundedCorner.MaxBand) + 1];
    private readonly Rectangle[] cornerQuads = new Rectangle[4];
    private readonly Rectangle[] cornerSources = new Rectangle[4];

    private void DrawRounded(Rectangle dest, float radiusPx, Color color)
    {
        int band = RoundedCorner.BandFor(radiusPx);
        var tex = CornerTexture(band);
        RoundedCorner.Quads(dest, radiusPx, band, cornerQuads, cornerSources);
        for (int q = 0; q < 4; q++) Raylib.DrawTexturePro(tex, cornerSources[q], cornerQuads[q], Vector2.Zero, 0f, color);
    }

    private unsafe Texture2D CornerTexture(int band)
    {
        int slot = BitOperations.Log2((uint)band);
        if (corners[slot] is { } made) return made;
        int n = band + 1;
        // Made inside a frame: native memory, so the frame's managed allocation stays nil.
        var image = Raylib.GenImageColor(n, n, Color.White);
        var alpha = (byte*)NativeMemory.Alloc((nuint)(n * n));
        try
        {
            RoundedCorner.Coverage(band, new Span<byte>(alpha, n * n));
            var px = (Color*)image.Data;
            for (int i = 0; i < n * n; i++) px[i].A = alpha[i];
        }
        finally { NativeMemory.Free(alpha); }
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Past the picture a corner's quad reads its last column and row: the solid straight edges.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        corners[slot] = tex;
        return tex;
    }

    private static Color MulColor(Color a, Color32 b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private void DrawRadial(Image img, UiRect rect, Color color)
    {
        int n = FillGeometry.Radial(rect, img.FillOrigin, img.FillClockwise, img.FillAmount, fan);
        if (n < 3) return;
        SetBlend(true);
        var c = rect.Center;
        bool round = img.CornerRadius * 2f >= MathF.Min(rect.Width, rect.Height) - 0.5f;
        for (int i = 1; i < n; i++)
        {
            var p = fan[i];
            if (round)
            {
                // Round images fill as a disc (ellipse for non-square rects).
                var d = new Vector2((p.X - c.X) / (rect.Width * 0.5f), (p.Y - c.Y) / (rect.Height * 0.5f));
                float len = d.Length();
                if (len > 1e-5f) d /= len;
                p = new Vector2(c.X + d.X * rect.Width * 0.5f, c.Y + d.Y * rect.Height * 0.5f);
            }
            fan[i] = ToScreen(p);
        }
        fan[0] = ToScreen(c);
        Rlgl.DisableBackfaceCulling();
        for (int i = 1; i + 1 < n; i++) Raylib.DrawTriangle(fan[0], fan[i + 1], fan[i], color);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawText(Text text, UiRect rect, Color32 tint, float alpha, bool hasClip, UiRect clip)
    {
        var layoutRect = text.RectTransform.LayoutRect;
        var layout = text.Layout ??= new TextLayout();
        layout.Update(text, layoutRect.Size, fonts);
        if (layout.Count == 0) return;
        // Glyphs follow the rect's scale (pop, pressed look).
        float sx = layoutRect.Width > 0 ? rect.Width / layoutRect.Width : 1f;
        float sy = layoutRect.Height > 0 ? rect.Height / layoutRect.Height : 1f;
        var glyphs = layout.Glyphs;
        var baseColor = text.Color;
        bool started = false;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var gl = ref glyphs[i];
            if (gl.Codepoint is ' ' or '\n' or '\t') continue;
            var col = Mul(gl.ColorFromTag ? gl.Color : baseColor, tint, alpha);
            if (col.A == 0) continue;
            var pos = ToScreen(new Vector2(rect.X + gl.X * sx, rect.YMax - gl.Top * sy));
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            float px = gl.Size * sy * scale;
            if (!UiRenderer.Overlaps(UiRenderer.GlyphBounds(pos, px), visible)) continue;
            if (!started)
            {
                // Text may overflow its rect vertically like labels do; only scroll views clip it.
                SetScissor(hasClip, clip);
                SetBlend(true);
                started = true;
            }
            int index = gl.Glyph >= 0 ? gl.Glyph : fonts.GlyphIndex(gl.Codepoint, gl.Bold);
            DrawGlyph(gl.Bold ? fonts.Bold : fonts.Regular, index, pos, px, col);
        }
    }

    // The quad raylib's DrawTextCodepoint draws, with the glyph already found.
    private static unsafe void DrawGlyph(Font font, int index, Vector2 pos, float sizePx, Color tint)
    {
        float k = sizePx / font.BaseSize;
        var rec = font.Recs[index];
        ref readonly var glyph = ref font.Glyphs[index];
        float pad = font.GlyphPadding;
        var dest = new Rectangle(pos.X + glyph.OffsetX * k - pad * k, pos.Y + glyph.OffsetY * k - pad * k,
            (rec.Width + 2f * pad) * k, (rec.Height + 2f * pad) * k);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        Raylib.DrawTexturePro(font.Texture, src, dest, Vector2.Zero, 0f, tint);
    }
}
