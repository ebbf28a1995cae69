/*
 * Checks that progress made while the SQLite file is locked is kept and reaches the disk later. A
 * second connection holds the write lock while a level completes, then lets go, and the next write
 * saves what was waiting. A separate connection reads the result, because the store already
 * answers with the new value before it is saved.
 */
using Haulage.Engine;
using Haulage.Game.Tests.TestSupport;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Haulage.Game.Tests.Gameplay;

/// <summary>A store that cannot be written (locked by another program) does not stop a level from completing.</summary>
public sealed class FailedSaveTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("haulage-locked-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_level_completes_on_a_locked_store_with_one_line_and_its_unlock_is_saved_once_the_lock_goes()
    {
        var path = Path.Combine(_dir, SqliteKeyValueStore.DefaultFileName);
        var time = new FakeTimeProvider();
        using var store = new SqliteKeyValueStore(path, time);
        store.SetInt("COIN_TOTAL", 100);
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        // Not deferred, so the write lock is taken at once; a deferred transaction that writes
        // nothing would lock nothing.
        var hold = other.BeginTransaction(deferred: false);

        using var f = GameplayFixture.Start(levelIndex: 3, store: store, expect: h => h.ExpectError("cannot save progress"));
        f.GC.GameComplete();
        f.StepSeconds(1.6);
        f.Step(60);

        Assert.Equal(4, f.Store.GetInt("LVL_Unlocked0"));
        var said = f.Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        var line = Assert.Single(said);
        Assert.Contains(path, line);
        Assert.Contains("locked", line);

        hold.Rollback();
        other.Dispose();
        time.Advance(TimeSpan.FromSeconds(2));
        // Only LVL_Current is set here, yet the waiting LVL_Unlocked0 must be written with it.
        f.Store.SetInt("LVL_Current", 4);
        Assert.Equal(0, store.UnsavedCount);
        using var reopened = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        reopened.Open();
        using var get = reopened.CreateCommand();
        get.CommandText = "SELECT value FROM prefs WHERE key = 'LVL_Unlocked0'";
        // SQLite integers come back as long, hence 4L.
        Assert.Equal(4L, get.ExecuteScalar());
    }
}
