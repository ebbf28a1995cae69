/*
 * Replays one recorded game frame through immediate-mode Raylib calls, so the bench can time a
 * plain drawing loop against the game's own renderer. For each recorded view, Draw sends the
 * opaque shapes, then the sky if the view has perspective, then the see-through shapes; the
 * recorded interface goes once over all the views. It borrows the renderer's shaders, font and
 * call counter, so the window and that renderer must still be open.
 */
using System.Numerics;
using Haulage.Desktop.Rendering;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Bench;

readonly record struct PlainShapes(Texture2D Texture, Rectangle Rect);

/// <summary>
/// SeeThrough is decided from the float alpha (below 0.999) before C is rounded to bytes.
/// </summary>
readonly record struct BareShape(ShapeKind Kind, Matrix4x4 M, Color C, bool SeeThrough, WorldVariant Variant);

/// <summary>
/// List runs parallel to World.Shapes, so a view's First and Count index it directly.
/// </summary>
sealed record BareFrame(BareShape[] List, FrameRecord World, UiRecord Ui, PlainShapes Plain)
{
    /// <summary>The recorded frame in plain Raylib calls; returns the interface's draw calls.</summary>
    public int Draw(GameRenderer renderer, int w, int h)
    {
        var shaders = renderer.World.Shaders;
        var calls = renderer.Calls;
        Raylib.BeginDrawing();
        // Without a view, no view.Begin runs to clear the screen.
        if (World.Views.Count == 0) Raylib.ClearBackground(Color.Black);
        foreach (var v in World.Views)
        {
            var view = v.Camera;
            view.Begin(w, h, v.Clear, v.ClearScreen);
            shaders.Set(renderer.World.Lighting, view, v.Clear, (float)Raylib.GetTime());
            // each shape through the variant of the world shader the game draws it with
            for (var variant = WorldVariant.Plain; variant <= WorldVariant.All; variant++)
            {
                Raylib.BeginShaderMode(shaders.Variant(variant));
                for (int i = v.First; i < v.First + v.Count; i++)
                    if (!List[i].SeeThrough && List[i].Variant == variant) DrawBare(List[i]);
                Raylib.EndShaderMode();
            }
            if (!view.Orthographic)
            {
                Raylib.BeginShaderMode(shaders.Sky);
                // EndShaderMode flushes the batched sky quad, so it has to come before culling is
                // turned back on.
                Rlgl.DisableBackfaceCulling();
                WorldRenderer.DrawSkyQuad();
                Raylib.EndShaderMode();
                Rlgl.EnableBackfaceCulling();
            }
            // see-through markers last, blended over the world without hiding it, as the game draws them
            Raylib.BeginShaderMode(shaders.World);
            // Batched shapes take the depth mask in force when they are flushed, hence a flush
            // before each change of it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = v.First; i < v.First + v.Count; i++) if (List[i].SeeThrough) DrawBare(List[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndShaderMode();
            view.End(w, h);
        }
        // Raylib's own shapes texture, as a plain program has it
        Raylib.SetShapesTexture(Plain.Texture, Plain.Rect);
        calls.BeginFrame();
        Ui.Replay(renderer.Ui.Font.Font);
        calls.Flush();
        // Read after Flush, so the last pending batch is counted too.
        int n = calls.Count;
        Raylib.EndDrawing();
        return n;
    }

    static unsafe void DrawBare(in BareShape s)
    {
        Rlgl.PushMatrix();
        var m = s.M;
        // Rlgl reads the floats column by column: a translation in M41 to M43 lands in elements 12
        // to 14, with no transpose.
        Rlgl.MultMatrixf((float*)&m);
        switch (s.Kind)
        {
            case ShapeKind.Box: Raylib.DrawCube(Vector3.Zero, 1, 1, 1, s.C); break;
            // DrawCylinder builds upward from its base, so starting at -0.5 with height 1 centres
            // it on the origin.
            case ShapeKind.Cylinder: Raylib.DrawCylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.5f, 1, Tessellator.CylinderSegments, s.C); break;
            case ShapeKind.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 12, s.C); break;
            case ShapeKind.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, s.C); break;
            default: Raylib.DrawCapsule(new Vector3(0, -0.25f, 0), new Vector3(0, 0.25f, 0), 0.5f, 12, 4, s.C); break;
        }
        Rlgl.PopMatrix();
    }
}
