/*
 * Draws the sample game's two pictures in code and saves each as a PNG with a JSON sheet file
 * beside it. Write takes a palette, has Ground and Critters paint into a Picture, and passes each
 * result to Save. Nothing depends on the clock or on a random source, so the same palette gives
 * the same pixels. The layout constants feed both the drawing and the JSON, which keeps the two in
 * step.
 */
namespace Corvane.ArtGen;

/// <summary>The colours of one content version.</summary>
public sealed record Palette(Rgba GroundA, Rgba GroundB, Rgba Tuft, Rgba Flower, Rgba[] Kinds)
{
    /// <summary>The content the app carries: a sandy field and dull critters.</summary>
    public static readonly Palette Base = new(Rgba.Hex(0xB09A70), Rgba.Hex(0xC0AA7E), Rgba.Hex(0x8C7850), Rgba.Hex(0xE0D8C0),
        [Rgba.Hex(0x9A7A8A), Rgba.Hex(0x7A8A9A), Rgba.Hex(0xA89A6A)]);

    /// <summary>The content the development server serves: a green meadow and bright critters.</summary>
    public static readonly Palette New = new(Rgba.Hex(0x4E9A4A), Rgba.Hex(0x62AE56), Rgba.Hex(0x3A7A38), Rgba.Hex(0xF4E27A),
        [Rgba.Hex(0xE0504A), Rgba.Hex(0x4A8CE0), Rgba.Hex(0xF0C030)]);
}

/// <summary>The pictures: the background tile and the critter sheet, with their sheet files.</summary>
public static class Art
{
    /// <summary>
    /// Must stay a multiple of Cell, or the checkerboard would leave a strip unpainted. At 8 pixels
    /// a unit the tile covers 32 units.
    /// </summary>
    public const int GroundPixels = 256;
    public const int GroundPixelsPerUnit = 8;
    public const int Cell = 64;
    public const int Frame = 32;
    public const int CritterPixelsPerUnit = 24;

    /// <summary>
    /// An iterator: a picture is drawn and saved only when the caller asks for the next path, so a
    /// result that is not enumerated writes nothing.
    /// </summary>
    public static IEnumerable<string> Write(string output, Palette palette)
    {
        string folder = Path.Combine(output, "art", "Textures");
        Directory.CreateDirectory(folder);
        yield return Save(folder, "ground", Ground(palette), $$"""{ "pixelsPerUnit": {{GroundPixelsPerUnit}} }""");
        yield return Save(folder, "critters", Critters(palette),
            $$"""{ "pixelsPerUnit": {{CritterPixelsPerUnit}}, "grid": { "width": {{Frame}}, "height": {{Frame}} } }""");
    }

    private static string Save(string folder, string name, Picture picture, string sheet)
    {
        string file = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(file, picture.ToPng());
        File.WriteAllText(Path.Combine(folder, name + ".sheet.json"), sheet + "\n");
        return file;
    }

    /// <summary>A checkerboard of 4x4 cells with grass tufts and flowers, which never touch a cell's middle.</summary>
    public static Picture Ground(Palette p)
    {
        var pic = new Picture(GroundPixels, GroundPixels);
        for (int cy = 0; cy < GroundPixels / Cell; cy++)
            for (int cx = 0; cx < GroundPixels / Cell; cx++)
                pic.Fill(cx * Cell, cy * Cell, Cell, Cell, (cx + cy) % 2 == 0 ? p.GroundA : p.GroundB);
        // A fixed seed, so the marks fall in the same places on every run.
        uint seed = 12345;
        for (int n = 0; n < 180; n++)
        {
            // Both numbers are drawn before the skip below, so changing the skip rule does not
            // move the marks that remain.
            int x = (int)(Next(ref seed) % GroundPixels), y = (int)(Next(ref seed) % GroundPixels);
            // The offset from the middle of the cell, from -32 to 31: x = 100 gives 100 % 64 - 32
            // = 4.
            int mx = x % Cell - Cell / 2, my = y % Cell - Cell / 2;
            // Skipped marks are not drawn again, so fewer than 180 may appear. Only the anchor
            // pixel is tested; a tuft reaches two pixels up and one to each side, so it can lean
            // slightly into the square.
            if (Math.Abs(mx) < 14 && Math.Abs(my) < 14) continue;
            if (n % 9 == 0)
            {
                pic.Fill(x, y, 2, 2, p.Flower);
                continue;
            }
            // Tufts at the border are cut off, because Set ignores pixels outside the picture.
            pic.Set(x, y, p.Tuft);
            pic.Set(x - 1, y - 1, p.Tuft);
            pic.Set(x + 1, y - 1, p.Tuft);
            pic.Set(x, y - 2, p.Tuft);
        }
        return pic;
    }

    /// <summary>Rows 0 to 2: a hopping slime of each kind in four frames; row 3: the burst when one is caught.</summary>
    public static Picture Critters(Palette p)
    {
        var pic = new Picture(Frame * 4, Frame * 4);
        // The slime gets wider as it gets lower: heights 18, 15, 13 and 16 give widths 24, 25, 26
        // and 25, the halves being dropped.
        int[] heights = [18, 15, 13, 16];
        // The palette must hold at least three kinds.
        for (int kind = 0; kind < 3; kind++)
            for (int f = 0; f < 4; f++)
                Slime(pic, f * Frame, kind * Frame, heights[f], 24 + (18 - heights[f]) / 2, p.Kinds[kind]);
        for (int f = 0; f < 4; f++) Burst(pic, f * Frame, 3 * Frame, f);
        return pic;
    }

    private static void Slime(Picture pic, int ox, int oy, int height, int width, Rgba body)
    {
        // The bottom is fixed at 28 and the centre follows from the height, so all frames stand on
        // the same line while the top moves.
        float cx = ox + 15.5f, bottom = oy + 28, cy = bottom - height / 2f;
        float rx = width / 2f, ry = height / 2f;
        var outline = body.Scale(0.55f);
        for (int y = oy; y < oy + Frame; y++)
            for (int x = ox; x < ox + Frame; x++)
            {
                // The pixel's middle measured in radii, so d is 1 on the edge of the ellipse.
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = dx * dx + dy * dy;
                if (d > 1) continue;
                // Lit from the top left.
                float light = 1.15f - 0.35f * (dx + dy + 1) / 2;
                // The outer rim, beyond about 0.88 of the radius, is outline. Inside, the light
                // runs from about 1.19 at (-0.6, -0.6) to 0.77 at (0.6, 0.6).
                pic.Set(x, y, d > 0.78f ? outline : body.Scale(light));
            }
        // A shine and two eyes.
        pic.Fill((int)(cx - rx * 0.55f), (int)(cy - ry * 0.55f), 3, 2, new Rgba(255, 255, 255, 200));
        int eyeY = (int)(cy - ry * 0.1f);
        foreach (int ex in new[] { (int)cx - 5, (int)cx + 3 })
        {
            pic.Fill(ex, eyeY, 3, 4, new Rgba(255, 255, 255));
            // The pupil leaves one white column on the left and one white row on top.
            pic.Fill(ex + 1, eyeY + 1, 2, 3, new Rgba(20, 20, 30));
        }
    }

    private static void Burst(Picture pic, int ox, int oy, int frame)
    {
        // Over the four frames the radius grows 5, 8.5, 12, 15.5 while the ring thins from 3 to
        // 1.5 and alpha falls from 255 to 105.
        float radius = 5 + frame * 3.5f, thickness = 3 - frame * 0.5f;
        byte alpha = (byte)(255 - frame * 50);
        var ring = new Rgba(255, 250, 200, alpha);
        for (int y = oy; y < oy + Frame; y++)
            for (int x = ox; x < ox + Frame; x++)
            {
                float d = MathF.Sqrt(MathF.Pow(x + 0.5f - ox - 16, 2) + MathF.Pow(y + 0.5f - oy - 16, 2));
                if (Math.Abs(d - radius) <= thickness) pic.Set(x, y, ring);
            }
        for (int k = 0; k < 8; k++)
        {
            // Eight sparks 45 degrees apart, turned by 0.2 radians more in each frame.
            double a = k * Math.PI / 4 + frame * 0.2;
            int sx = ox + 16 + (int)Math.Round(Math.Cos(a) * (radius + 3)), sy = oy + 16 + (int)Math.Round(Math.Sin(a) * (radius + 3));
            pic.Fill(sx - 1, sy - 1, 2, 2, new Rgba(255, 220, 90, alpha));
        }
    }

    /// <summary>
    /// A linear congruential generator that relies on uint overflow wrapping round. The lowest 8
    /// bits are dropped because they repeat after short cycles, which a remainder by 256 would
    /// show.
    /// </summary>
    private static uint Next(ref uint seed)
    {
        seed = seed * 1664525 + 1013904223;
        return seed >> 8;
    }
}
