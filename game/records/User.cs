namespace Dipole;

/// <summary>
/// The save file's record: games played and the two pop-up flags of the main menu. <see cref="instance"/> is the
/// current record (unset until <see cref="SaveLoad.Load"/> has run); it is not part of the saved data.
/// </summary>
public sealed class User
{
    public static User? instance;

    public int gamesPlayed;
    public bool hasSeenAd;
    public bool hasSeenFeedback;

    public User()
    {
    }

    public User(int gamesPlayed, bool hasSeenAd, bool hasSeenFeedback)
    {
        this.gamesPlayed = gamesPlayed;
        this.hasSeenAd = hasSeenAd;
        this.hasSeenFeedback = hasSeenFeedback;
    }

    public void IncreaseGamesPlayed() => gamesPlayed++;

    public void SeenAd() => hasSeenAd = true;

    public void SeenFeedback() => hasSeenFeedback = true;
}
