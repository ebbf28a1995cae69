using Microsoft.Data.Sqlite;

namespace Haulage.Engine;

/// <summary>
/// The platform key-value store kept in a SQLite file: one row per key with its type, written through on every
/// set so that a process killed at any moment keeps everything it had set.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    /// <summary>The file name the hosts use inside their data folder.</summary>
    public const string DefaultFileName = "progress.db";

    // Marks the file as ours in the SQLite header ("HAUL"), so a foreign database is told apart from ours.
    const int ApplicationId = 0x4841554C;
    const int SchemaVersion = 1;

    const long TypeInt = 0, TypeFloat = 1, TypeText = 2;

    readonly SqliteConnection _connection;
    readonly SqliteCommand _get, _has, _set;
    readonly SqliteParameter _getKey, _getType, _hasKey, _setKey, _setType, _setValue;
    readonly Lock _gate = new();
    bool _disposed;

    /// <summary>Opens the store at <paramref name="path"/>, creating the file and its folder when missing.</summary>
    /// <exception cref="StoreException">The file is not a SQLite database, is another application's database, or cannot be opened.</exception>
    public SqliteKeyValueStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);

        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException(FilePath, "its folder cannot be created: " + e.Message, e);
        }

        // No pooling: a pooled connection would keep the file open after Dispose.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());

        try
        {
            _connection.Open();
            // Nothing may be written before the file is known to be ours.
            bool fresh = CheckOwnership();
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

            _set = Prepare("INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                           "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value");
            _setKey = _set.Parameters.Add("$key", SqliteType.Text);
            _setType = _set.Parameters.Add("$type", SqliteType.Integer);
            // Untyped, so each value binds as what it is.
            _setValue = _set.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            _set.Prepare();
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

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, TypeInt) is long v ? (int)v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, TypeFloat) switch
        {
            double v => (float)v,
            DBNull => float.NaN,
            _ => defaultValue,
        };

    public string GetString(string key, string defaultValue = "") =>
        Read(key, TypeText) is string v ? v : defaultValue;

    public void SetInt(string key, int value) => Write(key, TypeInt, value);

    // SQLite has no NaN: it goes in as NULL and comes back as NaN.
    public void SetFloat(string key, float value) => Write(key, TypeFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, TypeText, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _hasKey.Value = key;
            return _has.ExecuteScalar() != null;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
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
            _getKey.Value = key;
            _getType.Value = type;
            return _get.ExecuteScalar();
        }
    }

    void Write(string key, long type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _setKey.Value = key;
            _setType.Value = type;
            _setValue.Value = value;
            // Autocommit: each set is its own durable transaction.
            _set.ExecuteNonQuery();
        }
    }

    /// <summary>True for an empty file that can become ours; throws for anything that is not ours.</summary>
    bool CheckOwnership()
    {
        // The first read of the header is where SQLite finds out the file is not a database.
        long objects = Scalar("SELECT count(*) FROM sqlite_master");
        long appId = Scalar("PRAGMA application_id");
        if (objects == 0 && appId == 0) return true;
        if (appId != ApplicationId)
            throw new StoreException(FilePath, "is a SQLite database of another application, not a key-value store of this game");

        long version = Scalar("PRAGMA user_version");
        if (version != SchemaVersion)
            throw new StoreException(FilePath, $"has key-value store format {version}, this build reads format {SchemaVersion}");
        try
        {
            Execute("SELECT key, type, value FROM prefs LIMIT 0");
        }
        catch (SqliteException e)
        {
            throw new StoreException(FilePath, "is damaged: its prefs table is missing or malformed (" + e.Message + ")", e);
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

    long Scalar(string sql)
    {
        using var cmd = Prepare(sql);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        26 => "is not a SQLite database",
        11 => "is a damaged SQLite database",
        5 or 6 => "is locked by another process",
        14 => "cannot be opened (" + e.Message + ")",
        _ => "cannot be used (" + e.Message + ")",
    };
}
