using System.Numerics;

namespace Dipole;

/// <summary>A small gold trophy (cup, handles, stem and foot), the sign of the score table on the HUD's end-game button.</summary>
public static class TrophyPicture
{
    public const int Size = 64;

    public static ImageAsset Create()
    {
        var img = new ImageAsset("Trophy", Size, Size);
        var gold = Palette.TrophyGold;
        var shade = Palette.TrophyShade;
        // Handles first, so the cup covers their inner halves.
        Pictures.Ring(img, new Vector2(17f, 20f), 8f, 4f, shade);
        Pictures.Ring(img, new Vector2(47f, 20f), 8f, 4f, shade);
        // The cup: a bowl (a disc's lower half under a straight rim).
        Pictures.Disc(img, new Vector2(32f, 20f), 15f, gold);
        Pictures.Rect(img, 17f, 6f, 30f, 14f, gold);
        Pictures.Rect(img, 16f, 5f, 32f, 3f, shade);
        Pictures.Line(img, new Vector2(25f, 12f), new Vector2(25f, 26f), 3f, new Color32(255, 240, 180));
        // Stem and foot.
        Pictures.Rect(img, 29f, 34f, 6f, 12f, shade);
        Pictures.Rect(img, 21f, 46f, 22f, 5f, gold);
        Pictures.Rect(img, 17f, 51f, 30f, 7f, shade);
        img.MarkChanged();
        return img;
    }
}
