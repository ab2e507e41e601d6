using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Short notices to the player, drawn over everything at the bottom centre of the window in a rounded dark box.
/// Each stays for its time in real seconds (fading in and out) and several wait their turn; they outlast scene
/// switches. Safe to call from any thread (other threads hand the notice to the main loop).
/// </summary>
public static class Toast
{
    /// <summary>The usual short duration, seconds.</summary>
    public const float Short = 2.5f;

    public const float Long = 4f;

    public static void Show(string text, float seconds = Short)
    {
        var engine = Engine.Current;
        if (engine == null) return;
        if (!Engine.IsMainThread)
        {
            Engine.Post(() => Engine.Current?.Ui.ShowToast(text, seconds));
            return;
        }
        engine.Ui.ShowToast(text, seconds);
    }
}
