using Dipole.Core.Input;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>
/// Lets a key or a gamepad button work a control the way a finger does: pressing the key sends the control a
/// pointer-down and releasing it a pointer-up (so a button clicks on release, and a held run control stays held
/// while the key is). Put it on the control's object (or set <see cref="Target"/>). It acts only while its object
/// is active and no input field is being edited; if the control goes away while held, the pointer is released.
/// </summary>
public sealed class UiKeyBinding : Behaviour, IEngineComponent
{
    private static int nextPointer;
    internal readonly int pointerId = UiSystem.VirtualPointerBase + Interlocked.Increment(ref nextPointer);
    internal bool holding;
    public Key Key { get; set; }

    /// <summary>A second key for the same control (for instance an arrow key beside a letter).</summary>
    public Key AltKey { get; set; }

    public PadButton? Pad { get; set; }

    /// <summary>The control worked; null means this object.</summary>
    public GameObject? Target { get; set; }

    /// <summary>The id its pointer events carry.</summary>
    public int PointerId => pointerId;

    public bool IsHolding => holding;

    public UiKeyBinding Bind(Key key, PadButton? pad = null, Key altKey = Key.None)
    {
        Key = key;
        Pad = pad;
        AltKey = altKey;
        return this;
    }

    internal bool PressedNow(InputState input) =>
        (Key != Key.None && input.KeyPressed[(int)Key])
        || (AltKey != Key.None && input.KeyPressed[(int)AltKey])
        || (Pad is { } p && input.PadPressed[(int)p]);

    internal bool Held(InputState input) =>
        (Key != Key.None && input.KeyDown[(int)Key])
        || (AltKey != Key.None && input.KeyDown[(int)AltKey])
        || (Pad is { } p && input.PadDown[(int)p]);

    void IEngineComponent.OnAdded(Engine engine) => engine.Ui.AddBinding(this);
}
