namespace Beatbound.Forge.Art;

/// <summary>
/// Deterministic randomness for the art. Every sprite derives its own generator from the forge seed and its
/// own name, so sprites can be drawn in any order, on any thread, and come out the same.
/// </summary>
internal sealed class Rng
{
    private ulong state;
    private readonly int forgeSeed;

    public Rng(ulong seed) { state = seed ^ 0x9E3779B97F4A7C15ul; Next(); }

    public Rng(int seed, string key) : this((ulong)(uint)seed * 0x100000001B3ul ^ Hash(key)) { forgeSeed = seed; }

    /// <summary>
    /// Another generator from the same forge seed under another key: for things that several sprites must share
    /// (the skyline of a background set is the same in its four themes).
    /// </summary>
    public Rng For(string key) => new(forgeSeed, key);

    /// <summary>An integer seed for the noise functions.</summary>
    public int NoiseSeed() => (int)(Next() & 0x7FFFFFFF);

    /// <summary>FNV-1a of the key: stable across runs and platforms, unlike string.GetHashCode.</summary>
    public static ulong Hash(string key)
    {
        ulong h = 14695981039346656037ul;
        foreach (char c in key) { h ^= c; h *= 1099511628211ul; }
        return h;
    }

    /// <summary>SplitMix64.</summary>
    public ulong Next()
    {
        ulong z = state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float F() => (Next() >> 40) / (float)(1 << 24);

    public float F(float lo, float hi) => lo + (hi - lo) * F();

    /// <summary>Uniform integer in [lo, hi).</summary>
    public int I(int lo, int hi) => lo + (int)(Next() % (ulong)(hi - lo));

    public T Pick<T>(IReadOnlyList<T> items) => items[I(0, items.Count)];
}

/// <summary>Smooth value noise in 2D and 3D (seeded lattice hashes, quintic fade) and fractal sums of it.</summary>
internal static class Noise
{
    private static float hash(int x, int y, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static float fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Value noise in 0..1.</summary>
    public static float Value(float x, float y, int seed = 0) => Value(x, y, 0.5f, seed);

    public static float Value(float x, float y, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), z0 = (int)MathF.Floor(z);
        float fx = fade(x - x0), fy = fade(y - y0), fz = fade(z - z0);
        float l(int dx, int dy, int dz) => hash(x0 + dx, y0 + dy, z0 + dz, seed);
        float a = lerp(lerp(l(0, 0, 0), l(1, 0, 0), fx), lerp(l(0, 1, 0), l(1, 1, 0), fx), fy);
        float b = lerp(lerp(l(0, 0, 1), l(1, 0, 1), fx), lerp(l(0, 1, 1), l(1, 1, 1), fx), fy);
        return lerp(a, b, fz);
    }

    /// <summary>Fractal sum, normalised to 0..1.</summary>
    public static float Fbm(float x, float y, int octaves, int seed = 0) => Fbm(x, y, 0.5f, octaves, seed);

    public static float Fbm(float x, float y, float z, int octaves, int seed)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, z, seed + i * 31) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f; y *= 2.03f; z *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest and second nearest feature point of a jittered grid (cellular noise).</summary>
    public static (float F1, float F2, int Cell) Cellular(float x, float y, float z, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), z0 = (int)MathF.Floor(z);
        float f1 = 9, f2 = 9;
        int cell = 0;
        for (int dz = -1; dz <= 1; dz++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int cx = x0 + dx, cy = y0 + dy, cz = z0 + dz;
            float px = cx + hash(cx, cy, cz, seed), py = cy + hash(cx, cy, cz, seed + 1), pz = cz + hash(cx, cy, cz, seed + 2);
            float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y) + (pz - z) * (pz - z));
            if (d < f1) { f2 = f1; f1 = d; cell = cx * 73856093 ^ cy * 19349663 ^ cz * 83492791; }
            else if (d < f2) f2 = d;
        }
        return (f1, f2, cell);
    }

    private static float lerp(float a, float b, float t) => a + (b - a) * t;
}
