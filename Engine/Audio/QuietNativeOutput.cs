using System.Runtime.InteropServices;

namespace SixTrials.Engine.Audio;

/// <summary>
/// Points the process's native standard error at /dev/null for the length of a call. The sound
/// library prints dozens of lines to it while it probes for a device that is not there; the
/// game reports the outcome itself, in one line.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int StderrFd = 2;
    private const int OpenWriteOnly = 1;

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) { call(); return; }
        Console.Error.Flush();
        int saved = -1, devNull = -1;
        try
        {
            saved = dup(StderrFd);
            devNull = open("/dev/null", OpenWriteOnly);
            if (saved >= 0 && devNull >= 0) dup2(devNull, StderrFd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        try
        {
            call();
        }
        finally
        {
            if (saved >= 0) { dup2(saved, StderrFd); close(saved); }
            if (devNull >= 0) close(devNull);
        }
    }

    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)] private static partial int open(string path, int flags);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
}
