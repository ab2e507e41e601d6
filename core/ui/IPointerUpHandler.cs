namespace Dipole.Core.Ui;

/// <summary>
/// A behaviour on a UI object that wants to know when a pointer that went down on it comes up again,
/// wherever it is released.
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
