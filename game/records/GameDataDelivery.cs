namespace Dipole;

/// <summary>
/// The run's delivery of game records to the game-data service. It belongs to the engine (the run), not to a scene:
/// a record handed over at a death is kept in the data folder's outbox and delivered even when the scene that made
/// it has gone, at the next start if need be. The frame loop ticks it.
/// </summary>
public static class GameDataDelivery
{
    /// <summary>The outbox's folder inside the data folder.</summary>
    public const string OutboxFolderName = "outbox";

    public const string RecordName = "Game record";

    private static RecordDelivery? current;
    private static Engine? owner;

    /// <summary>The delivery of the current engine's run, made (and its waiting records picked up) on first use.</summary>
    public static RecordDelivery Current
    {
        get
        {
            Engine? engine = Engine.Current;
            if (current != null && ReferenceEquals(owner, engine)) return current;
            string? folder = DataFolder.IsWritable ? Path.Combine(DataFolder.Path, OutboxFolderName) : null;
            var delivery = new RecordDelivery(RecordName, new Outbox(RecordName, folder), () => GameConfig.Current.GameDataUrl,
                NetworkUtilities.CheckConnection, timeoutSeconds: GameDataUpload.DefaultTimeoutSeconds);
            if (engine != null)
            {
                engine.FrameEnded += () => delivery.Tick(Time.RealTimeSinceStartup);
            }
            current = delivery;
            owner = engine;
            return delivery;
        }
    }

    /// <summary>Starts the run's delivery (records left from an earlier run go out now).</summary>
    public static void Start() => _ = Current;

    /// <summary>
    /// At quit: records that live in memory only (their file could not be written, a full disk say) get one more try
    /// on the disk, so that space freed during the run saves them.
    /// </summary>
    public static void SaveWaiting()
    {
        if (current == null) return;
        int lost = current.Outbox.SaveUnsaved();
        if (lost > 0) Log.Warning($"{RecordName}s that could not be saved in the outbox and are lost at quit: {lost}.");
    }

    /// <summary>Forgets the delivery (tests; a new engine makes a new one anyway).</summary>
    internal static void Reset()
    {
        current = null;
        owner = null;
    }
}
