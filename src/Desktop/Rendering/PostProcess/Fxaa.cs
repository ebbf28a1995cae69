using System.Numerics;
using Raylib_cs;

namespace Haulage.Desktop.Rendering.PostProcess;

/// <summary>
/// Smoothed edges at the high quality: the 3D picture is drawn into a texture the size of the window, then copied
/// to the screen through the FXAA shader. Load after the window opens; the texture follows the window's size.
/// </summary>
public sealed class Fxaa : IDisposable
{
    readonly Shader _shader;
    readonly int _texelLoc;
    RenderTexture2D _target;
    bool _hasTarget;
    bool _began;

    public Fxaa(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, WorldShaders.Folder);
        var path = Path.Combine(folder, "fxaa.fs");
        if (!File.Exists(path)) throw new FileNotFoundException($"shader {path} is missing", path);
        _shader = Raylib.LoadShaderFromMemory(null, File.ReadAllText(path));
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader fxaa in {folder} did not compile (see the log)");
        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
    }

    /// <summary>What is drawn from here to <see cref="End"/> goes into the texture.</summary>
    public void Begin(int w, int h)
    {
        if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            // the shader reads between pixels
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
        _began = true;
    }

    /// <summary>Copies the texture onto the screen, edges smoothed.</summary>
    public void End()
    {
        if (!_began) return;
        _began = false;
        Raylib.EndTextureMode();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        // a render texture lies upside down
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        Raylib.UnloadShader(_shader);
    }
}
