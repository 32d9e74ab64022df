/*
 * Smooths a square image held as a flat, row-major array by averaging along rows and then along
 * columns, which equals a full square box average at far lower cost.
 */
namespace CoinToss.App.Content.Art;

internal static class Blur
{
    /// <summary>Separable box blur of a square float image; edges clamp.</summary>
    public static float[] Box(float[] source, int size, int radius)
    {
        var temp = new float[source.Length];
        var result = new float[source.Length];
        Pass(source, temp, size, radius, horizontal: true);
        Pass(temp, result, size, radius, horizontal: false);
        return result;
    }

    /// <summary>
    /// Keeps a running sum, so the cost per pixel does not grow with the radius. With radius 1,
    /// pixel 0 sums samples 0, 0 and 1; the step to pixel 1 drops one 0 and adds 2. from and to
    /// must be different arrays, since samples are still read after their position is written.
    /// </summary>
    private static void Pass(float[] from, float[] to, int size, int radius, bool horizontal)
    {
        var window = 2 * radius + 1;
        for (var line = 0; line < size; line++)
        {
            float sum = 0f;
            for (var k = -radius; k <= radius; k++)
            {
                sum += from[Index(line, Math.Clamp(k, 0, size - 1), size, horizontal)];
            }

            for (var k = 0; k < size; k++)
            {
                to[Index(line, k, size, horizontal)] = sum / window;
                var leaving = Math.Clamp(k - radius, 0, size - 1);
                var entering = Math.Clamp(k + radius + 1, 0, size - 1);
                sum += from[Index(line, entering, size, horizontal)] - from[Index(line, leaving, size, horizontal)];
            }
        }
    }

    private static int Index(int line, int k, int size, bool horizontal) => horizontal ? line * size + k : k * size + line;
}
