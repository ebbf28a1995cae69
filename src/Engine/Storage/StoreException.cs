namespace Haulage.Engine;

/// <summary>The key-value store's file cannot be used: it is not a database, or not ours, or cannot be opened.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string path, string problem, Exception? inner = null)
        : base($"{path}: {OneLine(problem)}", inner)
    {
        FilePath = path;
    }

    /// <summary>The file the store was asked to open.</summary>
    public string FilePath { get; }

    static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
}
