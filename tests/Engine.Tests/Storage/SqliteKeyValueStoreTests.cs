/*
 * Checks the SQLite key-value store against real files: what it answers, what survives closing, a
 * full disk, a lock or a killed process, and which files it refuses to open. Most tests write
 * through one store, dispose it and open a second on the same path, because only the second shows
 * what reached the file rather than what was held in memory. Failures take two forms: a file that
 * cannot be used makes the constructor throw StoreException, while trouble in a running store goes
 * to its Problem callback and the value is kept in memory. The helpers at the end make foreign,
 * damaged and full databases.
 */
using System.Diagnostics;
using Haulage.StoreWriter;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Haulage.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new object for each test case, so each gets a folder of its own and cases
    /// cannot see each other's files.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "haulage-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The data folder is not made here, so a store opened on this path has to create it.
    /// </summary>
    string StorePath => Path.Combine(_folder, "data", SqliteKeyValueStore.DefaultFileName);

    public void Dispose()
    {
        // The folder is missing if a test fails before making it. Open files can keep it from
        // being deleted on some systems, so tests dispose their stores and connections before they
        // end.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_fresh_store_creates_its_folder_and_answers_the_callers_defaults()
    {
        using var store = new SqliteKeyValueStore(StorePath);

        // The file must exist as soon as the store is opened, before anything is set.
        Assert.True(File.Exists(StorePath));
        Assert.False(store.HasKey("COIN_TOTAL"));
        Assert.Equal(0, store.GetInt("COIN_TOTAL"));
        Assert.Equal(-4, store.GetInt("COIN_TOTAL", -4));
        Assert.Equal(0.75f, store.GetFloat("Music", 0.75f));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("none", store.GetString("name", "none"));
    }

    [Fact]
    public void A_key_answers_only_for_the_type_it_was_last_stored_with()
    {
        using var store = new SqliteKeyValueStore(StorePath);

        store.SetInt("Sound", 1);
        Assert.Equal(1, store.GetInt("Sound"));
        // There is no conversion between types: the stored 1 is not read as 1.0, and the caller
        // gets its own default as if the key were missing.
        Assert.Equal(0.5f, store.GetFloat("Sound", 0.5f));
        Assert.Equal("-", store.GetString("Sound", "-"));

        store.SetFloat("Sound", 0.25f);
        Assert.Equal(0.25f, store.GetFloat("Sound"));
        // The new type replaces the old one under the same key, so the earlier integer 1 must be
        // gone and not still found beside the float.
        Assert.Equal(9, store.GetInt("Sound", 9));

        store.SetString("Sound", "loud");
        Assert.Equal("loud", store.GetString("Sound"));
        Assert.Equal(0f, store.GetFloat("Sound"));
        Assert.True(store.HasKey("Sound"));
    }

    [Fact]
    public void Values_come_back_exactly_after_the_store_is_reopened()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetInt("overwritten", 1);
            store.SetInt("overwritten", 2);
            store.SetFloat("third", 1f / 3f);
            store.SetFloat("tiny", float.Epsilon);
            // SQLite turns a NaN number into NULL, so this value comes back only if the store
            // treats it specially.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("empty", "");
            store.SetString("odd", "it's \"quoted\"\nsecond line — ü 🚚");
        }

        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(2, reopened.GetInt("overwritten"));
        // Exact equality is right here: SQLite keeps numbers as 64-bit doubles, and each finite
        // 32-bit float fits into one without rounding.
        Assert.Equal(1f / 3f, reopened.GetFloat("third"));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("it's \"quoted\"\nsecond line — ü 🚚", reopened.GetString("odd"));
    }

    [Fact]
    public void An_empty_file_left_by_an_earlier_crash_becomes_the_store()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // A file of zero bytes holds nothing that could be lost, so it is taken over, unlike the
        // foreign files in the next test.
        File.WriteAllBytes(StorePath, []);

        using (var store = new SqliteKeyValueStore(StorePath)) store.SetInt("LVL_Current", 3);

        using var reopened = new SqliteKeyValueStore(StorePath);
        Assert.Equal(3, reopened.GetInt("LVL_Current"));
    }

    /// <summary>
    /// Each row is a label, a way to make the file and words the error must contain. The last
    /// database has a table named prefs with key, type and value columns, so the table alone must
    /// not be taken as proof that the file is a store.
    /// </summary>
    public static TheoryData<string, Action<string>, string> FilesThatAreNotOurs => new()
    {
        { "text file", path => File.WriteAllText(path, "COIN_TOTAL=500\nLVL_Current=3\n"), "not a SQLite database" },
        { "random bytes", path => File.WriteAllBytes(path, RandomBytes(8192)), "not a SQLite database" },
        { "other game's database", path => MakeSqlite(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);"), "another application" },
        { "database with a look-alike table", path => MakeSqlite(path, "CREATE TABLE prefs (key TEXT PRIMARY KEY, type INTEGER, value); INSERT INTO prefs VALUES ('COIN_TOTAL', 0, 5);"), "another application" },
    };

    [Theory]
    [MemberData(nameof(FilesThatAreNotOurs))]
    public void A_file_that_is_not_our_store_is_refused_by_name_and_left_untouched(string what, Action<string> make, string problem)
    {
        // The label only tells the cases apart in the test output; the discard marks it as used.
        _ = what;
        var folder = Path.GetDirectoryName(StorePath)!;
        Directory.CreateDirectory(folder);
        make(StorePath);
        var before = File.ReadAllBytes(StorePath);
        // The list of files is compared as well, since SQLite may leave journal or WAL files
        // beside a database it has merely looked into.
        var filesBefore = Directory.GetFiles(folder);

        var error = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(StorePath));

        Assert.Contains(StorePath, error.Message);
        Assert.Contains(problem, error.Message);
        // The message has to fit on one line, and the path is also given as a property so that
        // callers need not cut it out of the text.
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(StorePath, error.FilePath);
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(filesBefore, Directory.GetFiles(folder));
        // A second attempt must find the same file, not a store that replaced it.
        Assert.Throws<StoreException>(() => new SqliteKeyValueStore(StorePath));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
    }

    // a store of several pages, closed cleanly, then damaged as a cut-off copy or a stray write would
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut to 5,000 bytes", path => Truncate(path, 5000) },
        { "cut to 8,000 bytes", path => Truncate(path, 8000) },
        { "one page overwritten", path => Overwrite(path, offset: 2 * 4096, RandomBytes(4096)) },
        { "last page overwritten", path => Overwrite(path, offset: new FileInfo(path).Length - 4096, RandomBytes(4096)) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_refused_with_the_way_to_start_afresh_and_left_byte_identical(string what, Action<string> damage)
    {
        _ = what;
        // 400 values of 60 characters are over 24,000 bytes, so the file has at least six pages of
        // 4096 bytes and each kind of damage hits real content. The store is closed first, so that
        // the data is in the main file and not in a side file.
        using (var store = new SqliteKeyValueStore(StorePath))
            for (int i = 0; i < 400; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 60));
        // None of the cases touches the first 4096 bytes, so the file still begins like a proper
        // store and the damage has to be found further in.
        damage(StorePath);
        var before = File.ReadAllBytes(StorePath);

        var error = Assert.Throws<StoreException>(() => new SqliteKeyValueStore(StorePath));

        Assert.Contains(StorePath, error.Message);
        Assert.Contains("damaged", error.Message);
        Assert.Contains("move the file away", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        var folder = Path.GetDirectoryName(StorePath)!;
        // reading a WAL database read-only leaves its side files behind unless they are taken away
        Assert.Equal([StorePath], Directory.GetFiles(folder));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Throws<StoreException>(() => new SqliteKeyValueStore(StorePath));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void On_a_full_disk_a_set_is_kept_in_memory_reported_once_and_saved_once_there_is_room()
    {
        var problems = new List<string>();
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.Problem = problems.Add;
            // Written while there is still room, so this 10 is the value the file must hold at the
            // end.
            store.SetInt("COIN_TOTAL", 10);
            FillDisk(store);
            // About 100,000 characters: the first few may still fit into free space on existing
            // pages, but the rest cannot.
            for (int i = 0; i < 500; i++) store.SetString("filler" + i, new string('x', 200));
            store.SetInt("COIN_TOTAL", 250);

            Assert.Equal(250, store.GetInt("COIN_TOTAL"));
            Assert.Equal(new string('x', 200), store.GetString("filler499"));
            Assert.True(store.HasKey("filler0"));
            Assert.True(store.UnsavedCount > 0);
            // Hundreds of sets have gone unsaved by now, yet the callback was called once only.
            var line = Assert.Single(problems);
            Assert.Contains(StorePath, line);
            Assert.Contains("full", line);
        }
        // the file did not grow: what did not fit is lost with the run, and that was said too
        Assert.Equal(2, problems.Count);
        using var reopened = new SqliteKeyValueStore(StorePath);
        // Putting 250 in place of 10 would need no new page, yet it is expected to be lost along
        // with the fillers that were waiting before it.
        Assert.Equal(10, reopened.GetInt("COIN_TOTAL"));
    }

    [Fact]
    public void Values_set_together_are_committed_once_and_on_a_full_disk_saved_together_or_not_at_all()
    {
        using (var store = new SqliteKeyValueStore(StorePath))
        {
            store.SetInts(("COIN_TOTAL", 900), ("Unlocked_Planes1", 0));
            int commits = 0;
            // Counts commits on the store's own connection, and only from here on, so the first
            // SetInts is left out. The hook must return 0, as any other value makes SQLite roll
            // the commit back.
            SQLitePCL.raw.sqlite3_commit_hook(Connection(store).Handle, _ => { commits++; return 0; }, null);
            store.SetInts(("COIN_TOTAL", 400), ("Unlocked_Planes1", 1));
            Assert.Equal(1, commits);

            FillDisk(store);
            for (int i = 0; i < 300; i++) store.SetString("filler" + i, new string('x', 200));
            // A purchase in one call: the coins go from 400 to 100 and a plane is unlocked. Saving
            // only one half would take coins for nothing or give the plane away.
            store.SetInts(("COIN_TOTAL", 100), ("Unlocked_Planes2", 1));
            Assert.Equal(100, store.GetInt("COIN_TOTAL"));
            Assert.Equal(1, store.GetInt("Unlocked_Planes2"));
        }
        using var reopened = new SqliteKeyValueStore(StorePath);
        // The file keeps the last pair that was saved whole, 400 coins and the first plane, with
        // no trace of the second.
        Assert.Equal(400, reopened.GetInt("COIN_TOTAL"));
        Assert.Equal(1, reopened.GetInt("Unlocked_Planes1"));
        Assert.False(reopened.HasKey("Unlocked_Planes2"));
    }

    /// <summary>
    /// A plain cast to int would keep only the low 32 bits and give believable numbers: 9999999999
    /// would become 1410065407, and -4294965496 would become 1800. The nearest int limit is
    /// expected instead.
    /// </summary>
    [Theory]
    [InlineData(9999999999L, int.MaxValue)]
    [InlineData(-4294965496L, int.MinValue)]
    public void An_integer_stored_beyond_32_bits_is_clamped_and_said_once(long stored, int read)
    {
        // The store writes the row itself, so that it has the right type; the raw connection then
        // changes only the value.
        using (var store = new SqliteKeyValueStore(StorePath)) store.SetInt("COIN_TOTAL", 0);
        using (var raw = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = $"UPDATE prefs SET value = {stored} WHERE key = 'COIN_TOTAL'";
            cmd.ExecuteNonQuery();
        }
        var problems = new List<string>();
        using var reopened = new SqliteKeyValueStore(StorePath) { Problem = problems.Add };

        Assert.Equal(read, reopened.GetInt("COIN_TOTAL"));
        // Read twice on purpose: the answer must be the same and the report must not be repeated.
        Assert.Equal(read, reopened.GetInt("COIN_TOTAL"));
        var line = Assert.Single(problems);
        Assert.Contains("COIN_TOTAL", line);
        Assert.DoesNotContain(stored.ToString(), line);
    }

    [Fact]
    public void A_store_locked_by_another_connection_does_not_hold_the_caller_and_saves_after_the_lock_goes()
    {
        var problems = new List<string>();
        // This clock stands still until Advance is called, so the pause before the store tries
        // again passes only when the test says so.
        var time = new FakeTimeProvider();
        using var store = new SqliteKeyValueStore(StorePath, time);
        store.Problem = problems.Add;
        store.SetInt("COIN_TOTAL", 10);

        var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        // A transaction that is not deferred takes the write lock at once, which shuts out the
        // store's writes until the rollback.
        var tx = other.BeginTransaction(deferred: false);
        using (var cmd = other.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE prefs SET value = value WHERE key = 'COIN_TOTAL'";
            cmd.ExecuteNonQuery();
        }

        // Real time, unlike the store's fake clock, because what is measured is how long the
        // caller is truly held up.
        var clock = Stopwatch.StartNew();
        // The last of the 20 values is 119, the one that memory and later the file must hold.
        for (int i = 0; i < 20; i++) store.SetInt("COIN_TOTAL", 100 + i);
        clock.Stop();

        // a freeze bound, not a speed goal: each set used to wait 30 s for the lock
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"20 sets on a locked store took {clock.Elapsed}");
        Assert.Equal(119, store.GetInt("COIN_TOTAL"));
        var line = Assert.Single(problems);
        Assert.Contains(StorePath, line);
        Assert.Contains("locked", line);

        tx.Rollback();
        other.Dispose();
        // the kept values wait out the pause since the failure, and the next set after it writes them all
        time.Advance(TimeSpan.FromSeconds(1.9));
        store.SetInt("LVL_Current", 3);
        // Unsaved values are counted by key: the 20 sets of COIN_TOTAL are one and LVL_Current is
        // the other. After 1.9 s the store must not have tried again, although the lock is gone;
        // at 2.0 s it must.
        Assert.Equal(2, store.UnsavedCount);
        time.Advance(TimeSpan.FromSeconds(0.1));
        store.SetInt("LVL_Current", 4);
        Assert.Equal(0, store.UnsavedCount);
        // A separate connection sees only what is committed, so values the store still held in
        // memory could not pass for saved ones.
        using var reader = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var get = reader.CreateCommand();
        get.CommandText = "SELECT value FROM prefs WHERE key = 'COIN_TOTAL'";
        Assert.Equal(119L, get.ExecuteScalar());
        // Saving the kept values adds no message; the report about the lock is still the only one.
        Assert.Single(problems);
    }

    [Fact]
    public async Task A_process_killed_right_after_writing_loses_nothing()
    {
        const int count = 200;
        // The writer is a program of its own, started through the dotnet host. Its WrittenValues
        // class is used here as well, so both sides work out the same keys and values from an
        // index.
        var writer = typeof(WrittenValues).Assembly.Location;
        // The dotnet command line sets this variable to the host it runs on; without it, the
        // dotnet found on the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(StorePath);
        start.ArgumentList.Add(count.ToString());

        using (var child = Process.Start(start)!)
        {
            try
            {
                // The kill must wait for this line, which is the writer's word that its sets have
                // returned. If it does not come within 60 s the wait throws, and the finally block
                // still ends the child.
                var said = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("written", said);
            }
            finally
            {
                // SIGKILL on Linux: no finalizers, no close of the database.
                child.Kill();
                // The exit code can be read only after the process has ended, and the file should
                // be opened only then too.
                await child.WaitForExitAsync();
            }
            // A code other than zero shows that the child was killed and did not finish normally,
            // closing its store on the way.
            Assert.NotEqual(0, child.ExitCode);
        }

        using var store = new SqliteKeyValueStore(StorePath);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(WrittenValues.Int(i), store.GetInt(WrittenValues.IntKey(i)));
            Assert.Equal(WrittenValues.Float(i), store.GetFloat(WrittenValues.FloatKey(i)));
            Assert.Equal(WrittenValues.Text(i), store.GetString(WrittenValues.TextKey(i)));
        }
    }

    static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    // the store's own connection may not grow the file any more: SQLite then fails writes as on a full disk
    static void FillDisk(SqliteKeyValueStore store)
    {
        // The page limit belongs to a connection and is not kept in the file, so it has to be set
        // on the store's own one; a reopened store is free of it. Room left on existing pages can
        // still be used, which is why callers follow up with hundreds of fillers.
        using var cmd = Connection(store).CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        var pages = (long)cmd.ExecuteScalar()!;
        cmd.CommandText = "PRAGMA max_page_count = " + pages;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads a private field by its name. If _connection is renamed this still compiles, but
    /// GetField returns null and the tests that use it fail with a NullReferenceException.
    /// </summary>
    static SqliteConnection Connection(SqliteKeyValueStore store) => (SqliteConnection)typeof(SqliteKeyValueStore)
        .GetField("_connection", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(store)!;

    static void Truncate(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        f.SetLength(length);
    }

    static void Overwrite(string path, long offset, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
        // Writes in place without cutting the file; both callers stay within its length, so only
        // the content changes and not the size.
        f.Position = offset;
        f.Write(bytes);
    }

    static void MakeSqlite(string path, string sql)
    {
        // Pooling is off so that disposing really closes the file; a pooled connection would keep
        // it open while the store under test looks at it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
