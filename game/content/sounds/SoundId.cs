namespace Dipole;

/// <summary>
/// The index of each effect clip in the sound bank, as <c>Audio.PlayOneShotSound</c> takes it; what plays each
/// one is noted beside it. Every caller names its sound here.
/// </summary>
public static class SoundId
{
    public const int PlayButton = 0;      // the play object is tapped
    public const int PanelButton = 1;     // a settings or score panel opens or closes
    public const int LaserWall = 2;       // a laser wall is made
    public const int Shockwave = 3;       // a shockwave is made
    public const int Volley = 4;          // each volley of the eight-circle; the start of the sprinkler
    public const int AttackWarning = 5;   // the start of the lobbed attack
    public const int HitMarker = 6;       // a lobbed shot's ground marker is made
    public const int HomingShot = 7;      // a homing shot is fired
    public const int Unused8 = 8;
    public const int AimLine = 9;         // the telegraphed shot's aim line is drawn
    public const int SprayShot = 10;      // each shot of the random spray
    public const int SnakeCycle = 11;     // each cycle of the bullet snake
    public const int NegativeShot = 12;   // the player fires a negative shot
    public const int PositiveShot = 13;   // the player fires a positive shot
    public const int PlayerHit1 = 14;     // the player is hit: one of 14 to 17 at random
    public const int PlayerHit2 = 15;
    public const int PlayerHit3 = 16;
    public const int PlayerHit4 = 17;
    public const int Death = 18;          // the player's death sequence starts
    public const int Unused19 = 19;
    public const int GlideStart = 20;     // a run or dodge glide starts
    public const int GlideEnd = 21;       // a run or dodge glide ends
    public const int LikeRepel = 22;      // a player shot meets an atom of its own charge and is pushed away
    public const int ShotMiss = 23;       // a player shot ends on an uncharged atom or passes without touching a target
}
