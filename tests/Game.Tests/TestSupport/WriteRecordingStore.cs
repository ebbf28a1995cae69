using Haulage.Engine;

namespace Haulage.Game.Tests.TestSupport;

/// <summary>A store in memory that remembers which keys were written, to show what an operation touched.</summary>
public sealed class WriteRecordingStore : IKeyValueStore
{
    readonly MemoryKeyValueStore _inner = new();

    /// <summary>One entry a write; keys set together in one write are joined by '+'.</summary>
    public List<string> Written { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void SetInt(string key, int value) { Written.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Written.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Written.Add(key); _inner.SetString(key, value); }

    public void SetInts(params (string Key, int Value)[] values)
    {
        Written.Add(string.Join('+', values.Select(v => v.Key)));
        _inner.SetInts(values);
    }
}
