namespace Dipole.Staging;

/// <summary>Ends a staging hook's subscription once, when disposed.</summary>
internal sealed class Unsubscribe : IDisposable
{
    private Action? undo;

    public Unsubscribe(Action undo) => this.undo = undo;

    public void Dispose()
    {
        undo?.Invoke();
        undo = null;
    }
}
