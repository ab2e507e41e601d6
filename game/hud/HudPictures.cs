using System.Numerics;

namespace Dipole;

/// <summary>The HUD's pictures drawn in code: the player's health bar in its five states, and the reticle.</summary>
public static class HudPictures
{
    public const int HealthBarWidth = 360, HealthBarHeight = 56;
    public const int ReticleSize = 256;

    // The health bar's four segments: rounded strokes, one pitch apart, with a dark edge and a light top line.
    private const int Segments = 4;
    private const float SegmentStart = 26f, SegmentLength = 48f, SegmentPitch = 87f;
    private const float EdgeWidth = 34f, SegmentWidth = 28f, ShineWidth = 7f, ShineRise = 6f;

    // The reticle: a thin ring round the molecule with four short ticks outside it.
    private const float RingRadius = 112f, ShadowWidth = 5f, RingWidth = 2.5f;
    private const float TickFrom = 2f, TickTo = 16f, TickWidth = 4f;

    /// <summary>The four bar pictures, for 1 to 4 points of health lost: four segments, the remaining ones lit.</summary>
    public static ImageAsset[] HealthPictures()
    {
        var result = new ImageAsset[Segments];
        for (int lost = 1; lost <= Segments; lost++) result[lost - 1] = HealthPicture(lost);
        return result;
    }

    /// <summary>The bar with every segment lit: the player's health grown back to all four points.</summary>
    public static ImageAsset FullHealthPicture() => HealthPicture(0);

    private static ImageAsset HealthPicture(int lost)
    {
        float y = HealthBarHeight * 0.5f;
        int left = Segments - lost;
        var img = new ImageAsset($"Health {lost} lost", HealthBarWidth, HealthBarHeight);
        var lit = left >= 3 ? Palette.HealthFull : left == 2 ? Palette.HealthHalf : Palette.HealthLast;
        for (int i = 0; i < Segments; i++)
        {
            float x = SegmentStart + i * SegmentPitch;
            var a = new Vector2(x, y);
            var b = new Vector2(x + SegmentLength, y);
            Pictures.Line(img, a, b, EdgeWidth, Palette.HealthSegmentEdge);
            Pictures.Line(img, a, b, SegmentWidth, i < left ? lit : Palette.HealthSegmentOff);
            var up = new Vector2(0, -ShineRise);
            if (i < left) Pictures.Line(img, a + up, b + up, ShineWidth, Color32.Lerp(lit, Color32.White, 0.5f));
        }
        img.MarkChanged();
        return img;
    }

    /// <summary>A thin ring round the molecule with four short ticks outside it; tinted by the player's last shot.</summary>
    public static ImageAsset ReticlePicture()
    {
        var img = new ImageAsset("Reticle", ReticleSize, ReticleSize);
        float mid = ReticleSize * 0.5f, far = ReticleSize;
        var c = new Vector2(mid, mid);
        Pictures.Ring(img, c, RingRadius, ShadowWidth, Palette.ReticleShadow);
        Pictures.Ring(img, c, RingRadius, RingWidth, Palette.ReticleRing);
        Pictures.Line(img, new Vector2(mid, TickFrom), new Vector2(mid, TickTo), TickWidth, Color32.White);
        Pictures.Line(img, new Vector2(mid, far - TickTo), new Vector2(mid, far - TickFrom), TickWidth, Color32.White);
        Pictures.Line(img, new Vector2(TickFrom, mid), new Vector2(TickTo, mid), TickWidth, Color32.White);
        Pictures.Line(img, new Vector2(far - TickTo, mid), new Vector2(far - TickFrom, mid), TickWidth, Color32.White);
        img.MarkChanged();
        return img;
    }
}
