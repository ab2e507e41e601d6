using Dipole.Core.Logging;
using Dipole.Core.Runtime;

namespace Dipole.Core.Ui;

/// <summary>Reports a failing UI listener against its owner, or in the log when it has none.</summary>
internal static class UiEventErrors
{
    public static void Report(Behaviour? owner, Exception e)
    {
        var engine = Engine.Current;
        if (owner != null && engine != null) engine.ReportError(owner, "A UI listener", e);
        else Log.Error($"A UI listener failed: {e}");
    }
}
