/*
 * Decodes a screenshot into RGBA bytes and measures it, so that window tests can judge a picture
 * by numbers. Read is the way in: it collects the compressed chunks, inflates them, undoes the row
 * filters and hands the pixels to the private constructor. The measuring methods read those
 * pixels, through At or directly, and change nothing. Rectangles are given as left, top, width and
 * height, and must lie inside the picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulage.Desktop.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels { get; }

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; Pixels = rgba; }

    /// <summary>
    /// Four bytes per pixel, so in a picture 1280 wide (10, 2) starts at byte 10,280. Coordinates
    /// are not checked here; x must stay below Width, or the index falls in the next row.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path}: not a PNG");
        int pos = 8, width = 0, height = 0, colorType = -1;
        // The image data may be split over several IDAT chunks that form one zlib stream, so their
        // bodies are joined before inflating.
        using var idat = new MemoryStream();
        // A chunk header takes eight bytes, four of length and four of type; with fewer left the
        // walk ends.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colorType = body[9];
                // Colour type 2 is RGB and 6 is RGBA. The decoding below relies on whole bytes per
                // channel and on rows stored in order, so other layouts are refused.
                if (depth != 8 || (colorType != 2 && colorType != 6) || body[12] != 0)
                    throw new InvalidDataException($"{path}: unsupported PNG (depth {depth}, colour type {colorType}, interlace {body[12]})");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // The 12 bytes are length, type and the trailing checksum, which is skipped without
            // being compared.
            pos += 12 + len;
        }
        // Both are still zero if no IHDR chunk was met.
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{path}: no image header");

        int bpp = colorType == 6 ? 4 : 3;
        int stride = width * bpp;
        // Each row is preceded by one filter byte: 1280 by 720 in RGB gives 3,841 bytes a row and
        // 2,765,520 in all.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // One Read may return less than asked for, so it repeats until the buffer is full;
            // zero means the stream has ended.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException($"{path}: image data ends early");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the format prescribes as the row above the first. The two
        // buffers change places after each row, so decoding allocates no more of them.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The decoded bytes to the left, above and above left, one whole pixel apart so
                // that red is predicted from red. Left of the first pixel they count as zero.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter}"),
                };
                // The sum is taken modulo 256, as the filters require: 200 + 100 is stored as 44.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * bpp];
                rgba[o + 1] = cur[x * bpp + 1];
                rgba[o + 2] = cur[x * bpp + 2];
                // RGB pictures get full opacity, so Pixels has one layout for both colour types.
                rgba[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 120 and
        // 110 the estimate is 110, so c is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many different colours appear (alpha ignored).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the three channels into one number, so equal colours collide in the set and are
        // counted once.
        for (int i = 0; i < Pixels.Length; i += 4) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }

    /// <summary>How many different colours appear in a rectangle.</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }

    /// <summary>
    /// Along a row, how often the picture turns from lighter than the row's mean to darker or back, counting only
    /// stretches of at least three pixels (so noise does not count).
    /// </summary>
    public int LightDarkChanges(int x0, int x1, int y)
    {
        double mean = 0;
        for (int x = x0; x < x1; x++) mean += Luma(x, y);
        // The divisor is at least 1, so an empty range does not divide by zero.
        mean /= Math.Max(1, x1 - x0);
        int changes = 0, run = 0;
        bool? state = null;
        for (int x = x0; x < x1; x++)
        {
            bool light = Luma(x, y) > mean;
            // The state is null at the first pixel and equals neither value, so that pixel opens a
            // stretch without counting a change. Brightness exactly at the mean is dark.
            if (light == state) { run++; continue; }
            // A turn counts if the stretch it ends had three pixels or more: four light, four dark
            // and four light give 2.
            if (state != null && run >= 3) changes++;
            state = light;
            run = 1;
        }
        return changes;
    }

    /// <summary>Mean brightness step between neighbouring pixels across a rectangle: how grainy a surface looks there.</summary>
    public double Roughness(int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x + 1 < x0 + w; x++) sum += Math.Abs(Luma(x + 1, y) - Luma(x, y));
        // A row of w pixels has w - 1 steps; the floor of 1 covers a rectangle one pixel wide.
        return sum / Math.Max(1, h * (w - 1));
    }

    double Luma(int x, int y)
    {
        var (r, g, b) = At(x, y);
        // The weights add up to 1, so the result stays on the 0 to 255 scale, with green counting
        // most.
        return 0.3 * r + 0.59 * g + 0.11 * b;
    }

    /// <summary>Share of the pixels in a rectangle that satisfy a test.</summary>
    public double Share(int x0, int y0, int w, int h, Func<byte, byte, byte, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                all++;
                if (test(r, g, b)) hit++;
            }
        // An empty rectangle yields 0 instead of dividing by zero.
        return all == 0 ? 0 : (double)hit / all;
    }

    /// <summary>Mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = At(x, y);
                r += c.R; g += c.G; b += c.B;
            }
        // With no pixels the sums are zero, and dividing by 1 gives black rather than NaN.
        int n = Math.Max(1, w * h);
        return (r / n, g / n, b / n);
    }
}
