using System.Globalization;
using Dipole.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;

namespace Dipole.Server.Web;

/// <summary>
/// Changing a class: its name, its places, the settings it gives its students' games, and its roster (rename an
/// entry, merge two, remove one). Each form carries its antiforgery token; each change answers with the page
/// again and a line saying what was done, or what was wrong.
/// </summary>
public static class ManagePages
{
    public const int MaxStudentIdLength = 64;
    public const int ChangesShown = 20;

    public static void Map(RouteGroupBuilder teacher)
    {
        teacher.MapGet("/classes/{id:long}/manage", ManageAsync);
        teacher.MapPost("/classes/{id:long}/name", RenameClassAsync);
        teacher.MapPost("/classes/{id:long}/places", PlacesAsync);
        teacher.MapPost("/classes/{id:long}/settings", SettingsAsync);
        teacher.MapPost("/classes/{id:long}/roster/rename", RenameAsync);
        teacher.MapPost("/classes/{id:long}/roster/merge", MergeAsync);
        teacher.MapGet("/classes/{id:long}/roster/remove", ConfirmRemoveAsync);
        teacher.MapPost("/classes/{id:long}/roster/remove", RemoveAsync);
    }

    private static async Task<IResult> ManageAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassEdits edits, ClassViews views, SchoolTime time, long id, string? done) =>
        await PageAsync(context, antiforgery, store, edits, views, time, id, done, null);

    private static async Task<IResult> PageAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassEdits edits, ClassViews views, SchoolTime time,
        long id, string? done, string? problem)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null) return TeacherPages.NotFound(context);
        IReadOnlyList<RosterEntry> roster = await store.RosterAsync(id);
        var registered = roster.ToDictionary(r => r.PlayerId, r => r.RegisteredAt, StringComparer.Ordinal);
        IReadOnlyList<StudentFigures> students = await views.StudentsAsync(id, DateRange.All, long.MaxValue / 2);
        IReadOnlyList<RosterChange> changes = await edits.ChangesAsync(id, ChangesShown);
        RefusedRegistrations refused = await edits.RefusedAsync(id);
        ClassGameSettings? settings = await edits.SettingsAsync(id);
        string path = $"/classes/{c.Id}";
        Html token = TeacherPages.Token(context, antiforgery);

        Html options = Html.Join(students.OrderBy(s => s.PlayerId, StringComparer.OrdinalIgnoreCase)
            .Select(s => Html.Of($"<option value=\"{s.PlayerId}\">{s.PlayerId}</option>")));
        // One merge form for the roster: two lists of the IDs, not a list in every row (a class of 500 would be 250,000 options).
        Html merge = students.Count < 2 ? Html.Empty : Html.Of($"""
            <form method="post" action="{path}/roster/merge" class="inline" id="merge">{token}
            <div><label for="merge-from">Merge the games of</label><select id="merge-from" name="p">{options}</select></div>
            <div><label for="merge-into">into (the ID that stays)</label><select id="merge-into" name="into">{options}</select></div>
            <button type="submit">Merge the two</button>
            </form>
            """);
        Html rows = Html.Join(students.OrderBy(s => s.PlayerId, StringComparer.OrdinalIgnoreCase).Select((s, i) => Html.Of($"""
            <tr><th scope="row">{s.PlayerId}{(s.OnRoster ? Html.Empty : Html.Of($" <span class=\"tag\">not on roster</span>"))}</th>
            <td>{(registered.TryGetValue(s.PlayerId, out DateTimeOffset at) ? time.When(at) : "–")}</td><td class="num">{s.Games}</td>
            <td><form method="post" action="{path}/roster/rename" class="row-form">{token}<input type="hidden" name="p" value="{s.PlayerId}">
            <label class="sr" for="rename-{i}">New ID for {s.PlayerId}</label><input id="rename-{i}" name="newId" maxlength="{MaxStudentIdLength}" required value="{s.PlayerId}"><button type="submit">Rename</button></form></td>
            <td><a class="remove" href="{path}/roster/remove?p={Uri.EscapeDataString(s.PlayerId)}">Remove…</a></td></tr>
            """)));
        Html rosterTable = students.Count == 0
            ? Html.Of($"<p class=\"empty\">No student has registered yet.</p>")
            : Html.Of($"""
                <div class="scroll"><table id="roster-edit">
                <thead><tr><th scope="col">Student ID</th><th scope="col">Registered</th><th scope="col" class="num">Games</th><th scope="col">Rename (the games follow)</th><th scope="col">Remove</th></tr></thead>
                <tbody>{rows}</tbody>
                </table></div>
                """);
        Html log = changes.Count == 0 ? Html.Empty : Html.Of($"""
            <h3>Changes to the roster</h3>
            <ul class="changes">{Html.Join(changes.Select(ch => Html.Of($"<li>{time.When(ch.At)}: {Describe(ch)}</li>")))}</ul>
            """);
        ClassGameSettings shown = settings ?? new ClassGameSettings(false, 100, false, false, 100);
        Html Choice(int[] values, int chosen, string unit) => Html.Join(values.Select(v => v == chosen
            ? Html.Of($"<option value=\"{v}\" selected>{v}{unit}</option>")
            : Html.Of($"<option value=\"{v}\">{v}{unit}</option>")));
        Html Check(bool on) => on ? Html.Trusted(" checked") : Html.Empty;

        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">Your classes</a> › <a href="{path}">{c.Name}</a></p>
            {TeacherPages.Notice(done, "notice")}
            {TeacherPages.Notice(problem, "error")}
            <section class="card">
            <h1>Change {c.Name}</h1>
            <form method="post" action="{path}/name" class="inline">{token}
            <div><label for="class-name">Name of the class</label><input id="class-name" name="name" maxlength="{TeacherPages.MaxClassNameLength}" required value="{c.Name}"></div>
            <button type="submit">Rename the class</button>
            </form>
            <form method="post" action="{path}/places" class="inline" id="places">{token}
            <div><label for="places-n">Places</label><input id="places-n" name="places" type="number" min="1" max="{context.RequestServices.GetRequiredService<ServerSettings>().MaxClassCapacity}" required value="{c.Capacity}"></div>
            <button type="submit">Change the places</button>
            </form>
            <p class="hint">{c.Registered} of {c.Capacity} places taken.{(refused.Count == 0 ? "" : $" {refused.Count} {(refused.Count == 1 ? "registration was" : "registrations were")} turned away because the class was full, the last at {time.When(refused.Last!.Value)}.")}</p>
            </section>
            <section class="card" id="settings">
            <h2>Settings for the students' games</h2>
            <form method="post" action="{path}/settings">{token}
            <fieldset><legend>Who chooses</legend>
            <label class="check"><input type="radio" name="mode" value="own"{Check(settings == null)}> Each game keeps its own settings</label>
            <label class="check"><input type="radio" name="mode" value="class"{Check(settings != null)}> The class sets them, as below</label>
            </fieldset>
            <label class="check"><input type="checkbox" name="chemistMode" value="1"{Check(shown.ChemistMode)}> Chemist mode</label>
            <label for="attack">Speed of the molecules' attacks</label><select id="attack" name="attackSpeed">{Choice(ClassGameSettings.AttackSpeeds, shown.AttackSpeedPercent, "%")}</select>
            <label class="check"><input type="checkbox" name="moreHealth" value="1"{Check(shown.MoreHealth)}> More health</label>
            <label class="check"><input type="checkbox" name="tutorialWaits" value="1"{Check(shown.TutorialWaits)}> The tutorial waits for the student</label>
            <label for="text-scale">Size of the game's text</label><select id="text-scale" name="textScale">{Choice(ClassGameSettings.TextScales, shown.TextScalePercent, "%")}</select>
            <div><button type="submit">Save the settings</button></div>
            </form>
            <p class="hint">A linked game takes the class's settings when it joins and again each time it starts, and tells the student that the class set them.</p>
            </section>
            <section class="card">
            <h2>Roster</h2>
            {rosterTable}
            {merge}
            <p class="hint">Rename a mistyped ID (its games follow, and so do the games its copy of Dipole still sends). Merge two IDs of one student into one. Remove an entry that is no student (its games go with it, its place is free again).</p>
            {log}
            </section>
            <p class="zone">{time.Note}</p>
            """);
        int status = problem == null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest;
        return TeacherPages.Page(context, antiforgery, "Change " + c.Name, body, status);
    }

    private static string Describe(RosterChange ch) => ch.Kind switch
    {
        ClassEdits.Rename => $"{ch.PlayerId} renamed {ch.NewId}",
        ClassEdits.Merge => $"{ch.PlayerId} merged into {ch.NewId}",
        _ => $"{ch.PlayerId} removed with its games",
    };

    /// <summary>A student ID as typed on the page: the same limits as the game's field, no control characters.</summary>
    private static string? IdProblem(string id) =>
        id.Length == 0 ? "Type the new ID."
        : id.Length > MaxStudentIdLength ? $"A student ID has at most {MaxStudentIdLength} characters."
        : id.Any(char.IsControl) ? "A student ID cannot hold line breaks or control characters."
        : null;

    private static string Answer(RosterEditOutcome outcome, string done) => outcome switch
    {
        RosterEditOutcome.Done => done,
        RosterEditOutcome.NoSuchStudent => "The class has no student with this ID (it may have been changed meanwhile).",
        RosterEditOutcome.Taken => "The class already has a student with this ID: merge the two instead.",
        RosterEditOutcome.TooFewPlaces => "There are more students on the roster than that: remove some first.",
        _ => "",
    };

    private static async Task<IResult> ChangeAsync(HttpContext context, IAntiforgery antiforgery, long id, Func<IFormCollection, long, Task<(RosterEditOutcome Outcome, string Done)>> change)
    {
        IFormCollection? form = await TeacherPages.ValidFormAsync(context, antiforgery);
        if (form == null) return TeacherPages.ExpiredForm(context);
        (RosterEditOutcome outcome, string done) = await change(form, TeacherPages.TeacherId(context));
        if (outcome == RosterEditOutcome.NoSuchClass) return TeacherPages.NotFound(context);
        IServiceProvider s = context.RequestServices;
        if (outcome == RosterEditOutcome.Done) return Results.Redirect($"/classes/{id}/manage?done=" + Uri.EscapeDataString(done));
        return await PageAsync(context, antiforgery, s.GetRequiredService<ClassStore>(), s.GetRequiredService<ClassEdits>(), s.GetRequiredService<ClassViews>(),
            s.GetRequiredService<SchoolTime>(), id, null, outcome == RosterEditOutcome.Problem ? done : Answer(outcome, done));
    }

    private static Task<IResult> RenameClassAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher) =>
        {
            string name = form["name"].ToString().Trim();
            string? problem = name.Length == 0 ? "Give the class a name."
                : name.Length > TeacherPages.MaxClassNameLength ? $"A class name has at most {TeacherPages.MaxClassNameLength} characters."
                : name.Any(char.IsControl) ? "A class name cannot hold line breaks or control characters." : null;
            if (problem != null) return await Refused(edits, teacher, id, problem);
            return (await edits.RenameClassAsync(teacher, id, name), $"The class is now called “{name}”.");
        });

    private static Task<IResult> PlacesAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, ServerSettings settings, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher) =>
        {
            if (!int.TryParse(form["places"].ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int places) || places < 1 || places > settings.MaxClassCapacity)
                return await Refused(edits, teacher, id, $"The number of places is a whole number from 1 to {settings.MaxClassCapacity}.");
            return (await edits.SetPlacesAsync(teacher, id, places), $"The class has {places} places.");
        });

    private static Task<IResult> SettingsAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher) =>
        {
            if (form["mode"].ToString() != "class")
                return (await edits.SetSettingsAsync(teacher, id, null), "Each game keeps its own settings.");
            bool attackOk = int.TryParse(form["attackSpeed"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int attack) && ClassGameSettings.AttackSpeeds.Contains(attack);
            bool textOk = int.TryParse(form["textScale"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int text) && ClassGameSettings.TextScales.Contains(text);
            if (!attackOk || !textOk) return await Refused(edits, teacher, id, "Choose an attack speed and a text size from the lists.");
            var chosen = new ClassGameSettings(form["chemistMode"] == "1", attack, form["moreHealth"] == "1", form["tutorialWaits"] == "1", text);
            return (await edits.SetSettingsAsync(teacher, id, chosen), "Saved: " + ClassPages.SettingsLine(chosen) + ".");
        });

    private static Task<IResult> RenameAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher) =>
        {
            string old = form["p"].ToString(), renamed = form["newId"].ToString().Trim();
            if (IdProblem(renamed) is { } problem) return await Refused(edits, teacher, id, problem);
            return (await edits.RenameStudentAsync(teacher, id, old, renamed), $"{old} is now {renamed}, with their games.");
        });

    private static Task<IResult> MergeAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher) =>
        {
            string from = form["p"].ToString(), into = form["into"].ToString();
            return (await edits.MergeStudentsAsync(teacher, id, from, into), $"{from} is merged into {into}.");
        });

    private static async Task<IResult> ConfirmRemoveAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassViews views, long id, string? p)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null || string.IsNullOrEmpty(p)) return TeacherPages.NotFound(context);
        StudentFigures? s = (await views.StudentsAsync(id, DateRange.All, long.MaxValue / 2, p)).SingleOrDefault();
        if (s == null) return TeacherPages.MessagePage(context, "Not found", "This class has no student with this ID.", StatusCodes.Status404NotFound);
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">Your classes</a> › <a href="/classes/{c.Id}">{c.Name}</a> › <a href="/classes/{c.Id}/manage">Change</a></p>
            <section class="card narrow">
            <h1>Remove “{s.PlayerId}”?</h1>
            <p>This takes <strong>{s.PlayerId}</strong> off the roster of {c.Name} with {(s.Games == 1 ? "its one game" : $"its {s.Games} games")}; the place is free again. To keep the games of a student who has two IDs, merge the two instead.</p>
            <form method="post" action="/classes/{c.Id}/roster/remove">{TeacherPages.Token(context, antiforgery)}<input type="hidden" name="p" value="{s.PlayerId}">
            <button type="submit" class="danger">Remove {s.PlayerId}</button> <a class="cancel" href="/classes/{c.Id}/manage">Keep it</a>
            </form>
            </section>
            """);
        return TeacherPages.Page(context, antiforgery, "Remove " + s.PlayerId, body, StatusCodes.Status200OK);
    }

    private static Task<IResult> RemoveAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher) =>
        {
            string p = form["p"].ToString();
            return (await edits.RemoveStudentAsync(teacher, id, p), $"{p} is removed from the roster.");
        });

    /// <summary>A form that cannot be done as sent: the class is checked first, so another teacher's class stays a 404.</summary>
    private static async Task<(RosterEditOutcome, string)> Refused(ClassEdits edits, long teacher, long id, string problem) =>
        (await edits.OwnsAsync(teacher, id) ? RosterEditOutcome.Problem : RosterEditOutcome.NoSuchClass, problem);
}
