using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Haulage.Engine;

/// <summary>
/// The platform key-value store kept in a SQLite file: one row per key with its type, written through on every
/// set so that a process killed at any moment keeps everything it had set. A file that is damaged or not ours
/// is refused before anything touches it. A write that fails (disk full, file locked) never reaches the caller:
/// the value is kept in memory, so reads still see it, the failure is reported once through
/// <see cref="Problem"/>, and the unsaved values are written again on later sets and at dispose.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The file name the hosts use inside their data folder.</summary>
    public const string DefaultFileName = "progress.db";

    // Marks the file as ours in the SQLite header ("HAUL"), so a foreign database is told apart from ours.
    const int ApplicationId = 0x4841554C;
    const int SchemaVersion = 1;

    const long TypeInt = 0, TypeFloat = 1, TypeText = 2;

    // A locked file makes a write wait this long at most; the main thread writes, so it must stay short.
    const int BusyTimeoutMs = 100;
    // How often unsaved values are tried again while writes keep failing.
    static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(2);

    /// <summary>Advice for a file that cannot be read; the game never deletes it itself.</summary>
    public const string StartAfresh = "to start afresh, move the file away (the game leaves it as it is)";

    readonly SqliteConnection _connection;
    readonly SqliteCommand _get, _has;
    readonly SqliteParameter _getKey, _getType, _hasKey;
    // the write goes straight to SQLite so that a locked file waits only the busy timeout, with no managed retries
    readonly sqlite3_stmt _set;
    readonly Lock _gate = new();
    // values whose write failed, by key: what reads answer until they are saved
    readonly Dictionary<string, (long Type, object Value)> _unsaved = new(StringComparer.Ordinal);
    readonly TimeProvider _time;
    // keys whose stored integer was too large for an int, told once each
    readonly HashSet<string> _outOfRange = new(StringComparer.Ordinal);
    long _lastFailure;
    bool _reported;
    bool _disposed;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when missing. The pause between
    /// tries of failed writes is measured on <paramref name="time"/> (the system's clock unless given).
    /// </summary>
    /// <exception cref="StoreException">The file is not a SQLite database, is another application's database, or cannot be opened.</exception>
    public SqliteKeyValueStore(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;

        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(FilePath, "its folder cannot be created: " + e.Message, e);
        }

        // Nothing may be written before the file is known to be ours and sound, so it is first read without
        // the right to write (a read-write connection would also fold a left-over journal into it on close).
        if (File.Exists(FilePath)) VerifyLeavingNoTrace();

        // No pooling: a pooled connection would keep the file open after Dispose.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());

        try
        {
            _connection.Open();
            bool fresh = CheckOwnership(_connection);
            Execute($"PRAGMA busy_timeout={BusyTimeoutMs}");
            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=FULL");
            if (fresh) CreateSchema();

            _get = Prepare("SELECT value FROM prefs WHERE key = $key AND type = $type");
            _getKey = _get.Parameters.Add("$key", SqliteType.Text);
            _getType = _get.Parameters.Add("$type", SqliteType.Integer);
            _get.Prepare();

            _has = Prepare("SELECT 1 FROM prefs WHERE key = $key");
            _hasKey = _has.Parameters.Add("$key", SqliteType.Text);
            _has.Prepare();

            int rc = raw.sqlite3_prepare_v2(_connection.Handle, "INSERT INTO prefs (key, type, value) VALUES (?1, ?2, ?3) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value", out _set);
            if (rc != raw.SQLITE_OK) throw new StoreException(FilePath, "cannot be used (" + raw.sqlite3_errmsg(_connection.Handle).utf8_to_string() + ")");
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw new StoreException(FilePath, Describe(e), e);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>A stored integer outside the 32 bits of an int (written by something else) is clamped, said once a key.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (Read(key, TypeInt) is not long v) return defaultValue;
        if (v is >= int.MinValue and <= int.MaxValue) return (int)v;
        int clamped = v < 0 ? int.MinValue : int.MaxValue;
        bool first;
        lock (_gate) first = _outOfRange.Add(key);
        if (first) Problem?.Invoke($"{FilePath}: the value stored for {key} does not fit a whole number of 32 bits; it is read as {clamped}");
        return clamped;
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, TypeFloat) switch
        {
            double v => (float)v,
            DBNull => float.NaN,
            _ => defaultValue,
        };

    public string GetString(string key, string defaultValue = "") =>
        Read(key, TypeText) is string v ? v : defaultValue;

    // as long, the way SQLite hands integers back
    public void SetInt(string key, int value) => Write([(key, TypeInt, (long)value)]);

    public void SetInts(params (string Key, int Value)[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Write(Array.ConvertAll(values, v => (v.Key, TypeInt, (object)(long)v.Value)));
    }

    // SQLite has no NaN: it goes in as NULL and comes back as NaN.
    public void SetFloat(string key, float value) => Write([(key, TypeFloat, float.IsNaN(value) ? DBNull.Value : (double)value)]);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write([(key, TypeText, value)]);
    }

    /// <summary>
    /// Told once, in one line naming the file and the cause, when writes start failing; again only after they
    /// have worked in between. Without a listener failures are silent, and the values still stay in memory.
    /// </summary>
    public Action<string>? Problem { get; set; }

    /// <summary>How many set values are only in memory because their write failed.</summary>
    public int UnsavedCount
    {
        get { lock (_gate) return _unsaved.Count; }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsaved.ContainsKey(key)) return true;
            _hasKey.Value = key;
            return _has.ExecuteScalar() != null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_unsaved.Count > 0)
            {
                Flush();
                if (_unsaved.Count > 0)
                    Problem?.Invoke($"{FilePath}: {_unsaved.Count} value(s) could not be saved and are lost with this run");
            }
            _disposed = true;
            _get.Dispose();
            _has.Dispose();
            _set.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>The stored value of that key and type, null when there is no such row.</summary>
    object? Read(string key, long type)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // an unsaved value stands for the row it replaces, of whatever type that was
            if (_unsaved.TryGetValue(key, out var kept)) return kept.Type == type ? kept.Value : null;
            _getKey.Value = key;
            _getType.Value = type;
            return _get.ExecuteScalar();
        }
    }

    /// <summary>Sets the values in one transaction: a crash or a failed write keeps all of them or none.</summary>
    void Write((string Key, long Type, object Value)[] values)
    {
        foreach (var v in values) ArgumentNullException.ThrowIfNull(v.Key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_unsaved.Count > 0)
            {
                // writes are failing: keep these with the others and try them all now and then
                foreach (var (key, type, value) in values) _unsaved[key] = (type, value);
                if (_time.GetElapsedTime(_lastFailure) >= RetryPause) Flush();
                return;
            }
            var problem = PutAll(values);
            if (problem != null)
            {
                foreach (var (key, type, value) in values) _unsaved[key] = (type, value);
                Failed(problem);
            }
        }
    }

    /// <summary>Writes every unsaved value in one transaction, so values set together are saved together.</summary>
    void Flush()
    {
        var problem = PutAll(_unsaved.Select(u => (u.Key, u.Value.Type, u.Value.Value)).ToArray());
        if (problem != null) { Failed(problem); return; }
        _unsaved.Clear();
        _reported = false;
    }

    /// <summary>The values in one durable transaction (a single one autocommitted); the reason it failed, or null.</summary>
    string? PutAll((string Key, long Type, object Value)[] values)
    {
        if (values.Length == 1) return Put(values[0].Key, values[0].Type, values[0].Value);
        var db = _connection.Handle;
        if (raw.sqlite3_exec(db, "BEGIN IMMEDIATE") != raw.SQLITE_OK) return raw.sqlite3_errmsg(db).utf8_to_string();
        foreach (var (key, type, value) in values)
        {
            var problem = Put(key, type, value);
            if (problem != null) { Rollback(); return problem; }
        }
        if (raw.sqlite3_exec(db, "COMMIT") == raw.SQLITE_OK) return null;
        var failed = raw.sqlite3_errmsg(db).utf8_to_string();
        Rollback();
        return failed;
    }

    void Rollback()
    {
        // a failed statement may already have ended the transaction; then there is nothing to roll back
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0) raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
    }

    void Failed(string problem)
    {
        _lastFailure = _time.GetTimestamp();
        if (_reported) return;
        _reported = true;
        Problem?.Invoke($"{FilePath}: cannot save progress ({problem}); the game goes on and keeps trying");
    }

    /// <summary>One set, durable when no transaction is open; the reason it failed, or null.</summary>
    string? Put(string key, long type, object value)
    {
        var db = _connection.Handle;
        raw.sqlite3_bind_text(_set, 1, key);
        raw.sqlite3_bind_int64(_set, 2, type);
        _ = value switch
        {
            long i => raw.sqlite3_bind_int64(_set, 3, i),
            double d => raw.sqlite3_bind_double(_set, 3, d),
            string t => raw.sqlite3_bind_text(_set, 3, t),
            _ => raw.sqlite3_bind_null(_set, 3),
        };
        int rc = raw.sqlite3_step(_set);
        string? problem = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(db).utf8_to_string();
        raw.sqlite3_reset(_set);
        raw.sqlite3_clear_bindings(_set);
        return problem;
    }

    /// <summary>
    /// <see cref="Verify"/>, and when the file is refused, takes away the side files that reading a WAL database
    /// made beside it, so the folder is left exactly as it was.
    /// </summary>
    void VerifyLeavingNoTrace()
    {
        var made = new[] { FilePath + "-wal", FilePath + "-shm" }.Where(f => !File.Exists(f)).ToArray();
        try { Verify(); }
        catch (StoreException)
        {
            foreach (var f in made)
            {
                try { File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    /// <summary>Reads the existing file without the right to change it: ours, of our format, and sound.</summary>
    void Verify()
    {
        using var check = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            check.Open();
            if (CheckOwnership(check)) return;
            using var cmd = check.CreateCommand();
            // the quick check reads every page, so a cut-off or overwritten file is found now, not mid-game
            cmd.CommandText = "PRAGMA quick_check";
            var problems = new List<string>();
            using (var reader = cmd.ExecuteReader())
                while (reader.Read()) problems.Add(reader.GetString(0));
            if (problems.Count != 1 || problems[0] != "ok")
                throw new StoreException(FilePath, $"is damaged (SQLite's check: {Shorten(string.Join("; ", problems))}); {StartAfresh}");
        }
        catch (SqliteException e)
        {
            throw new StoreException(FilePath, Describe(e), e);
        }
    }

    static string Shorten(string s) => s.Length <= 120 ? s : s[..117] + "...";

    /// <summary>True for an empty file that can become ours; throws for anything that is not ours.</summary>
    bool CheckOwnership(SqliteConnection connection)
    {
        // The first read of the header is where SQLite finds out the file is not a database.
        long objects = Scalar(connection, "SELECT count(*) FROM sqlite_master");
        long appId = Scalar(connection, "PRAGMA application_id");
        if (objects == 0 && appId == 0) return true;
        if (appId != ApplicationId)
            throw new StoreException(FilePath, "is a SQLite database of another application, not a key-value store of this game");

        long version = Scalar(connection, "PRAGMA user_version");
        if (version != SchemaVersion)
            throw new StoreException(FilePath, $"has key-value store format {version}, this build reads format {SchemaVersion}");
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, type, value FROM prefs LIMIT 0";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new StoreException(FilePath, "is damaged: its prefs table is missing or malformed (" + e.Message + "); " + StartAfresh, e);
        }
        return false;
    }

    void CreateSchema()
    {
        // One transaction, so a kill mid-way leaves an empty file rather than a half-made store.
        using var tx = _connection.BeginTransaction();
        using (var cmd = _connection.CreateCommand())
        {
            cmd.Transaction = tx;
            // No declared type on value: SQLite keeps each value exactly as given.
            cmd.CommandText =
                "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;" +
                $"PRAGMA application_id = {ApplicationId};" +
                $"PRAGMA user_version = {SchemaVersion};";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    SqliteCommand Prepare(string sql)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    void Execute(string sql)
    {
        using var cmd = Prepare(sql);
        cmd.ExecuteNonQuery();
    }

    static long Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "is not a SQLite database; " + StartAfresh,
        11 => "is a damaged SQLite database (" + e.Message + "); " + StartAfresh,
        5 or 6 => "is locked by another process",
        14 => "cannot be opened (" + e.Message + ")",
        _ => "cannot be used (" + e.Message + ")",
    };
}
