namespace ContentMaker;

/// <summary>
/// The game's icon: a yellow city bus from the side on a blue tile, drawn from shapes at each size (supersampled,
/// so the small sizes stay clean), with a transparent corner. The window, the Linux desktop entry (hicolor PNGs),
/// Windows (an .ico of PNGs) and macOS (an .icns of PNGs) all take it from here.
/// </summary>
public static class Icon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static int Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var pngs = new Dictionary<int, byte[]>();
        foreach (int size in Sizes)
        {
            pngs[size] = Png.Encode(size, size, 4, Draw(size));
            File.WriteAllBytes(Path.Combine(dir, $"busgame-{size}.png"), pngs[size]);
        }
        WriteIco(Path.Combine(dir, "busgame.ico"), [.. new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s]))]);
        WriteIcns(Path.Combine(dir, "busgame.icns"), [("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]), ("ic07", pngs[128]), ("ic08", pngs[256]), ("ic09", pngs[512])]);
        Console.WriteLine($"wrote {dir}: busgame-{{{string.Join(",", Sizes)}}}.png, busgame.ico, busgame.icns");
        return 0;
    }

    public static byte[] Draw(int size)
    {
        const int ss = 4;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = Sample((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                        // Premultiplied, so edges against the transparent corner do not go dark.
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int at = (y * size + x) * 4;
                if (a > 0) { rgba[at] = (byte)(r / a); rgba[at + 1] = (byte)(g / a); rgba[at + 2] = (byte)(b / a); }
                rgba[at + 3] = (byte)MathF.Round(a / (ss * ss) * 255f);
            }
        return rgba;
    }

    private readonly record struct Rgba(float R, float G, float B, float A);

    private static Rgba Sample(float u, float v)
    {
        if (RoundedBox(u, v, 0.03f, 0.03f, 0.97f, 0.97f, 0.2f) > 0) return new(0, 0, 0, 0);
        // Sky to road.
        var c = new Rgba(40 + 10 * v, 120 - 50 * v, 215 - 70 * v, 1);
        if (v > 0.78f) c = new Rgba(52, 56, 66, 1);
        if (v > 0.815f && v < 0.835f && (int)(u * 6) % 2 == 0) c = new Rgba(235, 235, 235, 1);
        // Body, with a white band, the windscreen at the front (right) and the side windows.
        if (RoundedBox(u, v, 0.08f, 0.27f, 0.92f, 0.71f, 0.07f) <= 0)
        {
            c = new Rgba(250, 192, 28, 1);
            if (v > 0.58f && v < 0.625f) c = new Rgba(245, 245, 240, 1);
            if (RoundedBox(u, v, 0.77f, 0.34f, 0.88f, 0.56f, 0.025f) <= 0) c = new Rgba(165, 215, 245, 1);
            for (int i = 0; i < 4; i++)
            {
                float x0 = 0.13f + i * 0.155f;
                if (RoundedBox(u, v, x0, 0.34f, x0 + 0.125f, 0.49f, 0.02f) <= 0) c = new Rgba(165, 215, 245, 1);
            }
        }
        foreach (float cx in new[] { 0.27f, 0.72f })
        {
            float d = MathF.Sqrt((u - cx) * (u - cx) + (v - 0.71f) * (v - 0.71f));
            if (d < 0.095f) c = d < 0.04f ? new Rgba(175, 178, 185, 1) : new Rgba(28, 28, 32, 1);
        }
        return c;
    }

    /// <summary>Signed distance to a box with rounded corners: negative inside.</summary>
    private static float RoundedBox(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float qx = MathF.Abs(u - cx) - ((x1 - x0) / 2 - radius);
        float qy = MathF.Abs(v - cy) - ((y1 - y0) / 2 - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    // ICO: a directory of PNG images (Windows Vista and later read PNG entries).
    private static void WriteIco(string path, (int Size, byte[] Png)[] images)
    {
        using var f = new BinaryWriter(File.Create(path));
        f.Write((ushort)0);
        f.Write((ushort)1);
        f.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        foreach (var (size, png) in images)
        {
            f.Write((byte)(size >= 256 ? 0 : size));
            f.Write((byte)(size >= 256 ? 0 : size));
            f.Write((byte)0);
            f.Write((byte)0);
            f.Write((ushort)1);
            f.Write((ushort)32);
            f.Write(png.Length);
            f.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) f.Write(png);
    }

    // ICNS: big-endian chunks of PNG images under their type codes.
    private static void WriteIcns(string path, (string Type, byte[] Png)[] images)
    {
        var body = new MemoryStream();
        foreach (var (type, png) in images)
        {
            var head = new byte[8];
            for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
            Png.BigEndian(head, 4, png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8];
        "icns"u8.CopyTo(file);
        Png.BigEndian(file, 4, (int)body.Length + 8);
        using var f = File.Create(path);
        f.Write(file);
        body.WriteTo(f);
    }
}
