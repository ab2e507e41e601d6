/*
 * Names the possible results of registering a student for a class.
 */
namespace Dipole.Server.Storage;

public enum RegistrationOutcome
{
    Registered,
    AlreadyOnRoster,
    NoSuchClass,
    ClassFull,
}
