/*
 * Holds what sign-in checks and copies into the session cookie.
 */
namespace Dipole.Server.Storage;

public sealed record TeacherAccount(long Id, string Name, string PasswordHash, string SessionStamp);
