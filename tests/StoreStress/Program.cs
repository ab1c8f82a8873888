using SixTrials.Engine.Store;

// usage: SixTrials.StoreStress FILE
// Opens the store, then writes ever larger counters to it, one changing write at a
// time, printing "wrote N" after each write returns. Runs until killed (or 20 s).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SixTrials.StoreStress FILE");
    return 2;
}
var store = SettingsStore.Open(args[0], null);
long n = StressValue.Parse(store.GetString("v"));
if (n < 0)
{
    Console.Out.WriteLine("bad " + store.GetString("v").Length);
    return 1;
}
Console.Out.WriteLine("start " + n);
var clock = System.Diagnostics.Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < 20)
{
    n++;
    store.SetString("v", StressValue.Make(n));
    store.SetInt("n", (int)(n & 1)); // alternates 0 and 1 in its own write
    Console.Out.WriteLine("wrote " + n);
}
return 0;

/// <summary>Values that carry their own check: "N|" then a run of one letter picked by N.</summary>
public static class StressValue
{
    public static string Make(long n) => n + "|" + new string((char)('a' + n % 26), 3000 + (int)(n % 7) * 500);

    /// <summary>N, 0 for an absent value, -1 for a value that is not whole.</summary>
    public static long Parse(string v)
    {
        if (v.Length == 0) return 0;
        int bar = v.IndexOf('|');
        if (bar <= 0 || !long.TryParse(v.AsSpan(0, bar), out var n)) return -1;
        return v == Make(n) ? n : -1;
    }
}
