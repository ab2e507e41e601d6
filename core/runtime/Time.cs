namespace Dipole.Core.Runtime;

/// <summary>
/// The clocks game code reads. Game time is scaled by <see cref="TimeScale"/> and stands still at 0;
/// real time is not scaled. A frame's real duration is capped at <see cref="MaximumDeltaTime"/> so a
/// stall does not teleport objects.
/// </summary>
public static class Time
{
    public const float MaximumDeltaTime = 0.1f;

    private static float timeScale = 1f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Game time of this frame (scaled).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real time of this frame (capped, not scaled).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since start-up, not capped.</summary>
    public static float RealTimeSinceStartup { get; internal set; }

    /// <summary>Seconds of game time since the active scene loaded.</summary>
    public static float TimeSinceSceneLoad => GameTime - SceneLoadGameTime;

    internal static float SceneLoadGameTime { get; set; }

    /// <summary>Game-time length of one physics step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    public static int FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "The game-time scale cannot be negative.");
            timeScale = value;
        }
    }

    internal static void Reset()
    {
        timeScale = 1f;
        GameTime = DeltaTime = UnscaledDeltaTime = RealTimeSinceStartup = SceneLoadGameTime = 0f;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
    }
}
