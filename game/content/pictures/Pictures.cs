/*
 * Draws antialiased shapes straight into an image's RGBA bytes. Each shape walks its bounding box,
 * measures how far a pixel's centre lies from the shape, turns that into a coverage of 0 to 1 and
 * hands it to Blend, which drops pixels outside the image. Shapes may therefore hang over the
 * edge, and later ones cover earlier ones. Nothing here calls MarkChanged; HudPictures and
 * TrophyPicture do so once, after their last shape.
 */
using System.Numerics;

namespace Dipole;

/// <summary>Small pictures drawn in code: soft discs, rings, bars and lines on a transparent background.</summary>
public static class Pictures
{
    /// <summary>Blends a colour over a pixel with coverage <paramref name="a"/> (0..1).</summary>
    private static void Blend(ImageAsset img, int x, int y, Color32 c, float a)
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison rejects
        // both sides.
        if ((uint)x >= (uint)img.Width || (uint)y >= (uint)img.Height || a <= 0f) return;
        a = MathF.Min(1f, a) * c.A / 255f;
        int i = (y * img.Width + x) * 4;
        var p = img.Pixels;
        float da = p[i + 3] / 255f;
        // Source-over with straight alpha: dividing by the resulting alpha keeps edge colours from
        // darkening. An opaque colour at coverage 0.5 on an empty pixel keeps its RGB and gets
        // alpha 128.
        float oa = a + da * (1f - a);
        if (oa <= 0f) return;
        p[i] = (byte)MathF.Round((c.R * a + p[i] * da * (1f - a)) / oa);
        p[i + 1] = (byte)MathF.Round((c.G * a + p[i + 1] * da * (1f - a)) / oa);
        p[i + 2] = (byte)MathF.Round((c.B * a + p[i + 2] * da * (1f - a)) / oa);
        p[i + 3] = (byte)MathF.Round(oa * 255f);
    }

    /// <summary>A shaded ball: the colour lit from the top left, with a dark rim.</summary>
    public static void Ball(ImageAsset img, Vector2 center, float radius, Color32 c)
    {
        int x0 = (int)MathF.Floor(center.X - radius - 1), x1 = (int)MathF.Ceiling(center.X + radius + 1);
        int y0 = (int)MathF.Floor(center.Y - radius - 1), y1 = (int)MathF.Ceiling(center.Y + radius + 1);
        var light = center + new Vector2(-0.35f, -0.35f) * radius;
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = Vector2.Distance(p, center);
            float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
            if (cover <= 0) continue;
            float shade = 1f - Math.Clamp(Vector2.Distance(p, light) / (radius * 1.9f), 0f, 1f);
            // Brightness runs from 0.45 far from the light to 1.2 at it, where up to 40 is added
            // as a highlight; Clamp catches the overflow.
            float k = 0.45f + 0.75f * shade;
            var col = new Color32(Clamp(c.R * k + 40 * shade * shade), Clamp(c.G * k + 40 * shade * shade), Clamp(c.B * k + 40 * shade * shade));
            if (d > radius - 1.6f) col = Color32.Lerp(col, Palette.PictureRim, 0.6f);
            Blend(img, x, y, col, cover);
        }
    }

    public static void Disc(ImageAsset img, Vector2 center, float radius, Color32 c)
    {
        int x0 = (int)MathF.Floor(center.X - radius - 1), x1 = (int)MathF.Ceiling(center.X + radius + 1);
        int y0 = (int)MathF.Floor(center.Y - radius - 1), y1 = (int)MathF.Ceiling(center.Y + radius + 1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
            // The edge fades over one pixel: with radius 15, a centre 14.5 away is fully covered,
            // 15 is half covered and 15.5 is empty.
            Blend(img, x, y, c, Math.Clamp(radius - d + 0.5f, 0f, 1f));
        }
    }

    public static void Ring(ImageAsset img, Vector2 center, float radius, float thickness, Color32 c)
    {
        int x0 = (int)MathF.Floor(center.X - radius - 2), x1 = (int)MathF.Ceiling(center.X + radius + 2);
        int y0 = (int)MathF.Floor(center.Y - radius - 2), y1 = (int)MathF.Ceiling(center.Y + radius + 2);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
            // The radius is the middle of the band, so half the thickness lies on either side of
            // it.
            float cover = Math.Clamp(thickness * 0.5f - MathF.Abs(d - radius) + 0.5f, 0f, 1f);
            Blend(img, x, y, c, cover);
        }
    }

    /// <summary>A line of the given width with round ends.</summary>
    public static void Line(ImageAsset img, Vector2 a, Vector2 b, float width, Color32 c)
    {
        float r = width * 0.5f;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1);
        Vector2 ab = b - a;
        // The lower bound avoids dividing by zero when both ends coincide; the line is then a
        // round dot.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Clamping the projection to the segment makes pixels beyond an end measure to that
            // end point, which rounds it.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            float d = Vector2.Distance(p, a + ab * t);
            Blend(img, x, y, c, Math.Clamp(r - d + 0.5f, 0f, 1f));
        }
    }

    public static void Rect(ImageAsset img, float x, float y, float w, float h, Color32 c)
    {
        // Edges are not softened: a partly touched pixel is filled whole, so y 2.5 with h 1 fills
        // rows 2 and 3.
        for (int j = (int)y; j < (int)MathF.Ceiling(y + h); j++)
        for (int i = (int)x; i < (int)MathF.Ceiling(x + w); i++)
            Blend(img, i, j, c, 1f);
    }

    private static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
}
