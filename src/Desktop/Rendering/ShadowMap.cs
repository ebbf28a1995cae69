using System.Numerics;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The sun's real-time shadow at the high quality: each frame the world round the camera is drawn from the sun
/// into a depth texture, and the world shader (its sunShadow function) compares every pixel with it through a
/// few taps. The square it covers follows the camera in whole texels, so standing shadows do not shimmer.
/// Load after the window opens.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    public const int Size = 2048;
    /// <summary>Half the side of the square of ground the map covers, in metres.</summary>
    public const float Reach = 70f;
    const float SunDistance = 400f;
    // the world material's texture slot the map rides in (the world shader does not use it otherwise)
    const MaterialMapIndex Slot = MaterialMapIndex.Brdf;
    const int CullFront = 0, CullBack = 1;

    readonly uint _fbo;
    readonly uint _depth;
    readonly Shader _depthShader;
    readonly Material _depthMaterial;
    // every variant of the world shader, and where each keeps the shadow's uniforms
    readonly IReadOnlyList<Shader> _worlds;
    int[] _onLoc = [], _matrixLoc = [], _texelLoc = [];
    Matrix4x4 _view, _projection;

    public ShadowMap(IReadOnlyList<Shader> worlds, string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, WorldShaders.Folder);
        _depthShader = WorldShaders.Load(folder, "depth");
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _fbo = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo)) throw new InvalidOperationException("the sun's shadow map cannot be drawn into on this display");
        Rlgl.DisableFramebuffer();

        _worlds = worlds;
        Locate();
    }

    // variants may join the list later (the textured ones of the high quality)
    void Locate()
    {
        var worlds = _worlds;
        _onLoc = new int[worlds.Count];
        _matrixLoc = new int[worlds.Count];
        _texelLoc = new int[worlds.Count];
        for (int i = 0; i < worlds.Count; i++)
        {
            var world = worlds[i];
            _onLoc[i] = Raylib.GetShaderLocation(world, "shadowOn");
            _matrixLoc[i] = Raylib.GetShaderLocation(world, "shadowMatrix");
            _texelLoc[i] = Raylib.GetShaderLocation(world, "shadowTexel");
            // the material binds its map textures to the samplers these locations name
            world.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(world, "shadowMap");
        }
    }

    /// <summary>World (drawing space) to the map's texture coordinates and depth, all 0..1 inside it (row vectors).</summary>
    public Matrix4x4 WorldToMap => _view * _projection * (Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f));

    /// <summary>False when the box lies wholly outside the square the map covers.</summary>
    public bool Sees(Vector3 min, Vector3 max)
    {
        var c = Vector3.Transform((min + max) * 0.5f, _view);
        float r = (max - min).Length() * 0.5f;
        return MathF.Abs(c.X) <= Reach + r && MathF.Abs(c.Y) <= Reach + r;
    }

    /// <summary>Draws the casters (through <paramref name="drawCasters"/>, with the depth material) from the sun.</summary>
    public void Render(in CameraView eye, Vector3 towardsSun, Action<Material> drawCasters, int screenW, int screenH)
    {
        var sun = Vector3.Normalize(towardsSun);
        // most of the square lies ahead of the camera, where the picture is
        var ahead = new Vector3(eye.Forward.X, 0, eye.Forward.Z);
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.Zero;
        var centre = eye.Eye + ahead * (Reach * 0.55f);
        centre.Y = 0;
        var up = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        _view = Matrix4x4.CreateLookAt(centre + sun * SunDistance, centre, up);
        float near = 1f, far = SunDistance * 2f;
        _projection = new Matrix4x4(
            1 / Reach, 0, 0, 0,
            0, 1 / Reach, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        // move by whole texels only: where the world's origin falls, rounded to a texel
        var o = Vector4.Transform(new Vector4(0, 0, 0, 1), _view * _projection);
        float tx = o.X * Size / 2, ty = o.Y * Size / 2;
        _projection.M41 += (MathF.Round(tx) - tx) * 2 / Size;
        _projection.M42 += (MathF.Round(ty) - ty) * 2 / Size;

        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = _projection;
        Rlgl.MultMatrixf((float*)&p);
        // rlgl's push in model-view mode means a vertex transform, not a saved matrix: keep it by hand
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = _view;
        Rlgl.MultMatrixf((float*)&v);
        Rlgl.EnableDepthTest();
        // the faces turned away from the sun only: the open ground (one-sided) costs nothing, and lit faces lie
        // well in front of what the map holds, so they do not shadow themselves
        Rlgl.SetCullFace(CullFront);
        drawCasters(_depthMaterial);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(savedView);
        if (previous != 0) Rlgl.EnableFramebuffer(previous);
        else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenW, screenH);
    }

    /// <summary>Turns the shadow on in the world shader for what the material draws next (off: the sun reaches everywhere).</summary>
    public void Apply(Material world, bool on)
    {
        // the variants' materials share one map array, so the texture is set once for all
        world.Maps[(int)Slot].Texture = on ? new Texture2D { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale } : default;
        var toMap = Matrix4x4.Transpose(WorldToMap);
        if (_onLoc.Length != _worlds.Count) Locate();
        for (int i = 0; i < _worlds.Count; i++)
        {
            Raylib.SetShaderValue(_worlds[i], _onLoc[i], on ? 1f : 0f, ShaderUniformDataType.Float);
            if (!on) continue;
            Raylib.SetShaderValueMatrix(_worlds[i], _matrixLoc[i], toMap);
            Raylib.SetShaderValue(_worlds[i], _texelLoc[i], 1f / Size, ShaderUniformDataType.Float);
        }
    }

    public void Dispose()
    {
        // takes its depth texture with it
        Rlgl.UnloadFramebuffer(_fbo);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_depthShader);
    }
}
