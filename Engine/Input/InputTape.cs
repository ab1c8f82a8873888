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

    // The tape lives as long as the run (a crash report carries it from the first frame), so
    // it is kept packed: runs of equal frames (a headless run repeats one idle frame for
    // minutes), each closed run a few bytes in fixed blocks. As a list of frames a 500-level
    // run held megabytes, and every doubling of that list copied all of it inside a frame.
    private const int BlockBytes = 16 * 1024;
    private const int LongestRun = 1 + 4 * 5 + 5;
    private const byte HeldBit = 1, PressedBit = 2, ReleasedBit = 4, DeltaBit = 8, XBit = 16, YBit = 32, KeysBit = 64, RepeatedBit = 128;

    private sealed class Block
    {
        public readonly byte[] Bytes = new byte[BlockBytes];
        public int Used;
    }

    private readonly List<Block> blocks = new();
    // Blocks made ahead, between levels, so a level's frames fill them without allocating.
    private readonly Stack<Block> ahead = new();
    private const int RoomAhead = 48 * 1024;
    private InputFrame lastPacked;
    private InputFrame open;
    private int openCount;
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

    /// <summary>Makes the blocks the next minutes of frames will fill (a level's worth); called between scenes.</summary>
    public void KeepRoomAhead()
    {
        int room = blocks.Count == 0 ? 0 : BlockBytes - blocks[^1].Used;
        while (room + ahead.Count * BlockBytes < RoomAhead) ahead.Push(new Block());
        blocks.EnsureCapacity(blocks.Count + ahead.Count + 1);
    }

    public void Add(in InputFrame f)
    {
        count++;
        if (openCount > 0 && Same(open, f)) { openCount++; return; }
        if (openCount > 0) Pack(open, openCount);
        open = f;
        openCount = 1;
    }

    // Bit for bit, so a run of frames writes back exactly what was recorded (-0 stays -0).
    private static bool Same(in InputFrame a, in InputFrame b) =>
        Bits(a.DeltaSeconds) == Bits(b.DeltaSeconds)
        && a.Held == b.Held && a.Pressed == b.Pressed && a.Released == b.Released
        && Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && a.Keys == b.Keys;

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    // A flag byte (the three buttons, which fields differ from the run before, a count above one),
    // then each differing field as the varint of its bits XOR the previous value's: a pointer that
    // moves a little between frames changes only the low bits.
    private void Pack(in InputFrame f, int n)
    {
        if (blocks.Count == 0 || blocks[^1].Used > BlockBytes - LongestRun) blocks.Add(ahead.Count > 0 ? ahead.Pop() : new Block());
        var block = blocks[^1];
        var bytes = block.Bytes;
        int at = block.Used + 1;
        var p = lastPacked;
        int flags = (f.Held ? HeldBit : 0) | (f.Pressed ? PressedBit : 0) | (f.Released ? ReleasedBit : 0);
        if (Bits(f.DeltaSeconds) != Bits(p.DeltaSeconds)) { flags |= DeltaBit; PutVarint(bytes, ref at, Bits(f.DeltaSeconds) ^ Bits(p.DeltaSeconds)); }
        if (Bits(f.X) != Bits(p.X)) { flags |= XBit; PutVarint(bytes, ref at, Bits(f.X) ^ Bits(p.X)); }
        if (Bits(f.Y) != Bits(p.Y)) { flags |= YBit; PutVarint(bytes, ref at, Bits(f.Y) ^ Bits(p.Y)); }
        if (f.Keys != p.Keys) { flags |= KeysBit; PutVarint(bytes, ref at, (uint)(f.Keys ^ p.Keys)); }
        if (n > 1) { flags |= RepeatedBit; PutVarint(bytes, ref at, (uint)n); }
        bytes[block.Used] = (byte)flags;
        block.Used = at;
        lastPacked = f;
    }

    private static void PutVarint(byte[] bytes, ref int at, uint v)
    {
        while (v >= 0x80) { bytes[at++] = (byte)(v | 0x80); v >>= 7; }
        bytes[at++] = (byte)v;
    }

    private static uint TakeVarint(byte[] bytes, ref int at)
    {
        uint v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = bytes[at++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
    }

    private static InputFrame Unpack(byte[] bytes, ref int at, in InputFrame p, out int n)
    {
        int flags = bytes[at++];
        uint dt = Bits(p.DeltaSeconds), x = Bits(p.X), y = Bits(p.Y);
        int keys = p.Keys;
        if ((flags & DeltaBit) != 0) dt ^= TakeVarint(bytes, ref at);
        if ((flags & XBit) != 0) x ^= TakeVarint(bytes, ref at);
        if ((flags & YBit) != 0) y ^= TakeVarint(bytes, ref at);
        if ((flags & KeysBit) != 0) keys ^= (int)TakeVarint(bytes, ref at);
        n = (flags & RepeatedBit) != 0 ? (int)TakeVarint(bytes, ref at) : 1;
        return new InputFrame(BitConverter.UInt32BitsToSingle(dt), (flags & HeldBit) != 0, (flags & PressedBit) != 0,
            (flags & ReleasedBit) != 0, BitConverter.UInt32BitsToSingle(x), BitConverter.UInt32BitsToSingle(y), keys);
    }

    private IEnumerable<(InputFrame Frame, int Count)> Runs()
    {
        var previous = default(InputFrame);
        foreach (var block in blocks)
        {
            int at = 0;
            while (at < block.Used)
            {
                previous = Unpack(block.Bytes, ref at, previous, out int n);
                yield return (previous, n);
            }
        }
        if (openCount > 0) yield return (open, openCount);
    }

    private IEnumerable<InputFrame> Each()
    {
        foreach (var (frame, n) in Runs())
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
                foreach (var (frame, n) in tape.Runs())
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
