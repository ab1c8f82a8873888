using System.Text;

namespace SixTrials.Engine.Store;

/// <summary>
/// One game per data directory: an advisory lock on a file in it, held for the
/// whole run. Taking it also proves the directory usable (it exists or can be made,
/// is a directory, and takes a small synced write), so a bad one is refused at start
/// in one line instead of failing somewhere in play.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "six-trials.lock";
    private const int ProbeBytes = 4096;
    // What a lock already held reports: EWOULDBLOCK on Linux, a sharing violation on Windows.
    private const int WouldBlock = 11, SharingViolation = 32;

    private FileStream? file;

    private DataDirectoryLock(FileStream file) => this.file = file;

    /// <summary>The lock on <paramref name="directory"/>, or null and the reason in one line.</summary>
    public static DataDirectoryLock? TryAcquire(string directory, out string? error)
    {
        error = null;
        if (File.Exists(directory))
        {
            error = $"data directory {directory} is a file, not a directory";
            return null;
        }
        try { Directory.CreateDirectory(directory); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"data directory {directory} cannot be created ({ex.Message})";
            return null;
        }

        var lockPath = Path.Combine(directory, FileName);
        FileStream lockFile;
        try
        {
            // On Linux FileShare.None takes an advisory lock (flock) that a second process cannot take.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (ex.HResult == WouldBlock || (ex.HResult & 0xFFFF) == SharingViolation)
        {
            error = $"another game is already running on data directory {directory}";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"data directory {directory} is not writable ({ex.Message})";
            return null;
        }

        var probe = Path.Combine(directory, $".probe-{Environment.ProcessId}");
        try
        {
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(new byte[ProbeBytes]);
                fs.Flush(flushToDisk: true);
            }
            lockFile.SetLength(0);
            lockFile.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            lockFile.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"data directory {directory} cannot be written ({ex.Message})";
            try { lockFile.Dispose(); } catch (IOException) { }
            return null;
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return new DataDirectoryLock(lockFile);
    }

    public void Dispose()
    {
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
    }
}
