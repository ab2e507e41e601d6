/*
 * Tells SQLite from PostgreSQL where Migrations must act differently.
 */
namespace Dipole.Server.Storage;

public enum DatabaseKind
{
    Sqlite,
    PostgreSql,
}
