using System.Numerics;
using System.Text;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// Draws a running game into the open Raylib window: the world from its cameras, then its canvases and toasts.
/// Make it after the window opens and call it between BeginDrawing and EndDrawing, on the window's thread.
/// Nothing is allocated per frame once the scene's texts are laid out.
/// </summary>
public sealed unsafe class GameRenderer : IDisposable
{
    public static readonly Vector4 Background = new(0.07f, 0.08f, 0.1f, 1f);

    public WorldRenderer World { get; } = new();
    public UiRenderer Ui { get; }
    /// <summary>Draw the world alone (--hide-hud).</summary>
    public bool HideInterface { get; set; }
    /// <summary>The frame-rate counter (F3); drawn over everything, with or without the interface.</summary>
    public FpsCounter Fps { get; } = new();
    /// <summary>Draw calls of the frames drawn (<see cref="DrawCalls.LastFrame"/>: the last one).</summary>
    public DrawCalls Calls { get; }
    /// <summary>Draw calls of the last frame's interface and frame-rate counter.</summary>
    public int InterfaceCalls { get; private set; }

    Haulage.Game.Services.DisplayQuality _quality;
    PostProcess.Fxaa? _fxaa;
    ProceduralTextures? _textures;

    /// <summary>The high quality's detail textures, begun on a worker the first time they are asked for.</summary>
    public ProceduralTextures DetailTextures => _textures ??= new ProceduralTextures();

    /// <summary>
    /// "high" adds the sun's real-time shadow, sampled detail textures (made on a worker the first time) and smoothed
    /// edges to the 3D picture (F4 switches).
    /// </summary>
    public Haulage.Game.Services.DisplayQuality Quality
    {
        get => _quality;
        set
        {
            _quality = value;
            bool high = value == Haulage.Game.Services.DisplayQuality.High;
            World.RealTimeShadows = high;
            World.Textures = high ? DetailTextures : null;
        }
    }

    public void ToggleQuality() => Quality = Quality == Haulage.Game.Services.DisplayQuality.High
        ? Haulage.Game.Services.DisplayQuality.Default : Haulage.Game.Services.DisplayQuality.High;

    readonly Texture2D _rayShapes;
    readonly Rectangle _rayShapesRect;

    public GameRenderer(string? fontPath = TextFont.DejaVuPath) : this(new TextFont(fontPath)) { }

    public GameRenderer(TextFont font)
    {
        Ui = new UiRenderer(font);
        Calls = new DrawCalls();
        World.Calls = Calls;
        _rayShapes = Raylib.GetShapesTexture();
        _rayShapesRect = Raylib.GetShapesTextureRectangle();
    }

    public void Draw(GameEngine engine, int screenW, int screenH)
    {
        Calls.BeginFrame();
        bool smooth = Quality == Haulage.Game.Services.DisplayQuality.High;
        if (smooth) (_fxaa ??= new PostProcess.Fxaa()).Begin(screenW, screenH);
        World.Draw(engine, screenW, screenH, Background);
        if (smooth) { _fxaa!.End(); Calls.Mesh(); }
        int world = Calls.Count;
        // rectangles from the font's atlas: the whole interface is one texture, so one batch
        Raylib.SetShapesTexture(Ui.Font.ShapesTexture, Ui.Font.WhiteTexel);
        if (!HideInterface) Ui.Draw(engine, screenW, screenH);
        Fps.Draw(Ui.Font, screenH);
        Calls.EndFrame();
        InterfaceCalls = Calls.LastFrame - world;
    }

    /// <summary>Writes what has been drawn so far this frame as a PNG (call before EndDrawing).</summary>
    /// <summary>Draws a frame of the game at the window's size and, given a path, writes a picture of it there.</summary>
    public bool DrawFrame(GameEngine engine, string? picture = null)
    {
        Raylib.BeginDrawing();
        Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool ok = picture == null || SaveScreenshot(picture);
        Raylib.EndDrawing();
        return ok;
    }

    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) return Raylib.ExportImage(image, (sbyte*)p);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        Raylib.SetShapesTexture(_rayShapes, _rayShapesRect);
        Calls.Dispose();
        World.Dispose();
        _fxaa?.Dispose();
        _textures?.Dispose();
        Ui.Dispose();
        Ui.Font.Dispose();
    }
}
