namespace Dipole.Core.Runtime;

/// <summary>The one source of real time the engine reads, in seconds.</summary>
public interface IClock
{
    double Now { get; }
}
