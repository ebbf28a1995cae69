using System.Globalization;
using System.Text;

namespace Haulage.Game.Content;

/// <summary>
/// Reads a file or a body only up to a cap fit for its kind, so a huge or endless input (a link to /dev/zero,
/// a runaway server) is refused instead of taking all memory. The caps are stated in the README.
/// </summary>
public static class BoundedRead
{
    /// <summary>A settings file (--settings).</summary>
    public const int SettingsCapBytes = 1 << 20;
    /// <summary>One content file: the world, a level, tips, ad units, the ad network.</summary>
    public const int ContentCapBytes = 8 << 20;
    /// <summary>The remote configuration, from a server or a file.</summary>
    public const int RemoteConfigCapBytes = 1 << 20;

    /// <summary>The cap as people read it, e.g. "1 MiB".</summary>
    public static string Describe(int cap) => (cap / (1 << 20)).ToString(CultureInfo.InvariantCulture) + " MiB";

    /// <summary>The text of a stream read to its end; null when it goes past <paramref name="cap"/> bytes.</summary>
    public static async Task<string?> ReadTextAsync(Stream stream, int cap, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>How long a local file may take to open and read: a named pipe with no writer never opens.</summary>
    public static readonly TimeSpan FileWait = TimeSpan.FromSeconds(3);

    /// <summary>The text of a file; null when it goes past <paramref name="cap"/> bytes.</summary>
    /// <exception cref="IOException">The file gave nothing within <see cref="FileWait"/>.</exception>
    public static string? ReadFile(string path, int cap)
    {
        using var cancel = new CancellationTokenSource(FileWait);
        var read = Task.Run(async () =>
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            return await ReadTextAsync(stream, cap, cancel.Token).ConfigureAwait(false);
        });
        try { return read.WaitAsync(cancel.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException)
        {
            // the opening thread stays blocked until someone writes; it holds nothing of the game's
            throw new IOException($"nothing came within {FileWait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s (a named pipe with no writer?)");
        }
    }

    // as File.ReadAllText reads it: UTF-8, a byte-order mark dropped
    static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
