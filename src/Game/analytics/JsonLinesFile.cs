using System.Buffers;
using System.Text.Json;

namespace Haulage.Game.Analytics;

/// <summary>
/// An append-only file of JSON objects, one per line, each opening with a UTC "time" stamp. Every line is
/// flushed as it is written so a killed process keeps what it reported. Safe to call from any thread.
/// Without a folder (or when the file cannot be opened) nothing is written and the owner keeps memory only.
/// </summary>
public sealed class JsonLinesFile : IDisposable
{
    static readonly byte[] NewLine = "\n"u8.ToArray();

    readonly object _gate = new();
    readonly ArrayBufferWriter<byte> _buffer = new(256);
    readonly Utf8JsonWriter _writer;
    readonly TimeProvider _time;
    FileStream? _stream;

    /// <summary>Full path of the file, or null when this file keeps nothing on disk.</summary>
    public string? Path { get; }

    public JsonLinesFile(string? dataDir, string fileName, Action<string>? onError = null, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _writer = new Utf8JsonWriter(_buffer);
        if (string.IsNullOrEmpty(dataDir)) return;
        var path = System.IO.Path.Combine(dataDir, fileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Analytics must never stop the game: report once and carry on in memory.
            onError?.Invoke($"analytics: cannot write {path}: {e.Message}");
        }
    }

    /// <summary>The time stamp the next line would carry.</summary>
    public DateTime UtcNow => _time.GetUtcNow().UtcDateTime;

    /// <summary>Writes one line: {"time": stamp, then the fields written by <paramref name="fields"/>}.</summary>
    public void Append<TState>(DateTime stamp, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        lock (_gate)
        {
            if (_stream == null) return;
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            _writer.WriteStartObject();
            _writer.WriteString("time", stamp);
            fields(_writer, state);
            _writer.WriteEndObject();
            _writer.Flush();
            try
            {
                _stream.Write(_buffer.WrittenSpan);
                _stream.Write(NewLine);
                _stream.Flush();
            }
            catch (IOException)
            {
                // A full disk loses analytics lines, nothing else.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
            _writer.Dispose();
        }
    }
}

/// <summary>The last few records of a client, oldest first; bounded so a long run cannot grow it.</summary>
public sealed class RecentRecords<T>
{
    readonly object _gate = new();
    readonly Queue<T> _items = new();

    public RecentRecords(int capacity = 512) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public void Add(T item)
    {
        lock (_gate)
        {
            if (_items.Count == Capacity) _items.Dequeue();
            _items.Enqueue(item);
        }
    }

    public T[] Snapshot()
    {
        lock (_gate) return _items.ToArray();
    }

    public void Clear()
    {
        lock (_gate) _items.Clear();
    }
}

/// <summary>Orders the records of one game's clients, so tests can tell which service was called first.</summary>
public sealed class RecordSequence
{
    long _next;
    public long Next() => Interlocked.Increment(ref _next);
}
