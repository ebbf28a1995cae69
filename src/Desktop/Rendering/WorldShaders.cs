using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The world's lighting shader and the sky's, read from Rendering/Shaders beside the executable (GLSL 330).
/// Load after the window opens; every uniform location is looked up once here, so a frame only sets values.
/// </summary>
public sealed class WorldShaders : IDisposable
{
    public const string Folder = "Rendering/Shaders";

    public Shader World { get; }
    public Shader Sky { get; }

    readonly int _eye, _fog, _sunColour, _ambientSky, _ambientGround, _time;
    readonly int[] _sunDirection = new int[2], _zenith = new int[2], _horizon = new int[2], _glow = new int[2];
    readonly int _forward, _right, _up;

    public WorldShaders(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, Folder);
        World = Load(folder, "world");
        Sky = Load(folder, "sky");
        _eye = Raylib.GetShaderLocation(World, "eyePosition");
        _fog = Raylib.GetShaderLocation(World, "fogScale");
        _sunColour = Raylib.GetShaderLocation(World, "sunColour");
        _ambientSky = Raylib.GetShaderLocation(World, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(World, "ambientGround");
        _time = Raylib.GetShaderLocation(World, "time");
        var both = new[] { World, Sky };
        for (int i = 0; i < 2; i++)
        {
            _sunDirection[i] = Raylib.GetShaderLocation(both[i], "sunDirection");
            _zenith[i] = Raylib.GetShaderLocation(both[i], "skyZenith");
            _horizon[i] = Raylib.GetShaderLocation(both[i], "skyHorizon");
            _glow[i] = Raylib.GetShaderLocation(both[i], "sunGlow");
        }
        _forward = Raylib.GetShaderLocation(Sky, "viewForward");
        _right = Raylib.GetShaderLocation(Sky, "viewRight");
        _up = Raylib.GetShaderLocation(Sky, "viewUp");
    }

    /// <summary>Reads name.vs and name.fs, pasting in the shared sky function (GLSL has no includes).</summary>
    static Shader Load(string folder, string name)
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
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader {name} in {folder} did not compile (see the log)");
        return shader;
    }

    /// <summary>Sets the light, the sky and the fog for drawing from this view.</summary>
    public void Set(Lighting light, in CameraView view, Vector4 clear, float time)
    {
        var zenith = Lighting.Zenith(clear);
        var horizon = Lighting.Horizon(clear);
        for (int i = 0; i < 2; i++)
        {
            var s = i == 0 ? World : Sky;
            Vec3(s, _sunDirection[i], light.SunDirection);
            Vec3(s, _zenith[i], zenith);
            Vec3(s, _horizon[i], horizon);
            Vec3(s, _glow[i], light.SunGlow);
        }
        Vec3(World, _eye, view.Eye);
        Vec3(World, _sunColour, light.SunColour);
        Vec3(World, _ambientSky, light.AmbientSky);
        Vec3(World, _ambientGround, light.AmbientGround);
        // wrapped, so the water's drift keeps its precision in a long session
        if (_time >= 0) Raylib.SetShaderValue(World, _time, time % 3600f, ShaderUniformDataType.Float);
        // a map seen from straight above has no haze
        Raylib.SetShaderValue(World, _fog, view.Orthographic ? 0f : light.FogScale(view.Far), ShaderUniformDataType.Float);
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
        Raylib.UnloadShader(World);
        Raylib.UnloadShader(Sky);
    }
}
