using System.Numerics;
using static Dipole.UiAnchor;

namespace Dipole;

/// <summary>
/// Where the album's parts sit, in reference pixels of the 1920x1080 canvas: the tiles at the left, the molecule's
/// view at the top right (left open: the model is drawn there), its switches under it and its texts at the bottom
/// right; and where the camera and the model stand.
/// </summary>
internal static class AlbumLayout
{
    public const int Columns = 6;
    public const float TileWidth = 140f, TileHeight = 96f, TileGap = 8f;
    public static readonly UiPlace Title = new(TopLeft, 40, -20, 700, 80);
    public const float TitleFont = 56f;
    public static readonly UiPlace Progress = new(TopLeft, 40, -96, 700, 40);
    public const float ProgressFont = 26f;
    public static readonly UiPlace Back = new(TopRight, -30, -24, 240, 84);
    public const float ButtonFont = 32f;
    public static readonly Vector2 TilesTopLeft = new(40, -144);
    public const float TilePictureSize = 66f, TileLabelFont = 24f;

    /// <summary>The tile of entry <paramref name="i"/>.</summary>
    public static UiPlace Tile(int i) => new(TopLeft, TilesTopLeft.X + (i % Columns) * (TileWidth + TileGap),
        TilesTopLeft.Y - (i / Columns) * (TileHeight + TileGap), TileWidth, TileHeight);

    public static readonly UiPlace TilePicture = new(Top, 0, -4, TilePictureSize, TilePictureSize);
    public static readonly UiPlace TileLabel = new(Bottom, 0, 0, TileWidth - 8, 28);

    public static readonly UiPlace Hint = new(TopRight, -40, -120, 840, 36);
    public const float HintFont = 24f;
    public static readonly UiPlace NetNone = new(TopRight, -40, -560, 840, 44);
    public const float NetNoneFont = 28f;
    public static readonly UiPlace MarksSwitch = new(TopRight, -690, -620, 250, 52);
    public static readonly UiPlace BondSwitch = new(TopRight, -350, -620, 330, 52);
    public static readonly UiPlace NetSwitch = new(TopRight, -40, -620, 290, 52);
    public static readonly UiPlace Details = new(BottomRight, -30, 24, 860, 370);
    public static readonly UiPlace Name = new(TopLeft, 24, -14, 560, 56);
    public static readonly UiPlace Formula = new(TopRight, -24, -14, 250, 56);
    public const float NameFont = 40f;
    public static readonly UiPlace Fact = new(TopLeft, 24, -80, 812, 140);
    public static readonly UiPlace Reason = new(TopLeft, 24, -226, 812, 130);
    public const float FactFont = 28f;

    // The camera looks along +z at the origin; the model stands where the view above the switches shows it.
    public static readonly Vector3 CameraPosition = new(0, 0, -12);
    public const float FieldOfView = 40f;
    public static readonly Vector3 ModelCentre = new(4.0f, 1.35f, 0);
    public const float ModelSize = 3.6f;
}
