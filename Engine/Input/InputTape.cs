using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SixTrials.Engine.Input;

/// <summary>
/// Every frame's input of a run, with what is needed to run it again: the seed, the
/// command line and the store as it was at the first frame. Text, one frame a line:
/// <c>f DT HELD PRESSED RELEASED X Y KEYS</c>, floats in round-trip form.
/// </summary>
public sealed class InputTape
{
    public const string Magic = "six-trials-replay 1";

    // Runs of equal frames: a headless run repeats one idle frame for minutes at a time, and
    // the tape lives as long as the run (a crash report carries it), so frame by frame a
    // 500-level run held tens of megabytes of identical frames.
    private readonly List<(InputFrame Frame, int Count)> runs = new(1024);
    private int count;
    private FrameList? frameList;

    public int Seed { get; init; }
    public bool Headless { get; init; } = true;
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();
    /// <summary>The settings file's text at the first frame.</summary>
    public string InitialStore { get; init; } = "";
    public IReadOnlyList<InputFrame> Frames => frameList ??= new FrameList(this);
    /// <summary>The run's summary line, written last (a replay compares its own with it).</summary>
    public string? Outcome { get; set; }

    public void Add(in InputFrame f)
    {
        int last = runs.Count - 1;
        if (last >= 0 && Same(runs[last].Frame, f)) runs[last] = (f, runs[last].Count + 1);
        else runs.Add((f, 1));
        count++;
    }

    // Bit for bit, so a run of frames writes back exactly what was recorded (-0 stays -0).
    private static bool Same(in InputFrame a, in InputFrame b) =>
        BitConverter.SingleToInt32Bits(a.DeltaSeconds) == BitConverter.SingleToInt32Bits(b.DeltaSeconds)
        && a.Held == b.Held && a.Pressed == b.Pressed && a.Released == b.Released
        && BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && a.Keys == b.Keys;

    private IEnumerable<InputFrame> Each()
    {
        foreach (var (frame, n) in runs)
            for (int i = 0; i < n; i++) yield return frame;
    }

    /// <summary>The frames one by one, as recorded.</summary>
    private sealed class FrameList(InputTape tape) : IReadOnlyList<InputFrame>
    {
        public int Count => tape.count;

        public InputFrame this[int index]
        {
            get
            {
                if ((uint)index >= (uint)tape.count) throw new ArgumentOutOfRangeException(nameof(index));
                foreach (var (frame, n) in tape.runs)
                {
                    if (index < n) return frame;
                    index -= n;
                }
                throw new InvalidOperationException("unreachable");
            }
        }

        public IEnumerator<InputFrame> GetEnumerator() => tape.Each().GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public void Write(TextWriter w, int frameCount = int.MaxValue)
    {
        w.WriteLine(Magic);
        using (var ms = new MemoryStream())
        {
            using (var j = new Utf8JsonWriter(ms))
            {
                j.WriteStartObject();
                j.WriteNumber("seed", Seed);
                j.WriteBoolean("headless", Headless);
                j.WriteStartArray("args");
                foreach (var a in Arguments) j.WriteStringValue(a);
                j.WriteEndArray();
                j.WriteString("store", InitialStore);
                j.WriteEndObject();
            }
            w.WriteLine(Encoding.UTF8.GetString(ms.ToArray()));
        }
        int n = Math.Min(frameCount, count);
        foreach (var f in Each())
        {
            if (n-- <= 0) break;
            w.Write("f ");
            w.Write(f.DeltaSeconds.ToString("R", CultureInfo.InvariantCulture));
            w.Write(f.Held ? " 1" : " 0");
            w.Write(f.Pressed ? " 1" : " 0");
            w.Write(f.Released ? " 1" : " 0");
            w.Write(' ');
            w.Write(f.X.ToString("R", CultureInfo.InvariantCulture));
            w.Write(' ');
            w.Write(f.Y.ToString("R", CultureInfo.InvariantCulture));
            w.Write(' ');
            w.WriteLine(f.Keys.ToString(CultureInfo.InvariantCulture));
        }
        if (Outcome != null) w.WriteLine("end " + Outcome);
    }

    public void Save(string path)
    {
        var tmp = path + ".tmp";
        using (var w = new StreamWriter(tmp, false, new UTF8Encoding(false))) Write(w);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A tape from its text; null and the reason when it is not one.</summary>
    public static InputTape? Read(TextReader r, out string? error)
    {
        error = null;
        if (r.ReadLine() != Magic) { error = "not a replay file (first line)"; return null; }
        var headerLine = r.ReadLine();
        InputTape tape;
        try
        {
            using var doc = JsonDocument.Parse(headerLine ?? "");
            var h = doc.RootElement;
            var args = new List<string>();
            foreach (var a in h.GetProperty("args").EnumerateArray()) args.Add(a.GetString() ?? "");
            tape = new InputTape
            {
                Seed = h.GetProperty("seed").GetInt32(),
                Headless = h.GetProperty("headless").GetBoolean(),
                Arguments = args,
                InitialStore = h.GetProperty("store").GetString() ?? "",
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = "the replay header does not parse (" + ex.Message + ")";
            return null;
        }
        string? line;
        int number = 2;
        while ((line = r.ReadLine()) != null)
        {
            number++;
            if (line.StartsWith("end ", StringComparison.Ordinal)) { tape.Outcome = line[4..]; break; }
            var p = line.Split(' ');
            if (p.Length != 8 || p[0] != "f"
                || !float.TryParse(p[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dt)
                || !float.TryParse(p[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(p[6], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !int.TryParse(p[7], NumberStyles.Integer, CultureInfo.InvariantCulture, out var keys)
                || !float.IsFinite(dt) || dt < 0f || dt > 1f)
            {
                error = $"replay line {number} is not a frame";
                return null;
            }
            tape.Add(new InputFrame(dt, p[2] == "1", p[3] == "1", p[4] == "1", x, y, keys));
        }
        return tape;
    }
}
