namespace Dipole;

/// <summary>Names of the stored keys used by the profile, the audio settings and the feedback prompt.</summary>
public static class DefaultPrefKeys
{
    public const string PP_SOUND_KEY = "Sound";
    public const string PP_SOUND_VOL_KEY = "SoundVolume";
    public const string PP_MUSIC_KEY = "Music";
    public const string PP_MUSIC_VOL_KEY = "MusicVolume";
    public const string PP_FEEDBACK_KEY = "Feedback";
    public const string PP_CLASS_CODE = "ClassCode";
    public const string PP_NO_FEEDBACK = "DismissFeedback";
    public const string PP_STUDENT_ID = "Player_ID";
    public const string VOLUME = "VOLUME";

    /// <summary>1: the player asked for reduced motion (no camera shake).</summary>
    public const string PP_REDUCED_MOTION = "ReducedMotion";
}
