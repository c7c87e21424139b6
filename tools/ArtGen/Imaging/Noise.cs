using System.Numerics;

namespace QEX.ArtGen.Imaging;

/// <summary>
/// Value noise on a lattice that repeats after a whole number of cells, so a texture sampled over 0..1 tiles
/// seamlessly; <see cref="Fbm(float, float, int, int, int, float)"/> adds octaves of doubling frequency.
/// </summary>
public sealed class Noise(uint seed)
{
    /// <summary>Noise in 0..1 at (u, v) of the tile (0..1 each way), with <paramref name="cellsX"/> by <paramref name="cellsY"/> lattice cells.</summary>
    public float Value(float u, float v, int cellsX, int cellsY)
    {
        var x = u * cellsX;
        var y = v * cellsY;
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = Smooth(x - ix);
        var fy = Smooth(y - iy);
        var a = Lattice(ix, iy, cellsX, cellsY);
        var b = Lattice(ix + 1, iy, cellsX, cellsY);
        var c = Lattice(ix, iy + 1, cellsX, cellsY);
        var d = Lattice(ix + 1, iy + 1, cellsX, cellsY);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of <see cref="Value"/>, each with twice the cells and <paramref name="gain"/> times the weight; 0..1.</summary>
    public float Fbm(float u, float v, int cellsX, int cellsY, int octaves, float gain = 0.5f)
    {
        float sum = 0f, weight = 1f, total = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(u, v, cellsX << o, cellsY << o) * weight;
            total += weight;
            weight *= gain;
        }
        return sum / total;
    }

    /// <summary><see cref="Fbm(float, float, int, int, int, float)"/> at a pixel of a square tile of <paramref name="size"/> pixels.</summary>
    public float Fbm(Vector2 pixel, int size, int cells, int octaves, float gain = 0.5f) => Fbm(pixel.X / size, pixel.Y / size, cells, cells, octaves, gain);

    /// <summary>A random number 0..1 fixed for an integer point.</summary>
    public float Hash(int x, int y)
    {
        var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) / (float)(1 << 24);
    }

    private float Lattice(int x, int y, int cellsX, int cellsY) => Hash(Wrap(x, cellsX), Wrap(y, cellsY));

    private static int Wrap(int value, int size) => ((value % size) + size) % size;

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
