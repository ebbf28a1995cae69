namespace Haulage.Desktop;

/// <summary>
/// Keeps one running game per data folder: an exclusive lock on a file in it, held while the game runs and
/// released by the system when the process ends, however it ends. Two games writing the same progress and
/// event files would interleave their lines.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "haulage.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder (creating it when missing); null and the one-line reason when it cannot.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error)
    {
        error = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            // opening would make the missing file wherever the link points, or fail as if the lock were taken
            if (DanglingLink(path) is { } target)
            {
                error = $"{path} is a symbolic link to {target}, which does not exist; remove the link (the game makes the lock file itself)";
                return null;
            }
            // FileShare.None is an exclusive lock of the open file on every system .NET runs on
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            error = $"{dataDir} is already in use by another running game; close it first or pick another --data-dir";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{dataDir}: the data folder cannot be used: {e.Message}";
        }
        return null;
    }

    /// <summary>Where the link at <paramref name="path"/> points when that is nowhere; null for anything else.</summary>
    static string? DanglingLink(string path)
    {
        var target = new FileInfo(path).LinkTarget;
        if (target == null) return null;
        var resolved = Path.Combine(Path.GetDirectoryName(path) ?? "", target);
        return File.Exists(resolved) || Directory.Exists(resolved) ? null : target;
    }

    // the file stays: removing it would let a third game lock a new file while the second still holds the old one
    public void Dispose() => _file.Dispose();
}
