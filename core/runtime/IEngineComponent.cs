namespace Dipole.Core.Runtime;

/// <summary>A component that registers itself with an engine system when it is added.</summary>
internal interface IEngineComponent
{
    void OnAdded(Engine engine);
}
