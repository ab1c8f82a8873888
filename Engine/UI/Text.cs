using SixTrials.Engine.Rendering;

namespace SixTrials.Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A label in the shipped font. Font size is in canvas units (line height ≈ 1.2 × size).</summary>
public class Text : Graphic
{
    private string value = "";
    private float fontSize = 48f;
    private bool bold;
    private bool wrap = true;
    private TextAlign alignment = TextAlign.MiddleCenter;
    private int cachedNumber = int.MinValue;

    public string Value { get => value; set { value ??= ""; if (this.value == value) return; this.value = value; cachedNumber = int.MinValue; Changed(); } }
    public float FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; Changed(); } }
    public bool Bold { get => bold; set { if (bold == value) return; bold = value; Changed(); } }
    public bool Wrap { get => wrap; set { if (wrap == value) return; wrap = value; Changed(); } }
    public TextAlign Alignment { get => alignment; set { if (alignment == value) return; alignment = value; Changed(); } }

    public Text() => RaycastTarget = false;

    private string cachedPrefix = "", cachedSuffix = "";

    /// <summary>
    /// Shows a whole number between a prefix and a suffix ("+120", "45%"). A counter
    /// that runs every frame allocates nothing once each of its labels has been shown.
    /// </summary>
    public void SetNumber(int number, string prefix = "", string suffix = "")
    {
        if (number == cachedNumber && ReferenceEquals(prefix, cachedPrefix) && ReferenceEquals(suffix, cachedSuffix)) return;
        Value = NumberLabels.Get(prefix, number, suffix);
        cachedNumber = number;
        cachedPrefix = prefix;
        cachedSuffix = suffix;
    }

    /// <summary>
    /// Builds ahead of time the labels <see cref="SetNumber"/> shows for <paramref name="first"/>
    /// to <paramref name="last"/>: a clock counting down a level shows each of its labels once,
    /// so without this every tick would build one.
    /// </summary>
    public static void PrepareNumbers(int first, int last, string prefix = "", string suffix = "")
    {
        // Counted in longs: a range ending at int.MaxValue must end.
        for (long n = first; n <= last; n++) NumberLabels.Get(prefix, (int)n, suffix);
    }

    protected virtual void Changed() => Version++;

    internal virtual bool IsRich => false;

    /// <summary>Cached glyph placement, rebuilt by the drawing layer only when something changed.</summary>
    internal TextLayout? Layout;
}

/// <summary>The labels counters have shown, kept so that showing one again builds no string.</summary>
internal static class NumberLabels
{
    private const int Limit = 8192;
    // Per thread: runtimes on test threads never share one.
    [ThreadStatic] private static Dictionary<(string, int, string), string>? cache;

    public static string Get(string prefix, int number, string suffix)
    {
        var labels = cache ??= new();
        var key = (prefix, number, suffix);
        if (labels.TryGetValue(key, out var label)) return label;
        // A counter over a huge range must not grow the cache for ever.
        if (labels.Count >= Limit) labels.Clear();
        label = string.Concat(prefix, number.ToString(System.Globalization.CultureInfo.InvariantCulture), suffix);
        labels.Add(key, label);
        return label;
    }
}

/// <summary>
/// A label that understands &lt;color=#RRGGBB&gt;, &lt;b&gt; and &lt;size=N&gt; tags
/// (closed by &lt;/color&gt;, &lt;/b&gt;, &lt;/size&gt;). Unknown tags are shown as written.
/// </summary>
public sealed class RichText : Text
{
    private readonly List<TextRun> runs = new();
    private readonly System.Text.StringBuilder plain = new();
    private int parsedVersion = -1;

    internal override bool IsRich => true;

    /// <summary>The styled runs of the current text (parsed when it changes).</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return runs; } }
    /// <summary>The text without its tags.</summary>
    public string PlainText { get { EnsureParsed(); return plainText; } }
    private string plainText = "";

    private void EnsureParsed()
    {
        if (parsedVersion == Version) return;
        parsedVersion = Version;
        RichTextParser.Parse(Value, Color, FontSize, Bold, runs, plain);
        plainText = plain.ToString();
    }
}

/// <summary>A stretch of plain text with one style: characters [Start, Start+Length) of the plain text.</summary>
public readonly record struct TextRun(int Start, int Length, Color32 Color, float Size, bool Bold, bool ColorFromTag);

public static class RichTextParser
{
    /// <summary>Splits tagged text into styled runs over the tag-free text.</summary>
    public static void Parse(string source, Color32 baseColor, float baseSize, bool baseBold, List<TextRun> runs, System.Text.StringBuilder plain)
    {
        runs.Clear(); plain.Clear();
        Span<Color32> colors = stackalloc Color32[16]; int colorDepth = 0;
        Span<float> sizes = stackalloc float[16]; int sizeDepth = 0;
        int boldDepth = 0;
        int runStart = 0;

        void Flush(List<TextRun> runs, System.Text.StringBuilder plain, ref int runStart, Color32 color, float size, bool bold, bool fromTag)
        {
            if (plain.Length > runStart) runs.Add(new TextRun(runStart, plain.Length - runStart, color, size, bold, fromTag));
            runStart = plain.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    Color32 curColor = colorDepth > 0 ? colors[colorDepth - 1] : baseColor;
                    float curSize = sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize;
                    bool handled = true;
                    if (tag.SequenceEqual("b") ) { Flush(runs, plain, ref runStart, curColor, curSize, boldDepth > 0 || baseBold, colorDepth > 0); boldDepth++; }
                    else if (tag.SequenceEqual("/b")) { Flush(runs, plain, ref runStart, curColor, curSize, boldDepth > 0 || baseBold, colorDepth > 0); if (boldDepth > 0) boldDepth--; }
                    else if (tag.StartsWith("color=") && TryColor(tag[6..], out var col) && colorDepth < colors.Length)
                    { Flush(runs, plain, ref runStart, curColor, curSize, boldDepth > 0 || baseBold, colorDepth > 0); colors[colorDepth++] = col; }
                    else if (tag.SequenceEqual("/color")) { Flush(runs, plain, ref runStart, curColor, curSize, boldDepth > 0 || baseBold, colorDepth > 0); if (colorDepth > 0) colorDepth--; }
                    else if (tag.StartsWith("size=") && float.TryParse(tag[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sizeDepth < sizes.Length)
                    { Flush(runs, plain, ref runStart, curColor, curSize, boldDepth > 0 || baseBold, colorDepth > 0); sizes[sizeDepth++] = sz; }
                    else if (tag.SequenceEqual("/size")) { Flush(runs, plain, ref runStart, curColor, curSize, boldDepth > 0 || baseBold, colorDepth > 0); if (sizeDepth > 0) sizeDepth--; }
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            plain.Append(ch);
            i++;
        }
        Flush(runs, plain, ref runStart, colorDepth > 0 ? colors[colorDepth - 1] : baseColor, sizeDepth > 0 ? sizes[sizeDepth - 1] : baseSize, boldDepth > 0 || baseBold, colorDepth > 0);
    }

    private static bool TryColor(ReadOnlySpan<char> s, out Color32 color)
    {
        color = default;
        s = s.Trim('"');
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        if (s.Length == 6) color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        else color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
