using System.Runtime.InteropServices;

namespace SixTrials.Engine.Hosting;

/// <summary>
/// The C heap under the window: glibc gives every thread that allocates an arena of its own,
/// and what a worker frees there (the JIT's scratch while the code warm-up compiles, the
/// fonts' glyphs) stays resident for the rest of the run, 5-10 MB. With one arena shared by
/// all threads that memory is reused instead; the bench's frame parts measured the same.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>Makes threads started from now on share the arenas that exist. Call first thing; a no-op off glibc.</summary>
    public static void ShareOneArena()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(ArenaMax, 1); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
