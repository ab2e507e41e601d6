namespace Dipole;

/// <summary>Creates the data-manager object (the player profile and the scene controller) when no profile exists yet.</summary>
public sealed class LoadData : Behaviour
{
    /// <summary>The data-manager template (scene data).</summary>
    public Prefab? dataManager;

    public override void Awake()
    {
        if (PlayerInfo.player.IsAlive()) return;
        if (dataManager == null)
        {
            Log.Error("LoadData has no data-manager template; the player profile is not created.");
            return;
        }
        Objects.Instantiate(dataManager);
    }
}
