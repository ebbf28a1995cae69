using System.Numerics;
using System.Text;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Which materials a variant of the world shader draws. Software GL pays for every branch of a shader at every
/// pixel, so shapes are drawn by a variant holding only the materials they use (plain shapes by one with none).
/// </summary>
public enum WorldVariant { Plain, Facades, Road, Paving, Water, All }

/// <summary>
/// The world's lighting shader (in its variants) and the sky's, read from Rendering/Shaders beside the executable
/// (GLSL 330). Load after the window opens; every uniform location is looked up once here, so a frame only sets values.
/// </summary>
public sealed class WorldShaders : IDisposable
{
    public const string Folder = "Rendering/Shaders";
    const int Variants = (int)WorldVariant.All + 1;

    /// <summary>The world shader with every material.</summary>
    public Shader World => _world[(int)WorldVariant.All];
    public Shader Sky { get; }

    // the variants without textures, then (once loaded) those that sample the detail textures, then both again
    // reading the sun's shadow map (loaded when it is first drawn), then the sky
    const int Sets = 4, Slots = Sets * Variants + 1, SkySlot = Sets * Variants;
    const int TexturedSet = 1, SunSet = 2;
    readonly Shader[] _world = new Shader[Sets * Variants];
    readonly int[] _eye = new int[Slots], _fog = new int[Slots], _sunColour = new int[Slots],
        _ambientSky = new int[Slots], _ambientGround = new int[Slots], _time = new int[Slots],
        _sunDirection = new int[Slots], _zenith = new int[Slots], _horizon = new int[Slots], _glow = new int[Slots];
    readonly List<Shader> _all = new(Sets * Variants);
    readonly string _folder;
    readonly int _forward, _right, _up;
    bool _textured, _sunMapped;

    public WorldShaders(string? folder = null)
    {
        _folder = folder ??= Path.Combine(AppContext.BaseDirectory, Folder);
        for (int v = 0; v < Variants; v++) Locate(v, _world[v] = Load(folder, "world", Defines((WorldVariant)v)));
        Sky = Load(folder, "sky", "");
        Locate(SkySlot, Sky);
        _forward = Raylib.GetShaderLocation(Sky, "viewForward");
        _right = Raylib.GetShaderLocation(Sky, "viewRight");
        _up = Raylib.GetShaderLocation(Sky, "viewUp");
    }

    void Locate(int slot, Shader s)
    {
        _eye[slot] = Raylib.GetShaderLocation(s, "eyePosition");
        _fog[slot] = Raylib.GetShaderLocation(s, "fogScale");
        _sunColour[slot] = Raylib.GetShaderLocation(s, "sunColour");
        _ambientSky[slot] = Raylib.GetShaderLocation(s, "ambientSky");
        _ambientGround[slot] = Raylib.GetShaderLocation(s, "ambientGround");
        _time[slot] = Raylib.GetShaderLocation(s, "time");
        _sunDirection[slot] = Raylib.GetShaderLocation(s, "sunDirection");
        _zenith[slot] = Raylib.GetShaderLocation(s, "skyZenith");
        _horizon[slot] = Raylib.GetShaderLocation(s, "skyHorizon");
        _glow[slot] = Raylib.GetShaderLocation(s, "sunGlow");
        if (slot != SkySlot) _all.Add(s);
    }

    public Shader Variant(WorldVariant v) => _world[(int)v];

    /// <summary>
    /// Compiles the variants that sample the detail textures (the high quality), once; the default quality never
    /// pays for them, at start-up or per pixel. Plain shapes have no material, so their variant stays the plain one.
    /// </summary>
    public void LoadTextured()
    {
        if (_textured) return;
        for (int v = (int)WorldVariant.Plain + 1; v < Variants; v++)
            Locate(Variants + v, _world[Variants + v] = Load(_folder, "world", "#define HAS_TEXTURES\n" + Defines((WorldVariant)v)));
        _textured = true;
        if (_sunMapped) LoadSunMapped(TexturedSet);
    }

    /// <summary>
    /// Compiles the variants that read the sun's shadow map (the high quality), once: software GL runs a branch for
    /// every pixel whichever way it goes, so the default variants hold no shadow-map taps at all.
    /// </summary>
    public void LoadSunMapped()
    {
        if (_sunMapped) return;
        _sunMapped = true;
        LoadSunMapped(0);
        if (_textured) LoadSunMapped(TexturedSet);
    }

    unsafe void LoadSunMapped(int set)
    {
        for (int v = set == 0 ? 0 : (int)WorldVariant.Plain + 1; v < Variants; v++)
        {
            int slot = (SunSet + set) * Variants + v;
            var shader = _world[slot] = Load(_folder, "world", "#define HAS_SUN_MAP\n" + (set == TexturedSet ? "#define HAS_TEXTURES\n" : "") + Defines((WorldVariant)v));
            Locate(slot, shader);
            if (set == TexturedSet)
            {
                // the material binds its map textures to the samplers these locations name
                shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "groundDetail");
                shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "wallDetail");
            }
        }
    }

    /// <summary>The variant that draws as <paramref name="shader"/> does and reads the sun's shadow map too (itself until <see cref="LoadSunMapped"/>).</summary>
    public Shader SunMapped(Shader shader)
    {
        if (!_sunMapped) return shader;
        for (int i = 0; i < SunSet * Variants; i++)
            if (_world[i].Id == shader.Id && shader.Id != 0)
            {
                // the plain variant has no textured twin
                var sun = _world[SunSet * Variants + i];
                return sun.Id != 0 ? sun : _world[SunSet * Variants + i % Variants];
            }
        return shader;
    }

    /// <summary>The variant that samples the detail textures (<see cref="LoadTextured"/> first); the plain one for plain shapes.</summary>
    public Shader Textured(WorldVariant v) => v == WorldVariant.Plain || !_textured ? _world[(int)v] : _world[Variants + (int)v];

    /// <summary>Every variant of the world shader loaded so far (the textured ones join the list when loaded).</summary>
    public IReadOnlyList<Shader> AllVariants => _all;

    /// <summary>The variant that draws shapes of this material.</summary>
    public static WorldVariant VariantOf(ShapeMaterial m) => m switch
    {
        ShapeMaterial.Plain => WorldVariant.Plain,
        ShapeMaterial.Facade or ShapeMaterial.Corrugated => WorldVariant.Facades,
        ShapeMaterial.Water => WorldVariant.Water,
        ShapeMaterial.Asphalt or ShapeMaterial.Marking => WorldVariant.Road,
        _ => WorldVariant.Paving,
    };

    static string Defines(WorldVariant v) => v switch
    {
        WorldVariant.Plain => "",
        WorldVariant.Facades => "#define HAS_FACADES\n",
        WorldVariant.Road => "#define HAS_ROAD\n",
        WorldVariant.Paving => "#define HAS_PAVING\n",
        WorldVariant.Water => "#define HAS_WATER\n",
        _ => "#define HAS_FACADES\n#define HAS_ROAD\n#define HAS_PAVING\n#define HAS_WATER\n",
    };

    /// <summary>Reads name.vs and name.fs, pasting in the shared sky function (GLSL has no includes) and the defines after the version line.</summary>
    internal static Shader Load(string folder, string name, string defines = "")
    {
        string Read(string file)
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) throw new FileNotFoundException($"shader {path} is missing", path);
            return File.ReadAllText(path);
        }
        string shared = Read("sky.glsl");
        string vs = Read(name + ".vs").Replace("#include \"sky.glsl\"", shared);
        string fs = Read(name + ".fs").Replace("#include \"sky.glsl\"", shared);
        int line = fs.IndexOf('\n') + 1;
        fs = fs[..line] + defines + fs[line..];
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader {name} {defines.Trim()} in {folder} did not compile (see the log)");
        return shader;
    }

    /// <summary>Sets the light, the sky and the fog for drawing from this view.</summary>
    public void Set(Lighting light, in CameraView view, Vector4 clear, float time)
    {
        var zenith = Lighting.Zenith(clear);
        var horizon = Lighting.Horizon(clear);
        for (int i = 0; i < Slots; i++)
        {
            var s = i == SkySlot ? Sky : _world[i];
            if (s.Id == 0) continue;
            Vec3(s, _sunDirection[i], light.SunDirection);
            Vec3(s, _zenith[i], zenith);
            Vec3(s, _horizon[i], horizon);
            Vec3(s, _glow[i], light.SunGlow);
        }
        // a map seen from straight above has no haze
        float fog = view.Orthographic ? 0f : light.FogScale(view.Far);
        // wrapped, so the water's drift keeps its precision in a long session
        float t = time % 3600f;
        for (int v = 0; v < _world.Length; v++)
        {
            var w = _world[v];
            if (w.Id == 0) continue;
            Vec3(w, _eye[v], view.Eye);
            Vec3(w, _sunColour[v], light.SunColour);
            Vec3(w, _ambientSky[v], light.AmbientSky);
            Vec3(w, _ambientGround[v], light.AmbientGround);
            if (_time[v] >= 0) Raylib.SetShaderValue(w, _time[v], t, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(w, _fog[v], fog, ShaderUniformDataType.Float);
        }
        Vec3(Sky, _forward, view.Forward);
        Vec3(Sky, _right, view.Right);
        Vec3(Sky, _up, view.Up);
    }

    static void Vec3(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        foreach (var w in _world) if (w.Id != 0) Raylib.UnloadShader(w);
        Raylib.UnloadShader(Sky);
    }
}
