namespace Dipole.Server.Storage;

public enum RosterEditOutcome
{
    Done,
    NoSuchClass,
    NoSuchStudent,

    /// <summary>A rename to an ID the class already has (merging is the way), or a merge of a student into themselves.</summary>
    Taken,

    /// <summary>Fewer places than students on the roster.</summary>
    TooFewPlaces,

    /// <summary>The form was not right; its answer says why.</summary>
    Problem,
}
