namespace Dipole;

public static partial class Palette
{
    // ---- the HUD ----------------------------------------------------------------------------------------
    public static readonly Color32 HudPanel = new(12, 18, 30, 190);
    public static readonly Color32 HudText = new(240, 244, 255);
    public static readonly Color32 HudMuted = new(170, 185, 210);
    public static readonly Color32 HudControl = new(40, 60, 95, 200);
    public static readonly Color32 HudDodge = new(70, 50, 110, 210);
    public static readonly Color32 HudNegativeShot = new(0, 140, 160, 220);   // the negative shot's cyan, darkened under white
    public static readonly Color32 HudPositiveShot = new(110, 0, 85, 220);  // the positive shot's magenta, likewise
    public static readonly Color32 ButtonOutline = new(255, 255, 255, 90);
    public static readonly Color32 ControlOutline = new(255, 255, 255, 110);
    public static readonly Color32 HealthBack = new(255, 255, 255, 110);   // the unlit copy under the health bar
    public static readonly Color32 HealthLow = new(150, 20, 30, 220);      // the health panel's low-health pulse
    public static readonly Color32 HealthFull = new(90, 220, 120);         // segments lit with 3 points left
    public static readonly Color32 HealthHalf = new(250, 200, 60);         // ... with 2
    public static readonly Color32 HealthLast = new(255, 80, 70);          // ... with 1
    public static readonly Color32 HealthSegmentEdge = new(20, 24, 34);
    public static readonly Color32 HealthSegmentOff = new(70, 78, 96);
    public static readonly Color32 MoleculeIconBack = new(255, 255, 255, 60);
    public static readonly Color32 MoleculeTrack = new(50, 58, 80);
    public static readonly Color32 MoleculeFill = new(255, 150, 60);
    public static readonly Color32 BossTitle = new(255, 210, 80, 0);       // faded in by the boss title's zoom
    public static readonly Color32 BossSubtitle = new(255, 240, 220, 0);
    public static readonly Color32 LevelBannerTitle = new(150, 230, 170, 0); // faded in by the level banner
    public static readonly Color32 LevelBannerLine = new(235, 245, 255, 0);
    public static readonly Color32 HudFormula = new(255, 214, 150);        // a formula beside a molecule's name
    public static readonly Color32 RepelCaption = new(255, 255, 255, 240);   // "Like charges repel" over the molecule
    public static readonly Color32 ChemistBadge = new(40, 120, 90, 220);     // the chemist mode badge under the level
    public static readonly Color32 ChemistBadgeText = new(230, 255, 240);
    public static readonly Color32 FactCardBox = new(14, 22, 40, 228);
    public static readonly Color32 FactCardOutline = new(255, 214, 150, 150);
    public static readonly Color32 FactCardPolarity = new(190, 225, 255);
    public static readonly Color32 ReticleShadow = new(0, 0, 0, 90);
    public static readonly Color32 ReticleRing = new(255, 255, 255, 200);
    public static readonly Color32 ScoreBoardPlain = new(255, 255, 255, 153); // while the score would not enter the table
    public static readonly Color32 ScoreBoardGlow = new(255, 220, 131, 153);  // what it pulses towards once it would
    public static readonly Color32 PauseDim = new(5, 8, 16, 170);
    public static readonly Color32 PauseBox = new(20, 28, 46, 240);
    public static readonly Color32 ResumeButton = new(40, 140, 90, 230);

    // ---- the tutorial's panels --------------------------------------------------------------------------
    public static readonly Color32 PromptBox = new(16, 26, 48, 230);
    public static readonly Color32 PromptOutline = new(120, 200, 255, 160);
    public static readonly Color32 PromptDim = new(5, 8, 16, 150);
    public static readonly Color32 DialogOutline = new(255, 255, 255, 120);
    public static readonly Color32 TryAgainBox = new(120, 40, 50, 240);
    public static readonly Color32 TryAgainButton = new(210, 80, 60, 240);
    public static readonly Color32 ProceedBox = new(30, 90, 70, 240);
    public static readonly Color32 ProceedButton = new(40, 170, 100, 240);
    public static readonly Color32 EndGameBox = new(90, 60, 20, 240);
    public static readonly Color32 BackToMenuButton = new(60, 90, 170, 240);
    public static readonly Color32 HealthPromptBox = new(120, 30, 40, 235);
    public static readonly Color32 HealthPromptOutline = new(255, 140, 140, 200);
}
