namespace QEX.ArtGen.Imaging;

/// <summary>A small seeded random source (SplitMix64), so every run draws the same pictures and sounds.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    /// <summary>A seed from a name (FNV-1a), so each output has its own sequence whatever order they are made in.</summary>
    public static Rng For(string name, ulong baseSeed)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            hash ^= b;
            hash *= 1099511628211UL;
        }
        return new Rng(hash ^ baseSeed);
    }

    public ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 (inclusive) to 1 (exclusive).</summary>
    public float Float() => (Next() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Float();

    /// <summary>0 to <paramref name="count"/> - 1.</summary>
    public int Int(int count) => (int)(Next() % (ulong)count);

    public bool Chance(float probability) => Float() < probability;

    /// <summary>-1 to 1.</summary>
    public float Signed() => Float() * 2f - 1f;

    public uint Seed() => (uint)Next();
}
