namespace Dipole;

/// <summary>
/// Every colour of the game, named once (8-bit RGBA): the charges and the molecule's attacks here, the HUD and
/// the tutorial panel in <c>Palette.Hud.cs</c>, the menu and its lab in <c>Palette.Menu.cs</c>. Colours that the
/// game's rules fix (the resting target glow, the hit flash, the menu's pulses) are the rules' values; the rest
/// are the look of the scenes. The elements' colours stay with the elements (<see cref="Element"/>).
/// </summary>
public static partial class Palette
{
    // ---- the two shots ----------------------------------------------------------------------------------
    // No atom is ever drawn in a shot's colour, so no colour can pair a shot with an atom it does not break:
    // atoms are red (δ−), blue (δ+) and grey (no charge) when coloured by charge, and in their element colours
    // otherwise, which use red, blue, greens, yellows, orange, pink, purple, white and greys, but no cyan and no
    // magenta. The negative shot is cyan: the shot, its button and pips, the reticle after it, and the glow of a
    // δ+ target it breaks (with atoms coloured by charge, δ+ is blue: the nearest colour to the negative shot is
    // an atom it breaks). The positive shot is magenta, likewise (δ− is red). The charge itself is always told by
    // its sign, never by colour alone.
    public static readonly Color32 NegativeCharge = new(0, 214, 232, 255);
    public static readonly Color32 PositiveCharge = new(200, 0, 150, 255);  // deep magenta: darker than the cyan, so the two stay apart without red-green vision
    public static readonly Color32 ReticleRest = new(255, 254, 210, 255);

    // ---- atoms coloured by charge, as electrostatic-potential maps colour them --------------------------
    public static readonly Color32 AtomNegative = new(226, 40, 40);   // δ−
    public static readonly Color32 AtomPositive = new(46, 96, 240);   // δ+
    public static readonly Color32 AtomNeutral = new(150, 154, 166);  // no partial charge

    // ---- the molecule and its targets -------------------------------------------------------------------
    public static readonly Color32 TargetRest = new(134, 61, 164, 255);   // the targets' resting pulse and glow ring
    public static readonly Color32 TargetBase = new(102, 102, 102, 255);  // the grey the pulse starts from
    public static readonly Color32 HitFlash = new(89, 0, 69, 136);        // the flash sphere of a hit target
    public static readonly Color32 PositiveSign = new(255, 255, 255);
    public static readonly Color32 NegativeSign = new(255, 255, 120);
    public static readonly Color32 SignShadow = new(10, 10, 20, 230);
    public static readonly Color32 Bond = new(190, 190, 200);
    public static readonly Color32 PictureBond = new(170, 170, 185);     // bonds of the health bar's molecule picture
    public static readonly Color32 PictureRim = new(20, 20, 30);         // the dark rim of a pictured atom
    public static readonly Color32 AimLine = new(255, 70, 70, 220);      // the telegraphed shot's line
    public static readonly Color32 ShotMiss = new(200, 204, 214, 200);    // the puff of a shot that came to nothing
    public static readonly Color32 SymbolOnDark = new(255, 255, 255);    // an element's symbol on a dark atom (chemist mode)
    public static readonly Color32 SymbolOnLight = new(20, 20, 30);      // ... and on a light one

    // ---- the molecule's shots and hazards ---------------------------------------------------------------
    public static readonly Color32 EnemyShot = new(190, 255, 60);
    public static readonly Color32 HomingShot = new(160, 110, 255);    // violet: magenta is the positive shot's
    public static readonly Color32 LobbedShot = new(255, 170, 40);
    public static readonly Color32 HitMarker = new(255, 60, 60);
    public static readonly Color32 Laser = new(255, 50, 90);
    public static readonly Color32 LaserPost = new(90, 30, 50);
    public static readonly Color32 GroundShockwave = new(255, 200, 60);  // a ring to flip over
    public static readonly Color32 HighShockwave = new(190, 110, 255);   // a ring to stand under

    // ---- the arena and its effects ----------------------------------------------------------------------
    public static readonly Color32 ArenaSky = new(24, 34, 52);
    public static readonly Color32 ArenaFloor = new(40, 52, 72);
    public static readonly Color32 ArenaTrack = new(110, 200, 255, 200);
    public static readonly Color32 ArenaEdge = new(70, 90, 130);
    public static readonly Color32 Plinth = new(55, 70, 100);
    public static readonly Color32 PillarBlue = new(60, 80, 120);
    public static readonly Color32 PillarViolet = new(80, 70, 120);
    public static readonly Color32 LampBlue = new(120, 200, 255);
    public static readonly Color32 LampPink = new(255, 150, 200);
    public static readonly Color32 HitSparkStart = new(255, 240, 150);
    public static readonly Color32 HitSparkEnd = new(255, 90, 60, 0);
    public static readonly Color32 MoleculeBurstStart = new(180, 230, 255);
    public static readonly Color32 MoleculeBurstEnd = new(200, 120, 255, 0);
    public static readonly Color32 SwipeStart = new(255, 235, 4);        // the dodge swipe's trail blends these two
    public static readonly Color32 SwipeEnd = new(255, 0, 0);

    // ---- the player's figure ----------------------------------------------------------------------------
    public static readonly Color32 Suit = new(236, 238, 246);
    public static readonly Color32 SuitTrim = new(255, 170, 40);
    public static readonly Color32 Trousers = new(58, 70, 112);
    public static readonly Color32 Skin = new(236, 196, 164);
    public static readonly Color32 Hair = new(70, 46, 30);
    public static readonly Color32 Shoes = new(34, 34, 44);
    public static readonly Color32 Hurt = new(255, 70, 70);

    // ---- the loading and demo scenes --------------------------------------------------------------------
    public static readonly Color32 LoadingSky = new(16, 20, 32);
    public static readonly Color32 DemoFloor = new(38, 46, 66);
    public static readonly Color32 DemoTrack = new(90, 200, 255);
    public static readonly Color32 DemoOrbWarm = new(255, 120, 90);
    public static readonly Color32 DemoOrbCool = new(110, 170, 255);
    public static readonly Color32 DemoTitle = new(255, 240, 200);
    public static readonly Color32 DemoNoticeButton = new(52, 120, 220);
    public static readonly Color32 DemoPlayButton = new(40, 160, 90);
}
