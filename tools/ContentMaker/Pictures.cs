namespace ContentMaker;

/// <summary>
/// The paint shop's three paint jobs as pictures, drawn pixel by pixel: racing stripes, a pattern of diamonds and
/// dots, and a livery (a sweeping band with a number). They wrap the bodies' boxes, 256 x 256, written as PNG.
/// Besides them the street surfaces, asphalt and paving slabs: light grey, so the material's colour tints them,
/// and seamless, since they repeat over the whole city.
/// </summary>
public static class Pictures
{
    private const int Size = 256;

    public static int WriteTextures(string dir)
    {
        Directory.CreateDirectory(dir);
        Write(Path.Combine(dir, "paint-stripes.png"), Stripes);
        Write(Path.Combine(dir, "paint-pattern.png"), Pattern);
        Write(Path.Combine(dir, "paint-livery.png"), Livery);
        Write(Path.Combine(dir, "asphalt.png"), Asphalt);
        Write(Path.Combine(dir, "paving.png"), Paving);
        return 0;
    }

    private static (byte R, byte G, byte B) Stripes(int x, int y)
    {
        // Deep red with two white racing stripes and thin black pinstripes beside them.
        int d = Math.Abs(x - Size / 2);
        if (d is >= 14 and < 34) return (245, 245, 245);
        if (d is >= 34 and < 38 || d is >= 10 and < 14) return (20, 20, 20);
        float shade = 0.85f + 0.15f * MathF.Sin(y / (float)Size * MathF.PI);
        return ((byte)(190 * shade), (byte)(22 * shade), (byte)(30 * shade));
    }

    private static (byte R, byte G, byte B) Pattern(int x, int y)
    {
        // Teal diamonds on navy, a gold dot in the middle of each.
        const int cell = 32;
        int cx = x % cell - cell / 2, cy = y % cell - cell / 2;
        if (cx * cx + cy * cy < 16) return (250, 200, 40);
        if (Math.Abs(cx) + Math.Abs(cy) < cell / 2 - 2) return ((y / cell + x / cell) % 2 == 0 ? (byte)20 : (byte)40, 150, 150);
        return (18, 28, 70);
    }

    private static (byte R, byte G, byte B) Livery(int x, int y)
    {
        // White base, an orange band sweeping up across it with a blue edge, and a black number disc.
        float wave = 150 + 40 * MathF.Sin(x / (float)Size * 2 * MathF.PI);
        float dy = y - wave;
        int dx = x - 70, dz = y - 80;
        if (dx * dx + dz * dz < 38 * 38)
        {
            // "7" in white in the disc: its bar and its stroke.
            bool bar = dz > -22 && dz < -12 && dx > -18 && dx < 18;
            bool stroke = dz >= -12 && dz < 24 && Math.Abs(dx - (int)(10 - (dz + 12) * 0.55f)) < 5;
            return bar || stroke ? ((byte)250, (byte)250, (byte)250) : ((byte)15, (byte)15, (byte)15);
        }
        if (dy is > -36 and < 0) return (240, 120, 20);
        if (dy is >= 0 and < 10) return (30, 70, 190);
        return (242, 242, 238);
    }

    private static (byte R, byte G, byte B) Asphalt(int x, int y)
    {
        // Fine grain of stones over broad, faint patches of wear; here and there a pale chip.
        float broad = Noise(x, y, 64) * 0.6f + Noise(x, y, 32) * 0.4f;
        float grain = Noise(x, y, 4) * 0.5f + Noise(x, y, 2) * 0.5f;
        float v = 0.70f + 0.16f * broad + 0.24f * grain;
        if (Hash(x, y, 7) > 0.985f) v = 1f;
        return Grey(v);
    }

    private static (byte R, byte G, byte B) Paving(int x, int y)
    {
        // Four square slabs per picture with dark joints; each slab a shade of its own and a little grain.
        const int slab = Size / 2, joint = 3;
        int sx = x / slab, sy = y / slab, ix = x % slab, iy = y % slab;
        if (ix < joint || iy < joint) return Grey(0.62f);
        float shade = 0.86f + 0.1f * Hash(sx, sy, 3);
        float v = shade + 0.06f * (Noise(x, y, 8) - 0.5f) + 0.05f * (Noise(x, y, 2) - 0.5f);
        // Slab edges a touch lighter, the bevel catching the sun.
        if (ix < joint + 3 || iy < joint + 3) v += 0.05f;
        return Grey(v);
    }

    private static (byte R, byte G, byte B) Grey(float v)
    {
        byte b = (byte)Math.Clamp(v * 255f, 0f, 255f);
        return (b, b, b);
    }

    /// <summary>Value noise 0..1 with lattice step <paramref name="step"/>, seamless over the picture (the lattice wraps).</summary>
    private static float Noise(int x, int y, int step)
    {
        int cells = Size / step;
        int gx = x / step, gy = y / step;
        float fx = (x % step) / (float)step, fy = (y % step) / (float)step;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float Corner(int cx, int cy) => Hash((cx % cells + cells) % cells, (cy % cells + cells) % cells, step);
        float top = Corner(gx, gy) + (Corner(gx + 1, gy) - Corner(gx, gy)) * fx;
        float bottom = Corner(gx, gy + 1) + (Corner(gx + 1, gy + 1) - Corner(gx, gy + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>A fixed pseudo-random 0..1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }

    private static void Write(string path, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        var rgb = new byte[Size * Size * 3];
        int at = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b) = pixel(x, y);
                rgb[at++] = r;
                rgb[at++] = g;
                rgb[at++] = b;
            }
        Png.Write(path, Size, Size, 3, rgb);
    }
}
