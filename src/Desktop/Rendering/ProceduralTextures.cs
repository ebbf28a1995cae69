using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Detail textures for the high quality, made in code: one for the ground (asphalt, concrete, grass, water) and one
/// for walls (brick, render, rust, streaks), each channel a tileable grey pattern that the world shader's textured
/// variants sample in world-space metres. The pixels are made on a worker when high is first asked for, so start-up
/// pays nothing; until they are ready the world draws with the untextured variants. Uploaded mipmapped with
/// trilinear filtering, so far ground averages to the untextured look instead of shimmering.
/// </summary>
public sealed unsafe class ProceduralTextures : IDisposable
{
    /// <summary>Side of each texture in pixels (tileable, so a power of two).</summary>
    public const int Size = 512;
    // the world material's texture slots the two ride in (the world shader uses neither otherwise)
    const MaterialMapIndex GroundSlot = MaterialMapIndex.Metalness, WallSlot = MaterialMapIndex.Normal;

    readonly Task<(byte[] Ground, byte[] Walls)> _making;
    Texture2D _ground, _walls;
    Material[]? _materials;

    // the mipmaps are made on the worker too: made by the GL, they took the window's thread 150-200 ms in software
    public ProceduralTextures() => _making = Task.Run(() => (WithMipmaps(Ground(Size), Size), WithMipmaps(Walls(Size), Size)));

    /// <summary>Made and uploaded: the world draws with them.</summary>
    public bool Ready => _materials != null;

    /// <summary>
    /// The materials to draw the world with this frame: the textured ones when <paramref name="textures"/> is set and
    /// made (uploading them on the first frame they are), else <paramref name="plain"/>. Call on the window's thread.
    /// </summary>
    public static Material[] Choose(ProceduralTextures? textures, Material[] plain, WorldShaders shaders)
    {
        // every variant's material shares one map array: the textures are bound only while they are sampled
        var maps = plain[0].Maps;
        if (textures == null || !textures.Upload(plain, shaders))
        {
            maps[(int)GroundSlot].Texture = default;
            maps[(int)WallSlot].Texture = default;
            return plain;
        }
        maps[(int)GroundSlot].Texture = textures._ground;
        maps[(int)WallSlot].Texture = textures._walls;
        return textures._materials!;
    }

    bool Upload(Material[] plain, WorldShaders shaders)
    {
        if (_materials != null) return true;
        if (!_making.IsCompleted) return false;
        var (ground, walls) = _making.Result;
        _ground = Texture(ground);
        _walls = Texture(walls);
        shaders.LoadTextured();
        var mats = new Material[plain.Length];
        for (int i = 0; i < mats.Length; i++)
        {
            mats[i] = plain[i];
            var s = mats[i].Shader = shaders.Textured((WorldVariant)i);
            // the material binds its map textures to the samplers these locations name
            if (s.Id != plain[i].Shader.Id)
            {
                s.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(s, "groundDetail");
                s.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(s, "wallDetail");
            }
        }
        _materials = mats;
        return true;
    }

    static Texture2D Texture(byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = Levels(Size), Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
    }

    static int Levels(int size) => System.Numerics.BitOperations.Log2((uint)size) + 1;

    /// <summary>The RGBA pixels followed by each smaller level down to 1×1, each the mean of four of the one above.</summary>
    public static byte[] WithMipmaps(byte[] rgba, int size)
    {
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        var all = new byte[total];
        rgba.CopyTo(all, 0);
        int from = 0, to = size * size * 4;
        for (int s = size / 2; s >= 1; s /= 2)
        {
            int above = s * 2;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = from + ((2 * y) * above + 2 * x) * 4 + c;
                        int sum = all[a] + all[a + 4] + all[a + above * 4] + all[a + above * 4 + 4];
                        all[to + (y * s + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            from = to;
            to += s * s * 4;
        }
        return all;
    }

    // ---- the patterns (pure arithmetic, any thread) ------------------------------------------------------------

    static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0x1000000;

    /// <summary>Value noise that repeats every <paramref name="period"/> lattice cells (u, v in cells).</summary>
    static float Noise(float u, float v, int period, int seed) => Noise(u, v, period, period, seed);

    /// <summary>Value noise repeating every <paramref name="periodU"/> cells along u and <paramref name="periodV"/> along v.</summary>
    static float Noise(float u, float v, int periodU, int periodV, int seed)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        static int Wrap(int i, int period) => ((i % period) + period) % period;
        int xa = Wrap(x0, periodU), xb = Wrap(x0 + 1, periodU), ya = Wrap(y0, periodV), yb = Wrap(y0 + 1, periodV);
        float a = Rand(xa, ya, seed), b = Rand(xb, ya, seed), c = Rand(xa, yb, seed), d = Rand(xb, yb, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of tileable noise over the texture (x, y in 0..1), the first with <paramref name="cells"/> cells across.</summary>
    static float Fbm(float x, float y, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(x * cells, y * cells, cells, seed + o * 31);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    delegate void Pixel(float x, float y, int px, int py, Span<float> rgba);

    /// <summary>Fills the texture row by row in parallel, then moves each of the first <paramref name="centred"/> channels to a mean of one half.</summary>
    static byte[] Make(int size, int centred, Pixel pixel)
    {
        var values = new float[size * size * 4];
        Parallel.For(0, size, py =>
        {
            Span<float> c = stackalloc float[4];
            for (int px = 0; px < size; px++)
            {
                pixel((px + 0.5f) / size, (py + 0.5f) / size, px, py, c);
                c.CopyTo(values.AsSpan((py * size + px) * 4, 4));
            }
        });
        // centred channels multiply the colour in the shader: a mean of 0.5 there means the far ground (the
        // smallest mipmap) keeps the colour it has without textures
        var mean = new double[4];
        for (int i = 0; i < values.Length; i++) mean[i & 3] += values[i];
        var bytes = new byte[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            int ch = i & 3;
            float v = ch < centred ? values[i] - (float)(mean[ch] / (size * size)) + 0.5f : values[i];
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        return bytes;
    }

    /// <summary>
    /// r: asphalt (stone chips in the binder, patches, a few cracks); g: concrete (stains, pits, grain);
    /// b: grass (clumps and blades); a: water (crossing ripples). All centred on one half.
    /// </summary>
    public static byte[] Ground(int size) => Make(size, 4, (x, y, px, py, c) =>
    {
        float fine = Rand(px, py, 1);
        // asphalt: light chips where a fine noise peaks, darker binder patches, thin dark cracks along a ridge
        float chips = Smooth(0.62f, 0.8f, Noise(x * 160, y * 160, 160, 2)) * 0.5f;
        float patch = Fbm(x, y, 4, 3, 3);
        float ridge = MathF.Abs(Fbm(x, y, 3, 4, 4) - 0.5f);
        float crack = 1 - Smooth(0.004f, 0.012f, ridge);
        crack *= Smooth(0.58f, 0.68f, Fbm(x, y, 2, 2, 5));
        c[0] = 0.4f + 0.25f * patch + chips * 0.6f + 0.18f * (fine - 0.5f) - 0.2f * crack;
        // concrete: broad stains, small dark pits, grain
        float stain = Fbm(x, y, 3, 4, 6);
        float pits = Smooth(0.985f, 1f, Rand(px, py, 7)) * 0.5f;
        c[1] = 0.35f + 0.4f * stain + 0.15f * (Rand(px / 2, py / 2, 8) - 0.5f) - pits;
        // grass: clumps lit and shaded, with the blades as short streaks
        float clumps = Fbm(x, y, 16, 3, 9);
        float blades = Noise(x * 256, y * 64, 256, 64, 10);
        c[2] = 0.2f + 0.45f * clumps + 0.35f * blades;
        // water: two swells at an angle and a finer chop, tileable (whole waves across the texture)
        const float Tau = MathF.PI * 2;
        c[3] = 0.5f + 0.2f * MathF.Sin(Tau * (3 * x + 2 * y)) + 0.15f * MathF.Sin(Tau * (-2 * x + 5 * y)) + 0.3f * (Fbm(x, y, 8, 3, 11) - 0.5f);
    });

    /// <summary>Courses of bricks in the wall texture (it spans 2 m: bricks of 25 by 8.3 cm).</summary>
    public const int BrickCourses = 24, BricksAcross = 8;

    /// <summary>
    /// r: brick (running bond, each brick its own shade, light mortar); g: render (patchy, rain streaks down it);
    /// b: rust (patches, 0 where there is none); a: dirt streaks running down. r, g and a centred on one half.
    /// </summary>
    public static byte[] Walls(int size) => Make(size, 2, (x, y, px, py, c) =>
    {
        // y grows down the texture, which the shader maps to metres up a wall: courses count from the bottom
        float cy = (1 - y) * BrickCourses;
        int course = (int)MathF.Floor(cy);
        float cx = x * BricksAcross + (course % 2 == 0 ? 0 : 0.5f);
        int brick = (int)MathF.Floor(cx);
        float fx = cx - brick, fy = cy - course;
        float ex = MathF.Min(fx, 1 - fx) / BricksAcross * size, ey = MathF.Min(fy, 1 - fy) / BrickCourses * size;
        float mortar = 1 - Smooth(0.8f, 1.8f, MathF.Min(ex, ey));
        float shade = Rand(((brick % BricksAcross) + BricksAcross) % BricksAcross, course, 21);
        float brickValue = 0.36f + 0.22f * shade + 0.1f * (Rand(px, py, 22) - 0.5f) + 0.08f * (Fbm(x, y, 8, 2, 23) - 0.5f);
        c[0] = brickValue + (0.82f - brickValue) * mortar;
        // render: large soft patches, a fine grain and streaks where rain ran down
        float streak = Noise(x * 48, y * 3, 48, 3, 24);
        c[1] = 0.3f + 0.3f * Fbm(x, y, 4, 4, 25) + 0.25f * streak + 0.1f * (Rand(px, py, 26) - 0.5f);
        // rust: where a broad noise runs high, ragged at its edge
        float rust = Fbm(x, y, 4, 5, 27);
        c[2] = Smooth(0.56f, 0.7f, rust + 0.08f * (Rand(px, py, 28) - 0.5f));
        // dirt: streaks running down from the top
        c[3] = 0.3f + 0.4f * Noise(x * 32, y * 2, 32, 2, 29) + 0.3f * Noise(x * 128, y * 4, 128, 4, 30);
    });

    public void Dispose()
    {
        if (_materials == null) return;
        Raylib.UnloadTexture(_ground);
        Raylib.UnloadTexture(_walls);
        _materials = null;
    }
}
