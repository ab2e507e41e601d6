namespace Dipole;

/// <summary>
/// The HUD's keys and gamepad buttons (its key bindings and the Shift-arrow and stick presses): off while a view
/// over the game holds them (the pause view, the question before ending a game, the summary), so that Esc or
/// a gamepad button works that view alone; on again when the last of them lets go.
/// </summary>
public sealed class HudKeys : Behaviour
{
    /// <summary>The HUD's bindings (scene data).</summary>
    public List<UiKeyBinding> keys = new();

    /// <summary>The HUD's Shift-arrow and stick presses (scene data).</summary>
    public ControlBindings? controlBindings;

    private readonly List<object> holders = new(4);

    /// <summary>True while some view holds the keys.</summary>
    public bool Suspended => holders.Count > 0;

    public void Suspend(object holder)
    {
        if (!holders.Contains(holder)) holders.Add(holder);
        Apply();
    }

    public void Release(object holder)
    {
        holders.Remove(holder);
        Apply();
    }

    private void Apply()
    {
        bool on = holders.Count == 0;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i].IsAlive()) keys[i].Enabled = on;
        if (controlBindings.IsAlive()) controlBindings!.Enabled = on;
    }
}
