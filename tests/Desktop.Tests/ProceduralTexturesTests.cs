using Haulage.Desktop.Rendering;

namespace Haulage.Desktop.Tests;

/// <summary>The high quality's detail textures repeat over every road and wall, and fade out far off through their mipmaps.</summary>
public sealed class ProceduralTexturesTests
{
    [Theory]
    [InlineData("ground", 4)]
    [InlineData("walls", 2)]
    public void Detail_textures_repeat_without_a_seam_and_far_off_keep_the_surfaces_colour(string which, int centred)
    {
        var rgba = which == "ground" ? ProceduralTextures.Ground(ProceduralTextures.Size) : ProceduralTextures.Walls(ProceduralTextures.Size);
        var mips = ProceduralTextures.WithMipmaps(rgba, ProceduralTextures.Size);
        // judged at the 64×64 mipmap, where the pixel grain is averaged out and the patterns remain (a road seen
        // from the cab a few metres off)
        const int n = 64;
        int offset = 0;
        for (int s = ProceduralTextures.Size; s > n; s /= 2) offset += s * s * 4;
        int At(int x, int y, int c) => mips[offset + ((y % n) * n + x % n) * 4 + c];
        for (int c = 0; c < 4; c++)
        {
            // the step from the last column to the first (and row) is no bigger than a step inside the texture:
            // a texture that did not tile would draw a line across the road every few metres
            double inside = 0, seam = 0;
            for (int i = 0; i < n; i++)
            {
                for (int x = 0; x + 1 < n; x++) inside += Math.Abs(At(x + 1, i, c) - At(x, i, c)) + Math.Abs(At(i, x + 1, c) - At(i, x, c));
                seam += Math.Abs(At(0, i, c) - At(n - 1, i, c)) + Math.Abs(At(i, 0, c) - At(i, n - 1, c));
            }
            inside /= 2.0 * n * (n - 1);
            seam /= 2.0 * n;
            Assert.True(seam < 1.6 * inside + 0.5, $"{which} channel {c}: a step of {seam:F1} at the seam against {inside:F1} inside");
        }
        // the 1×1 mipmap is what a surface far off samples: there the patterns that tint a colour tint it by nothing
        for (int c = 0; c < centred; c++)
            Assert.InRange(mips[mips.Length - 4 + c], 126, 129);
    }
}
