using System.Data.Common;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Dipole.Server.Storage;

/// <summary>
/// The key ring that signs and encrypts the session and antiforgery cookies, kept in the database (table
/// data_protection_keys) instead of the data folder, so that every instance on one database reads the same keys:
/// a teacher signed in through one is signed in on all, and a form from one posts to another. A key is written
/// once under its own name and never changed (a second writer of the same name keeps the first).
/// </summary>
public sealed class KeyRingRepository(Database db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using DbConnection c = db.Open();
        using DbCommand cmd = c.Command(null, "SELECT xml FROM data_protection_keys ORDER BY created_at, name;");
        using DbDataReader r = cmd.ExecuteReader();
        var keys = new List<XElement>();
        while (r.Read()) keys.Add(XElement.Parse(r.GetString(0)));
        return keys;
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using DbConnection c = db.Open();
        using DbCommand cmd = c.Command(null, "INSERT INTO data_protection_keys (name, xml, created_at) VALUES (@n, @x, @t) ON CONFLICT (name) DO NOTHING;",
            ("n", friendlyName), ("x", element.ToString(SaveOptions.DisableFormatting)), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        cmd.ExecuteNonQuery();
    }
}
