using System.Globalization;

namespace Dipole.Server.Web;

/// <summary>
/// The school's time zone (setting Dipole:TimeZone, an IANA id; else the computer's own) and the ways the pages
/// and files write a moment in it. Every page that shows a time names the zone.
/// </summary>
public sealed class SchoolTime
{
    public SchoolTime(string zoneId, TimeProvider? clock = null)
    {
        Zone = string.IsNullOrWhiteSpace(zoneId) ? TimeZoneInfo.Local : TimeZoneInfo.FindSystemTimeZoneById(zoneId.Trim());
        Clock = clock ?? TimeProvider.System;
        string id = Zone.HasIanaId ? Zone.Id : TimeZoneInfo.TryConvertWindowsIdToIanaId(Zone.Id, out string? iana) ? iana : Zone.Id;
        Name = id;
    }

    public TimeZoneInfo Zone { get; }

    public TimeProvider Clock { get; }

    /// <summary>The zone's IANA id ("Europe/Berlin"; "UTC").</summary>
    public string Name { get; }

    public DateTimeOffset Now => Clock.GetUtcNow();

    /// <summary>The line under a page with times: the zone and its offset now.</summary>
    public string Note(PageText t) => t.Plain("teacher.view.zone", Name, "UTC" + Offset(Zone.GetUtcOffset(Now)));

    /// <summary>A moment to the minute, as the page writes it in its language ("2027-01-04 09:05", "04.01.2027 09:05").</summary>
    public string When(DateTimeOffset t, PageText page) => Dipole.Texts.TextFormat.DateTime(Local(t), page.Catalogue.Culture);

    /// <summary>A moment as the files write it: ISO 8601 to the second with the zone's offset ("2026-03-02T09:05:00+01:00").</summary>
    public string Iso(DateTimeOffset t) => Local(t).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    public DateTimeOffset Local(DateTimeOffset t) => TimeZoneInfo.ConvertTime(t, Zone);

    /// <summary>Today's day number in the school's calendar.</summary>
    public long Today => Storage.LocalDays.DayOf(Now.ToUnixTimeMilliseconds(), Zone);

    private static string Offset(TimeSpan o) => (o < TimeSpan.Zero ? "−" : "+") + o.Duration().ToString("hh\\:mm", CultureInfo.InvariantCulture);
}
