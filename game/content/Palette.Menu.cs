namespace Dipole;

public static partial class Palette
{
    // ---- the menu's panels ------------------------------------------------------------------------------
    public static readonly Color32 MenuSky = new(14, 18, 30);
    public static readonly Color32 MenuCard = new(22, 28, 46, 236);
    public static readonly Color32 MenuAccent = new(255, 176, 70, 255);    // titles, the cards' edges, switches
    public static readonly Color32 MenuRow = new(36, 44, 68, 255);
    public static readonly Color32 MenuText = new(236, 240, 255);
    public static readonly Color32 MenuMuted = new(170, 182, 210);
    public static readonly Color32 MenuButton = new(58, 70, 104);
    public static readonly Color32 MenuDanger = new(170, 60, 60);
    public static readonly Color32 MenuLink = new(40, 120, 200);
    public static readonly Color32 ScoreBrown = new(196, 150, 104);        // the score panel's second and third entries
    public static readonly Color32 ScoreBrownDefault = new(150, 100, 60, 255);
    /// <summary>
    /// Both ends are opaque, so the pulse changes colour only; an even blend halfway gives (255,
    /// 153, 93).
    /// </summary>
    public static readonly Color32 ScorePulseFrom = new(255, 212, 186, 255);
    public static readonly Color32 ScorePulseTo = new(255, 94, 0, 255);
    /// <summary>
    /// The pulse runs from bright amber to a dark brown, with about (150, 114, 52) halfway, so it
    /// reads as dimming rather than as a change of hue.
    /// </summary>
    public static readonly Color32 PlayPulseFrom = new(241, 176, 70, 255); // the flask's liquid
    public static readonly Color32 PlayPulseTo = new(60, 53, 34, 255);
    public static readonly Color32 SoundChosen = new(240, 168, 68, 255);   // the sound switch's current choice
    /// <summary>
    /// White at alpha 93, about 36 percent, so the choice that is not active takes on much of the
    /// colour behind it.
    /// </summary>
    public static readonly Color32 SoundOther = new(255, 255, 255, 93);
    public static readonly Color32 SwitchLabel = new(30, 30, 40);
    public static readonly Color32 WarmLabel = new(255, 214, 150);         // "PLAY" and the play hint
    public static readonly Color32 HintPanel = new(20, 24, 38, 210);
    /// <summary>
    /// The same colour as HintPanel but a little denser, alpha 225 against 210; a new tint for one
    /// has to be copied to the other to keep them matched.
    /// </summary>
    public static readonly Color32 TipCard = new(20, 24, 38, 225);
    public static readonly Color32 DashBubble = new(24, 30, 48, 235);
    public static readonly Color32 DashFace = new(40, 30, 20);
    /// <summary>
    /// Fully transparent as it stands: a fade has to animate the alpha, and the near-black tint
    /// shows only as it rises.
    /// </summary>
    public static readonly Color32 MenuFade = new(8, 10, 16, 0);
    /// <summary>
    /// Black at two thirds opacity: with ordinary alpha blending a white pixel underneath comes out
    /// at 85. PopupBackdrop, at alpha 150, would leave it at 105.
    /// </summary>
    public static readonly Color32 DialogShade = new(0, 0, 0, 170);
    public static readonly Color32 DialogBox = new(34, 42, 66, 255);
    public static readonly Color32 ClassCodeStored = new(0, 255, 0, 255);  // the class-code button's outline

    // ---- the pop-ups, the survey and the ID panels ------------------------------------------------------
    public static readonly Color32 PopupCard = new(24, 30, 48, 240);
    public static readonly Color32 PopupBackdrop = new(0, 0, 0, 150);
    public static readonly Color32 PopupText = new(235, 240, 255);         // also the loading scene's text
    public static readonly Color32 PopupMuted = new(170, 180, 205);
    public static readonly Color32 PopupAccent = new(64, 150, 255);        // also the ID panels' round buttons
    public static readonly Color32 SurveyChoice = new(52, 62, 92);
    public static readonly Color32 SurveyChosen = new(255, 176, 46);
    public static readonly Color32 QuietButton = new(70, 78, 100);
    public static readonly Color32 NoticeBox = new(24, 30, 48, 235);       // the ID panels' state and notices
    public static readonly Color32 NoticeState = new(150, 220, 255);
    public static readonly Color32 Spinner = new(255, 200, 90);            // the class-code panel's waiting ring

    // ---- the lab room -----------------------------------------------------------------------------------
    public static readonly Color32 LabFloor = new(52, 58, 76);
    /// <summary>
    /// About four fifths of LabFloor in each channel, which keeps the strip in the floor's hue;
    /// scale both together when changing the floor.
    /// </summary>
    public static readonly Color32 LabFloorStrip = new(42, 47, 62);
    public static readonly Color32 LabCeiling = new(30, 36, 52);
    public static readonly Color32 LabWall = new(44, 60, 84);
    /// <summary>
    /// Four lower than LabWall in each channel, just enough to tell the walls apart where they
    /// meet.
    /// </summary>
    public static readonly Color32 LabSideWall = new(40, 56, 80);
    public static readonly Color32 Bench = new(112, 78, 52);
    public static readonly Color32 BenchTop = new(30, 34, 40);
    public static readonly Color32 Drawer = new(128, 92, 62);
    public static readonly Color32 Glass = new(200, 230, 255);
    public static readonly Color32 Bubble = new(255, 235, 200);
    public static readonly Color32 Gear = new(150, 170, 200);
    public static readonly Color32 GearHub = new(70, 80, 100);
    public static readonly Color32 Gold = new(240, 190, 60);
    public static readonly Color32 TrophyBase = new(60, 40, 30);
    public static readonly Color32 TrophyStar = new(255, 240, 160);
    public static readonly Color32 Board = new(235, 238, 242);
    public static readonly Color32 Frame = new(90, 96, 110);
    public static readonly Color32 BottleCap = new(40, 40, 46);
    public static readonly Color32 CeilingLamp = new(250, 248, 230);
    public static readonly Color32 Cupboard = new(200, 205, 215);
    public static readonly Color32 CupboardGlass = new(120, 170, 210);
    public static readonly Color32 Poster = new(245, 245, 240);

    /// <summary>The bottles on the shelf and the test tubes, in turn.</summary>
    public static readonly Color32[] Bottles =
    {
        new(80, 170, 255), new(120, 220, 120), new(230, 90, 90),
        new(250, 210, 80), new(180, 120, 230), new(90, 220, 210),
    };

    /// <summary>The periodic table poster's blocks, by the poster's row codes: 1 hydrogen, 2 the s-block and helium,
    /// 3 the p-block, 4 the d-block (entry 0 is not drawn).</summary>
    public static readonly Color32[] PosterGroups =
    {
        new(255, 150, 120), new(255, 210, 120), new(140, 200, 255), new(180, 230, 160), new(210, 200, 240),
    };

    // ---- the molecule album -------------------------------------------------------------------------------
    public static readonly Color32 AlbumSky = new(14, 18, 32);
    public static readonly Color32 AlbumPanel = new(24, 32, 54, 235);
    public static readonly Color32 AlbumTile = new(44, 58, 92);
    public static readonly Color32 AlbumTileUnmet = new(30, 34, 48);
    public static readonly Color32 AlbumSilhouette = new(12, 14, 22, 255);   // the tint that makes a picture a silhouette
    public static readonly Color32 AlbumBondArrow = new(255, 214, 70);
    public static readonly Color32 AlbumNetArrow = new(255, 140, 40);
}
