/*
 * Checks that DataFolderLock.TryTake, meeting a lock file that is a dangling symbolic link,
 * returns no lock and an error naming the link and its target.
 */
namespace Haulage.Desktop.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haulage-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("gone")]
    [InlineData("missing-folder/gone")]
    public void A_lock_file_that_is_a_link_to_nothing_is_named_as_such_not_as_a_game_running(string target)
    {
        var lockPath = Path.Combine(_dir, DataFolderLock.FileName);
        File.CreateSymbolicLink(lockPath, target);

        using var taken = DataFolderLock.TryTake(_dir, out var error);

        Assert.Null(taken);
        Assert.NotNull(error);
        Assert.DoesNotContain("another running game", error);
        Assert.Contains("symbolic link", error);
        Assert.Contains(target, error);
        // Opening a dangling link for creation can create its target, so this shows that the
        // attempt left nothing behind.
        Assert.False(File.Exists(Path.Combine(_dir, target)));
    }
}
