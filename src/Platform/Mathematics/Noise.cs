/*
 * Repeatable 2D noise from a permutation table built once with a fixed seed. Perlin hashes the
 * four corners of the cell around the point through that table, lets Grad turn each hash into a
 * slope, and blends the results with Fade. The pattern repeats every 256 units on each axis.
 */
namespace Dyvo.Platform;

/// <summary>Smooth gradient noise in two dimensions, scaled into [0, 1] (0.5 on integer lattice points).</summary>
public static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    public static float Perlin(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        // The mask also wraps negative cells: -1 becomes 255.
        int X = xi & 255, Y = yi & 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = Perm[Perm[X] + Y], ab = Perm[Perm[X] + Y + 1];
        int ba = Perm[Perm[X + 1] + Y], bb = Perm[Perm[X + 1] + Y + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        float n = Lerp(x1, x2, v); // about -0.707..0.707
        // The clamp is needed: four diagonal slopes facing a cell's centre make n about 1, which
        // maps to 1.21.
        return Mathx.Clamp01(n * 0.7071f + 0.5f);
    }

    /// <summary>
    /// Flat at 0 and 1 in slope and curvature, so cells join without visible creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    } * 0.7071f * 1.4142f;

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var rng = new System.Random(1337);
        var basis = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        // The table is doubled so that the largest index, 255 + 255 + 1 = 511, needs no wrapping.
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }
}
