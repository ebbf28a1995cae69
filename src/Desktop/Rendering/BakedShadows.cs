using System.Numerics;
using Haulage.Engine;
using Raylib_cs;

namespace Haulage.Desktop.Rendering;

/// <summary>
/// The shadows of the still world (buildings, cranes, props) laid on the ground once when the static set changes:
/// every tall static shape is projected along the sun onto the ground under it, and the convex outline of its
/// corners becomes a dark inside with a soft rim, all in one indexed mesh (insides apart from rims, by ground
/// square). Drawn over the ground with the depth test on and depth writes off so that overlapping shadows do not
/// darken each other: with a stencil buffer in one pass, each pixel darkened by the first shadow to reach it, the
/// insides before the rims; without one in two passes, the first keeping the darkest shade per pixel in the alpha
/// channel, the second multiplying the colour by it and putting the alpha back. Software GL pays per triangle, so
/// shadows wholly inside a bigger one are left out, and far off (deep in the fog) or seen from high above the rims
/// are too.
/// </summary>
public sealed partial class BakedShadows : IDisposable
{
    /// <summary>Darkness inside a building's shadow: about the share of the ground's light that the sun gives.</summary>
    public const float Strength = 0.45f;
    /// <summary>Shapes lower than this cast nothing worth baking (kerbs, markings, the ground itself).</summary>
    public const float MinHeight = 1f;
    /// <summary>Side of the ground squares the shadows are grouped by, so a view draws only the squares it sees.</summary>
    public const float CellSize = 32f;
    /// <summary>Ranges of squares per pass at most: neighbouring squares in view go out as one, the closest gaps are bridged.</summary>
    public const int MaxRuns = 2;
    /// <summary>Ranges of squares for the insides: fat triangles, cheap to draw through where off screen.</summary>
    public const int MaxInsideRuns = 1;
    /// <summary>The widest rim, under the tallest casters.</summary>
    const float MaxSoft = 1.6f;

    /// <summary>Shapes whose shadow is in the mesh.</summary>
    public int Casters { get; private set; }
    /// <summary>Shapes left out because their shadow lies wholly in a bigger one's dark inside.</summary>
    public int Hidden { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Bounds of the shadows on the ground (for tests and the bench).</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    /// <summary>Drawn with the stencil buffer (one pass over the insides), known after the first draw.</summary>
    public bool Stencil => _stencil.Available;
    /// <summary>Ground squares the shadows are grouped in.</summary>
    public int Cells => _cells.Length;
    /// <summary>Triangle corners (indices) of the squares the last <see cref="Draw"/> drew.</summary>
    public int VerticesDrawn { get; private set; }

    /// <summary>Lays out the shadows of the static shapes for a sun in this direction (towards it, drawing space).</summary>
    public void Rebuild(ReadOnlySpan<Shape> live, Vector3 towardsSun)
    {
        Lay(live, towardsSun);
        Upload();
    }

    public void Dispose()
    {
        UnloadPieces();
        if (_loaded)
        {
            Raylib.UnloadShader(_shader);
            _loaded = false;
        }
    }
}
