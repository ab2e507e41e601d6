using System.Numerics;

namespace Dipole;

/// <summary>What the two camera turns share.</summary>
internal static class MenuTurns
{
    public const float Sharpness = 5f;

    /// <summary>One frame of a turn: the camera covers 5 × frame time (at most all) of the angle left to the target.</summary>
    public static void Ease(Transform? camera, Quaternion target)
    {
        if (!camera.IsAlive()) return;
        float t = Math.Clamp(Sharpness * Time.DeltaTime, 0f, 1f);
        camera!.Rotation = Quaternion.Normalize(Quaternion.Slerp(camera.Rotation, target, t));
    }

    public static void ShowAndPlay(GameObject? canvas, string state)
    {
        if (!canvas.IsAlive()) return;
        canvas!.SetActive(true);
        var animator = canvas.GetComponent<Animator>();
        animator?.Play(state);
    }

    public static void PlayPanelSound()
    {
        if (Audio.instance.IsAlive()) Audio.instance!.PlayOneShotSound(SoundId.PanelButton, 0.75f);
    }
}
