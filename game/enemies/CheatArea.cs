namespace Dipole;

/// <summary>A hidden tap area: seven taps make the player permanently invincible.</summary>
public sealed class CheatArea : Behaviour
{
    public const int TapsNeeded = 7;

    public int invincibilityCounter;

    public override void OnTap()
    {
        invincibilityCounter += 1;
        Log.Info("Invincibility Counter = " + invincibilityCounter);
        if (invincibilityCounter != TapsNeeded) return;
        var audio = Audio.instance;
        if (!audio.IsAlive())
        {
            // The flag lives on the music player; without it nothing would change, so nothing is announced.
            Log.Warning("No music player: permanent invincibility cannot be set.");
            return;
        }
        audio!.isPermanentlyInvincible = true;
        Log.Info("You are now invincible");
        Toast.Show(GameTexts.InvincibleNotice);
    }
}
