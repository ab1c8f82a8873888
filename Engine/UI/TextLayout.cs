using System.Numerics;
using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.UI;

/// <summary>Glyph advances of a font, scaled to a font size (canvas units).</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float fontSize, bool bold);
    /// <summary>Where the font keeps the glyph drawn for a code point; -1 when it has no glyphs (headless).</summary>
    int GlyphIndex(int codepoint, bool bold) => -1;
}

/// <summary>Rough advances for headless runs, close to DejaVu Sans' average widths.</summary>
public sealed class ApproximateGlyphMetrics : IGlyphMetrics
{
    public static readonly ApproximateGlyphMetrics Instance = new();
    public float Advance(int codepoint, float fontSize, bool bold) =>
        fontSize * (codepoint == ' ' ? 0.32f : codepoint is 'i' or 'l' or 'j' or '.' or ',' or '!' or '\'' ? 0.3f : char.IsUpper((char)codepoint) || codepoint is 'm' or 'w' ? 0.7f : 0.58f) * (bold ? 1.08f : 1f);
}

/// <summary>One positioned glyph: X from the rect's left, Top from the rect's top (downwards), canvas units.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    public float X, Top, Size;
    public Color32 Color;
    public bool Bold, ColorFromTag;
    /// <summary>
    /// The font's glyph for it (-1: none), found once at layout so drawing needs no search.
    /// Short, and last: it fills the struct's padding, so layouts take no more memory for it.
    /// </summary>
    public short Glyph;
}

/// <summary>
/// Lays a text out in a rect: lines broken at newlines and, when wrapping, between
/// words (a word longer than a line is split), then aligned. The result is cached on
/// the label and rebuilt only when its text, style, rect size or font change.
/// </summary>
public sealed class TextLayout
{
    public const float LineSpacing = 1.17f;

    private LaidGlyph[] glyphs = new LaidGlyph[32];
    public int Count { get; private set; }
    public ReadOnlySpan<LaidGlyph> Glyphs => glyphs.AsSpan(0, Count);
    public int LineCount { get; private set; }
    public float Height { get; private set; }
    public float Width { get; private set; }

    private int builtVersion = -1;
    private Vector2 builtSize;
    private IGlyphMetrics? builtMetrics;
    private readonly List<TextRun> singleRun = new(1);
    private readonly List<(int start, int end, float width, float size)> lines = new();

    /// <summary>Rebuilds if anything it depends on changed; true when it did.</summary>
    public bool Update(Text text, Vector2 rectSize, IGlyphMetrics metrics)
    {
        if (builtVersion == text.Version && builtSize == rectSize && ReferenceEquals(builtMetrics, metrics)) return false;
        builtVersion = text.Version; builtSize = rectSize; builtMetrics = metrics;
        IReadOnlyList<TextRun> runs; string plain;
        if (text is RichText rich) { runs = rich.Runs; plain = rich.PlainText; }
        else
        {
            singleRun.Clear();
            singleRun.Add(new TextRun(0, text.Value.Length, text.Color, text.FontSize, text.Bold, false));
            runs = singleRun; plain = text.Value;
        }
        Build(plain, runs, rectSize, text.Wrap, text.Alignment, metrics);
        return true;
    }

    private void Build(string plain, IReadOnlyList<TextRun> runs, Vector2 size, bool wrap, TextAlign align, IGlyphMetrics metrics)
    {
        Count = 0;
        if (glyphs.Length < plain.Length) glyphs = new LaidGlyph[Math.Max(plain.Length, glyphs.Length * 2)];
        // Pass 1: advance of each character with its run's style, x within its line.
        int runIndex = 0;
        lines.Clear();
        int lineStart = 0; float x = 0; float lineSize = 0;
        int lastBreak = -1; // index of the last space on this line
        for (int i = 0; i < plain.Length; i++)
        {
            while (runIndex < runs.Count - 1 && i >= runs[runIndex].Start + runs[runIndex].Length) runIndex++;
            var run = runs.Count > 0 ? runs[runIndex] : new TextRun(0, plain.Length, Color32.White, 48, false, false);
            char ch = plain[i];
            ref var g = ref glyphs[Count];
            g.Codepoint = ch; g.Glyph = (short)metrics.GlyphIndex(ch, run.Bold); g.Size = run.Size; g.Color = run.Color; g.Bold = run.Bold; g.ColorFromTag = run.ColorFromTag;
            if (ch == '\n')
            {
                g.X = x; Count++;
                lines.Add((lineStart, Count - 1, x, MathF.Max(lineSize, run.Size)));
                lineStart = Count; x = 0; lineSize = 0; lastBreak = -1;
                continue;
            }
            float adv = metrics.Advance(ch, run.Size, run.Bold);
            if (wrap && x + adv > size.X + 0.5f && Count > lineStart && ch != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    // Break after the last space: the word moves to the next line.
                    lines.Add((lineStart, lastBreak, glyphs[lastBreak].X, MaxSize(lineStart, lastBreak, lineSize)));
                    float shift = glyphs[lastBreak + 1 < Count ? lastBreak + 1 : lastBreak].X;
                    for (int k = lastBreak + 1; k < Count; k++) glyphs[k].X -= shift;
                    lineStart = lastBreak + 1;
                    x -= shift;
                }
                else
                {
                    lines.Add((lineStart, Count, x, MaxSize(lineStart, Count, lineSize)));
                    lineStart = Count; x = 0;
                }
                lastBreak = -1;
                lineSize = MaxSize(lineStart, Count, 0);
            }
            g = ref glyphs[Count];
            g.X = x; Count++;
            x += adv;
            if (ch == ' ') lastBreak = Count - 1;
            lineSize = MathF.Max(lineSize, run.Size);
        }
        lines.Add((lineStart, Count, x, MathF.Max(lineSize, MaxSize(lineStart, Count, 0))));

        // Pass 2: line tops and alignment.
        float total = 0;
        for (int l = 0; l < lines.Count; l++) total += lines[l].size * LineSpacing;
        Height = total; LineCount = lines.Count;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => 0, 1 => (size.Y - total) * 0.5f, _ => size.Y - total };
        float widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var (s, e, w, ls) = lines[l];
            // Trailing spaces do not count for alignment.
            float visible = w;
            for (int k = e - 1; k >= s && k < Count && plain[k] == ' '; k--) visible = glyphs[k].X;
            widest = MathF.Max(widest, visible);
            float left = col switch { 0 => 0, 1 => (size.X - visible) * 0.5f, _ => size.X - visible };
            float lineHeight = ls * LineSpacing;
            for (int k = s; k < e && k < Count; k++)
            {
                glyphs[k].X += left;
                // Smaller glyphs sit on the line's baseline.
                glyphs[k].Top = top + (ls - glyphs[k].Size) * 0.78f + (lineHeight - ls) * 0.5f;
            }
            if (e < Count && plain[e] == '\n') glyphs[e].Top = top;
            top += lineHeight;
        }
        Width = widest;
    }

    private float MaxSize(int from, int to, float start)
    {
        float m = start;
        for (int k = from; k < to && k < Count; k++) m = MathF.Max(m, glyphs[k].Size);
        return m;
    }
}
