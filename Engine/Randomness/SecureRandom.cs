using System.Security.Cryptography;

namespace SixTrials.Engine;

/// <summary>
/// Unguessable bytes for keys and tokens. On Linux they come straight from the kernel's
/// generator (/dev/urandom, which the platform's generator reads through OpenSSL, whose
/// loading costs the window about 4 MB resident for a few bytes a run); elsewhere from
/// <see cref="RandomNumberGenerator"/>.
/// </summary>
public static class SecureRandom
{
    private const string KernelSource = "/dev/urandom";

    public static byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    public static void Fill(Span<byte> bytes)
    {
        if (OperatingSystem.IsLinux() && TryKernel(bytes)) return;
        Platform.Fill(bytes);
    }

    // Apart, so a run that reads the kernel never compiles it and never maps the crypto assembly.
    [Hosting.ColdPath]
    private static class Platform
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void Fill(Span<byte> bytes) => RandomNumberGenerator.Fill(bytes);
    }

    private static bool TryKernel(Span<byte> bytes)
    {
        try
        {
            using var source = new FileStream(KernelSource, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            source.ReadExactly(bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
