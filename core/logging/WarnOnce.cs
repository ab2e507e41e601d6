namespace Dipole.Core.Logging;

/// <summary>
/// A warning (or an error) written at most once per owner: a behaviour that finds a missing panel or an unknown
/// state every frame says so once instead of filling the log. Keep it as a mutable field (not readonly) and call
/// it on the field itself. Build an interpolated message only after <see cref="HasWarned"/> is false when the
/// check sits on a per-frame path, so the steady state allocates nothing.
/// </summary>
public struct WarnOnce
{
    private bool warned;

    public readonly bool HasWarned => warned;

    /// <summary>Writes <paramref name="message"/> as a warning the first time; true when it wrote.</summary>
    public bool Warn(string message)
    {
        if (warned) return false;
        warned = true;
        Log.Warning(message);
        return true;
    }

    /// <summary>
    /// Writes <paramref name="message"/> as an error the first time; true when it wrote. It shares the once with
    /// <see cref="Warn"/>: a field is used for one fault, written at one level.
    /// </summary>
    public bool Error(string message)
    {
        if (warned) return false;
        warned = true;
        Log.Error(message);
        return true;
    }

    /// <summary>Lets the next <see cref="Warn"/> or <see cref="Error"/> write again (after the fault was mended).</summary>
    public void Reset() => warned = false;
}
