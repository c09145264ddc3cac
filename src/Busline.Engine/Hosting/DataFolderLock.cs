namespace Busline.Engine;

/// <summary>
/// One game per data folder: an exclusive lock on <c>busline.lock</c> in the folder, held while the
/// game runs. The system releases it when the process ends, however it ends (a kill included), so a
/// stale lock file never keeps the game out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "busline.lock";

    private FileStream? stream;

    public string FilePath { get; }

    private DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="heldByAnother"/> true when another process holds it;
    /// null with it false when the lock file cannot be made (a read-only folder: nothing can be written
    /// there, so there is nothing to guard).
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out bool heldByAnother)
    {
        heldByAnother = false;
        var path = Path.Combine(dataDir, FileName);
        FileStream fs;
        try
        {
            // FileShare.None is an exclusive advisory lock (flock) on Unix, a sharing lock on Windows.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            heldByAnother = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            // Who holds it, for a person looking at the folder; a full disk may refuse this line.
            fs.SetLength(0);
            fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            fs.Flush();
        }
        catch (IOException)
        {
        }
        return new DataFolderLock(path, fs);
    }

    // Windows reports a sharing or lock violation; Unix the errno of the refused flock (EWOULDBLOCK).
    private static bool IsSharingViolation(IOException ex) => OperatingSystem.IsWindows()
        ? (ex.HResult & 0xFFFF) is 32 or 33
        : ex.HResult == (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11);

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
