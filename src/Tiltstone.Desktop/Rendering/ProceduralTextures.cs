using Tiltstone.Platform.Rendering;

namespace Tiltstone.Desktop.Rendering;

/// <summary>
/// Detail textures made on the fly: mostly light greys that multiply a material's colour, so one
/// "noise" serves grey stone, sandstone and jade alike. Every one tiles seamlessly.
/// </summary>
public static class ProceduralTextures
{
    public static IReadOnlyList<string> Kinds => MeshShape.Textures;

    /// <summary>How many times a texture repeats per world unit.</summary>
    public static float Tiling(string kind) => kind switch
    {
        "checker" => 0.5f,
        "bricks" => 0.5f,
        "stripes" => 0.5f,
        "water" => 0.35f,
        _ => 0.4f,
    };

    /// <summary>The size the renderer draws them at.</summary>
    public const int Size = 256;

    /// <summary>Textures at the size the renderer draws, with their mipmaps, made at most once each, perhaps ahead of time.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<byte[]?>> Made = new();

    /// <summary>
    /// Starts making every kind on background threads, so the first frame only uploads them: noise and
    /// bricks alone are about 40 ms of a software renderer's first frame.
    /// </summary>
    public static void StartPreparing()
    {
        foreach (string kind in Kinds) Task.Run(() => Mipmapped(kind));
    }

    /// <summary>
    /// The RGBA bytes of a <see cref="Size"/>² texture of this kind followed by its smaller levels
    /// (<see cref="Textures.MipChain"/>); null for a kind it does not know. Made once.
    /// </summary>
    public static byte[]? Mipmapped(string kind) =>
        Made.GetOrAdd(kind, k => new Lazy<byte[]?>(() => Generate(k) is { } px ? Textures.MipChain(px, Size, Size) : null,
            LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// <see cref="Mipmapped"/> for an upload: the bytes are let go here, since the GPU keeps its copy for the
    /// rest of the run (a third of a megabyte each, six kinds); a later call makes them again.
    /// </summary>
    public static byte[]? Take(string kind)
    {
        var px = Mipmapped(kind);
        Made.TryRemove(kind, out _);
        return px;
    }

    /// <summary>RGBA bytes, <paramref name="size"/> × <paramref name="size"/>; null for a kind it does not know.</summary>
    public static byte[]? Generate(string kind, int size = 256)
    {
        Func<float, float, (float R, float G, float B)>? shade = kind switch
        {
            "noise" => (u, v) => Grey(0.78f + 0.22f * Fbm(u, v, 8, 5, 11)),
            "checker" => (u, v) => Grey(((int)(u * 2) + (int)(v * 2)) % 2 == 0 ? 1f : 0.8f),
            "stripes" => (u, v) => Grey(0.82f + 0.18f * Smooth(0.5f + 0.5f * MathF.Sin(v * MathF.PI * 8))),
            "bricks" => Bricks,
            "sand" => (u, v) =>
            {
                float grain = Fbm(u, v, 32, 2, 23);
                float ripple = 0.5f + 0.5f * MathF.Sin((v * 6 + 0.35f * Fbm(u, v, 4, 3, 5)) * 2 * MathF.PI);
                return Grey(0.8f + 0.12f * grain + 0.08f * ripple);
            },
            "water" => (u, v) =>
            {
                // Bright caustic threads where two noise fields cross their midlines.
                float a = MathF.Abs(Fbm(u, v, 4, 3, 31) - 0.5f), b = MathF.Abs(Fbm(u + 0.37f, v, 6, 3, 47) - 0.5f);
                float lines = MathF.Max(0f, 1f - 12f * MathF.Min(a, b));
                float g = 0.82f + 0.28f * lines;
                return (g * 0.96f, g, g * 1.02f);
            },
            "mud" => Mud,
            _ => null,
        };
        if (shade == null) return null;

        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = shade((float)x / size, (float)y / size);
                int i = (y * size + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = 255;
            }
        return pixels;
    }

    /// <summary>A magenta and black checker for a texture nobody knows, so the mistake shows.</summary>
    public static byte[] Placeholder(int size = 64)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool on = ((x * 4 / size) + (y * 4 / size)) % 2 == 0;
                int i = (y * size + x) * 4;
                pixels[i] = on ? (byte)255 : (byte)40;
                pixels[i + 1] = 0;
                pixels[i + 2] = on ? (byte)255 : (byte)40;
                pixels[i + 3] = 255;
            }
        return pixels;
    }

    private static (float, float, float) Bricks(float u, float v)
    {
        const int rows = 4, cols = 2;
        float fy = v * rows;
        int row = (int)fy;
        float fx = u * cols + (row % 2 == 0 ? 0f : 0.5f);
        float inX = fx - MathF.Floor(fx), inY = fy - row;
        const float mortar = 0.06f;
        if (inX < mortar || inY < mortar * 2) return Grey(0.55f);
        int brick = ((int)MathF.Floor(fx) % cols + cols) % cols + row * cols;
        float tone = 0.85f + 0.12f * Hash(brick, 0, 3) + 0.06f * (Fbm(u, v, 16, 2, 9) - 0.5f);
        return Grey(tone);
    }

    /// <summary>
    /// Wet mud: soft lumps, glossy puddles where it lies lowest, and rings spreading from a few sunk
    /// spots, so a patch reads as something to roll through slowly rather than a hole.
    /// </summary>
    private static (float, float, float) Mud(float u, float v)
    {
        float lumps = Fbm(u, v, 6, 4, 61);
        float tone = 0.6f + 0.2f * lumps;
        float wet = Smooth(Math.Clamp((Fbm(u, v, 3, 2, 73) - 0.55f) * 6f, 0f, 1f));
        tone += 0.2f * wet;
        float rings = 0;
        for (int k = 0; k < 3; k++)
        {
            float cx = Hash(k, 1, 83), cy = Hash(k, 2, 83);
            float dx = MathF.Abs(u - cx), dy = MathF.Abs(v - cy);
            dx = MathF.Min(dx, 1 - dx); dy = MathF.Min(dy, 1 - dy); // the nearest copy across the seam
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 0.22f) continue;
            float ring = 0.5f + 0.5f * MathF.Cos(r * 2 * MathF.PI * 14);
            rings = MathF.Max(rings, ring * ring * ring * (1 - r / 0.22f));
        }
        tone += 0.2f * rings;
        // A faint green-grey in the wet parts: silt, not sand.
        return (tone, tone * (1f + 0.03f * wet), tone * (0.97f + 0.05f * wet));
    }

    private static (float, float, float) Grey(float g) => (g, g, g);
    private static float Smooth(float t) => t * t * (3 - 2 * t);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Value noise summed over octaves, periodic on the unit square.</summary>
    private static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(u * cells, v * cells, cells, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = Smooth(x - x0), ty = Smooth(y - y0);
        float Corner(int cx, int cy) => Hash(((cx % period) + period) % period, ((cy % period) + period) % period, seed);
        float a = Corner(x0, y0), b = Corner(x0 + 1, y0), c = Corner(x0, y0 + 1), d = Corner(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
