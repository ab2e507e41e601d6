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

    /// <summary>One of its keys went down this frame and the focus ring did not use it.</summary>
    internal bool PressedNow(InputState input, FocusRing ring) =>
        (Key != Key.None && input.KeyPressed[(int)Key] && !ring.KeyUsed(Key))
        || (AltKey != Key.None && input.KeyPressed[(int)AltKey] && !ring.KeyUsed(AltKey))
        || (Pad is { } p && input.PadPressed[(int)p] && !ring.PadUsed(p));

    internal bool AnswersTo(Key key, PadButton pad) => Key == key || AltKey == key || Pad == pad;

    internal bool Held(InputState input) =>
        (Key != Key.None && input.KeyDown[(int)Key])
        || (AltKey != Key.None && input.KeyDown[(int)AltKey])
        || (Pad is { } p && input.PadDown[(int)p]);

    void IEngineComponent.OnAdded(Engine engine) => engine.Ui.AddBinding(this);
}
