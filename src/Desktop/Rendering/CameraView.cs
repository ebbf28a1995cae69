using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>A camera's matrices in drawing space, its screen rectangle and its frustum.</summary>
public struct CameraView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 Eye;
    public float Far;
    public bool Orthographic;
    /// <summary>Perspective views: the view axes, right and up scaled to the edges of the picture (the sky is drawn from them).</summary>
    public Vector3 Forward, Right, Up;
    /// <summary>Pixel rectangle of the window, y from the top.</summary>
    public int X, Y, W, H;
    public Plane4 P0, P1, P2, P3, P4, P5;

    /// <summary>
    /// Sets up a camera drawing into the window (or into its viewport rectangle: normalised x, y, w, h with y from
    /// the top). An orthographic camera looks straight down with its object's heading up the screen.
    /// </summary>
    public static CameraView For(Camera camera, int screenW, int screenH)
    {
        var v = new CameraView();
        if (camera.Viewport is { } vp)
        {
            v.X = (int)MathF.Round(vp.X * screenW);
            v.Y = (int)MathF.Round(vp.Y * screenH);
            v.W = Math.Max(1, (int)MathF.Round(vp.W * screenW));
            v.H = Math.Max(1, (int)MathF.Round(vp.H * screenH));
        }
        else { v.W = Math.Max(1, screenW); v.H = Math.Max(1, screenH); }

        var o = camera.Object;
        var rot = o.Rotation;
        var eye = Tessellator.Mirror(o.Position);
        float aspect = (float)v.W / v.H;
        float near = camera.Near > 0 ? camera.Near : 0.1f;
        float far = camera.Far > near ? camera.Far : near + 1000f;
        if (camera.OrthographicSize > 0)
        {
            var heading = Vector3.Transform(Vector3.UnitZ, rot);
            heading.Y = 0;
            if (heading.LengthSquared() < 1e-6f) heading = Vector3.UnitZ;
            v.View = Matrix4x4.CreateLookAt(eye, eye - Vector3.UnitY, Tessellator.Mirror(Vector3.Normalize(heading)));
            float hh = camera.OrthographicSize, hw = hh * aspect;
            v.Orthographic = true;
            v.Projection = new Matrix4x4(
                1 / hw, 0, 0, 0,
                0, 1 / hh, 0, 0,
                0, 0, -2 / (far - near), 0,
                0, 0, -(far + near) / (far - near), 1);
        }
        else
        {
            var forward = Tessellator.Mirror(Vector3.Transform(Vector3.UnitZ, rot));
            var up = Tessellator.Mirror(Vector3.Transform(Vector3.UnitY, rot));
            v.View = Matrix4x4.CreateLookAt(eye, eye + forward, up);
            float fov = float.DegreesToRadians(Math.Clamp(camera.FieldOfView, 1f, 179f));
            float f = 1f / MathF.Tan(fov / 2);
            v.Forward = Vector3.Normalize(forward);
            var right = Vector3.Normalize(Vector3.Cross(v.Forward, up));
            v.Right = right * (aspect / f);
            v.Up = Vector3.Cross(right, v.Forward) * (1f / f);
            // OpenGL depth range (-1..1), laid out for row vectors like the rest of System.Numerics
            v.Projection = new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (near - far), -1,
                0, 0, 2 * far * near / (near - far), 0);
        }
        v.Eye = eye;
        v.Far = far;
        v.ExtractPlanes();
        return v;
    }

    void ExtractPlanes()
    {
        var m = View * Projection;
        // clip = p * m; the planes are the fourth column plus or minus the others
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        P0 = Plane4.Of(c4 + c1); P1 = Plane4.Of(c4 - c1);
        P2 = Plane4.Of(c4 + c2); P3 = Plane4.Of(c4 - c2);
        P4 = Plane4.Of(c4 + c3); P5 = Plane4.Of(c4 - c3);
    }

    /// <summary>False when the sphere lies wholly outside the view.</summary>
    public readonly bool SeesSphere(Vector3 c, float r) =>
        P0.Distance(c) >= -r && P1.Distance(c) >= -r && P2.Distance(c) >= -r &&
        P3.Distance(c) >= -r && P4.Distance(c) >= -r && P5.Distance(c) >= -r;

    /// <summary>False when the box lies wholly outside the view.</summary>
    public readonly bool SeesBox(Vector3 min, Vector3 max) =>
        P0.Reaches(min, max) && P1.Reaches(min, max) && P2.Reaches(min, max) &&
        P3.Reaches(min, max) && P4.Reaches(min, max) && P5.Reaches(min, max);

    /// <summary>Starts drawing 3D with this camera (ends with <see cref="End"/>).</summary>
    public readonly unsafe void Begin(int screenW, int screenH, Vector4 clear, bool clearScreen)
    {
        Rlgl.DrawRenderBatchActive();
        bool part = X != 0 || Y != 0 || W != screenW || H != screenH;
        if (part)
        {
            Raylib.BeginScissorMode(X, Y, W, H);
            Rlgl.Viewport(X, screenH - Y - H, W, H);
        }
        if (clearScreen || part) Raylib.ClearBackground(Colors.From(clear, 1f));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var p = Projection;
        Rlgl.MultMatrixf((float*)&p);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = View;
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    public readonly void End(int screenW, int screenH)
    {
        Raylib.EndMode3D();
        bool part = X != 0 || Y != 0 || W != screenW || H != screenH;
        if (part)
        {
            Raylib.EndScissorMode();
            Rlgl.Viewport(0, 0, screenW, screenH);
        }
    }
}

/// <summary>A plane as a·p + d, normalised.</summary>
public readonly struct Plane4
{
    public readonly Vector3 N;
    public readonly float D;
    Plane4(Vector3 n, float d) { N = n; D = d; }

    public static Plane4 Of(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        float len = n.Length();
        return len > 0 ? new Plane4(n / len, v.W / len) : new Plane4(Vector3.Zero, 1);
    }

    public float Distance(Vector3 p) => Vector3.Dot(N, p) + D;

    /// <summary>The box's corner furthest along the normal is on the inner side.</summary>
    public bool Reaches(Vector3 min, Vector3 max)
    {
        var p = new Vector3(N.X >= 0 ? max.X : min.X, N.Y >= 0 ? max.Y : min.Y, N.Z >= 0 ? max.Z : min.Z);
        return Distance(p) >= 0;
    }
}

static class Colors
{
    public static Color From(Vector4 c, float alpha) => new(
        Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W * alpha));

    public static byte Byte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
