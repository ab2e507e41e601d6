namespace Dipole.Core.Ui;

/// <summary>A behaviour on a UI object that wants to know when a pointer goes down on it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}
