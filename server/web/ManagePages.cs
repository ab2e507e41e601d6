/*
 * Serves a teacher's page for managing one class and carries out the forms on it. Two GET handlers
 * only show pages: ManageAsync, which draws the page through PageAsync, and ConfirmRemoveAsync.
 * Each POST handler gives ChangeAsync a function that reads its form and calls ClassEdits, and
 * ChangeAsync wraps that in the form check, the 404 and the answer. A change that succeeds ends in
 * a redirect to the GET page with its message in the query, while a refused one draws PageAsync
 * directly with the problem and status 400. Nothing is kept here between requests.
 */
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
    /// <summary>
    /// Used as the input's maxlength and again by IdProblem, because a limit in the browser does
    /// not bind a request made by hand. It counts UTF-16 units: an ID of 64 passes, one of 65 is
    /// refused.
    /// </summary>
    public const int MaxStudentIdLength = 64;
    public const int ChangesShown = 20;

    /// <summary>
    /// The id constraint lets only whole numbers through, so /classes/abc/manage matches none of
    /// these routes. The forms and links in PageAsync and ConfirmRemoveAsync, and the redirect in
    /// ChangeAsync, write the same paths out by hand, so a path changed here must be changed there
    /// too.
    /// </summary>
    public static void Map(RouteGroupBuilder teacher)
    {
        teacher.MapGet("/classes/{id:long}/manage", ManageAsync);
        teacher.MapPost("/classes/{id:long}/name", RenameClassAsync);
        teacher.MapPost("/classes/{id:long}/places", PlacesAsync);
        teacher.MapPost("/classes/{id:long}/settings", SettingsAsync);
        teacher.MapPost("/classes/{id:long}/roster/rename", RenameAsync);
        teacher.MapPost("/classes/{id:long}/roster/merge", MergeAsync);
        // GET and POST share this path: the GET asks for confirmation and changes nothing, the
        // POST removes.
        teacher.MapGet("/classes/{id:long}/roster/remove", ConfirmRemoveAsync);
        teacher.MapPost("/classes/{id:long}/roster/remove", RemoveAsync);
    }

    /// <summary>
    /// The done text comes from the query, where ChangeAsync's redirect puts it, and is null on a
    /// plain visit.
    /// </summary>
    private static async Task<IResult> ManageAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassEdits edits, ClassViews views, SchoolTime time, long id, string? done) =>
        await PageAsync(context, antiforgery, store, edits, views, time, id, done, null);

    /// <summary>
    /// Draws the page from what is stored now, for a plain visit and for a refused change alike, so
    /// after a refusal the fields show the saved values and not what was typed. Its callers set at
    /// most one of done and problem.
    /// </summary>
    private static async Task<IResult> PageAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassEdits edits, ClassViews views, SchoolTime time,
        long id, string? done, string? problem)
    {
        // This lookup by teacher and class is the ownership check. The reads below take only the
        // class ID, so it must stay ahead of them, or the page could show another teacher's
        // roster.
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        if (c == null) return TeacherPages.NotFound(context);
        IReadOnlyList<RosterEntry> roster = await store.RosterAsync(id);
        // The figures can also hold students who are not on the roster; they have no entry here
        // and get a dash in their row. Ordinal comparison keeps "Anna" and "anna" apart.
        var registered = roster.ToDictionary(r => r.PlayerId, r => r.RegisteredAt, StringComparer.Ordinal);
        IReadOnlyList<StudentFigures> students = await views.StudentsAsync(id, DateRange.All, long.MaxValue / 2);
        IReadOnlyList<RosterChange> changes = await edits.ChangesAsync(id, ChangesShown);
        RefusedRegistrations refused = await edits.RefusedAsync(id);
        // Null means that the class sets nothing and the students choose for themselves.
        ClassGameSettings? settings = await edits.SettingsAsync(id);
        string path = $"/classes/{c.Id}";
        Html token = TeacherPages.Token(context, antiforgery);
        PageText t = PageText.For(context);

        // Built once and put into both merge lists. The order ignores case, so "bob" stands
        // between "Anna" and "Carl" and not after all the capitals.
        Html options = Html.Join(students.OrderBy(s => s.PlayerId, StringComparer.OrdinalIgnoreCase)
            .Select(s => Html.Of($"<option value=\"{s.PlayerId}\">{s.PlayerId}</option>")));
        // One merge form for the roster: two lists of the IDs, not a list in every row (a class of 500 would be 250,000 options).
        Html merge = students.Count < 2 ? Html.Empty : Html.Of($"""
            <form method="post" action="{path}/roster/merge" class="inline" id="merge">{token}
            <div><label for="merge-from">{t["teacher.manage.merge-from"]}</label><select id="merge-from" name="p">{options}</select></div>
            <div><label for="merge-into">{t["teacher.manage.merge-into"]}</label><select id="merge-into" name="into">{options}</select></div>
            <button type="submit">{t["teacher.manage.merge"]}</button>
            </form>
            """);
        // The row number i ties each label to its input without using the student ID, which may
        // hold spaces and other characters that do not suit an element id. In the removal link the
        // ID is URL-escaped before the hole encodes it for HTML: "a&b" goes out as p=a%26b, where
        // a bare & would end the value at "a".
        Html rows = Html.Join(students.OrderBy(s => s.PlayerId, StringComparer.OrdinalIgnoreCase).Select((s, i) => Html.Of($"""
            <tr><th scope="row">{s.PlayerId}{(s.OnRoster ? Html.Empty : Html.Of($" <span class=\"tag\">{t["teacher.class.not-on-roster"]}</span>"))}</th>
            <td>{(registered.TryGetValue(s.PlayerId, out DateTimeOffset at) ? time.When(at, t) : "–")}</td><td class="num">{s.Games}</td>
            <td><form method="post" action="{path}/roster/rename" class="row-form">{token}<input type="hidden" name="p" value="{s.PlayerId}">
            <label class="sr" for="rename-{i}">{t.Format("teacher.manage.new-id-for", s.PlayerId)}</label><input id="rename-{i}" name="newId" maxlength="{MaxStudentIdLength}" required value="{s.PlayerId}"><button type="submit">{t["teacher.manage.rename"]}</button></form></td>
            <td><a class="remove" href="{path}/roster/remove?p={Uri.EscapeDataString(s.PlayerId)}">{t["teacher.manage.remove-link"]}</a></td></tr>
            """)));
        Html rosterTable = students.Count == 0
            ? Html.Of($"<p class=\"empty\">{t["teacher.manage.no-students"]}</p>")
            : Html.Of($"""
                <div class="scroll"><table id="roster-edit">
                <thead><tr><th scope="col">{t["teacher.roster.student-id"]}</th><th scope="col">{t["teacher.manage.registered"]}</th><th scope="col" class="num">{t["teacher.roster.games"]}</th><th scope="col">{t["teacher.manage.rename-title"]}</th><th scope="col">{t["teacher.manage.remove"]}</th></tr></thead>
                <tbody>{rows}</tbody>
                </table></div>
                """);
        Html log = changes.Count == 0 ? Html.Empty : Html.Of($"""
            <h3>{t["teacher.manage.changes"]}</h3>
            <ul class="changes">{Html.Join(changes.Select(ch => Html.Of($"<li>{time.When(ch.At, t)}: {Describe(t, ch)}</li>")))}</ul>
            """);
        // Fills the fields while the class has no settings. These values are only displayed, and
        // reach the store only if the teacher saves with "class" chosen. The radio buttons
        // therefore test settings and not shown, which is never null.
        ClassGameSettings shown = settings ?? new ClassGameSettings(false, 100, false, false, 100);
        // Marks the option equal to the stored value; if none is equal, none is marked and the
        // browser picks the first. With chosen 100 and unit "%", the option reads "100%" but sends
        // 100, the bare number that SettingsAsync parses.
        Html Choice(int[] values, int chosen, string unit) => Html.Join(values.Select(v => v == chosen
            ? Html.Of($"<option value=\"{v}\" selected>{v}{unit}</option>")
            : Html.Of($"<option value=\"{v}\">{v}{unit}</option>")));
        Html Check(bool on) => on ? Html.Trusted(" checked") : Html.Empty;

        // The ! on refused.Last relies on the test beside it: Last is read only when Count is not
        // zero. The min, max and maxlength attributes only help the person typing, and the POST
        // handlers test the same limits again.
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a> › <a href="{path}">{c.Name}</a></p>
            {TeacherPages.Notice(done, "notice")}
            {TeacherPages.Notice(problem, "error")}
            <section class="card">
            <h1>{t.Format("teacher.manage.title", c.Name)}</h1>
            <form method="post" action="{path}/name" class="inline">{token}
            <div><label for="class-name">{t["teacher.manage.name"]}</label><input id="class-name" name="name" maxlength="{TeacherPages.MaxClassNameLength}" required value="{c.Name}"></div>
            <button type="submit">{t["teacher.manage.rename-class"]}</button>
            </form>
            <form method="post" action="{path}/places" class="inline" id="places">{token}
            <div><label for="places-n">{t["teacher.manage.places"]}</label><input id="places-n" name="places" type="number" min="1" max="{context.RequestServices.GetRequiredService<ServerSettings>().MaxClassCapacity}" required value="{c.Capacity}"></div>
            <button type="submit">{t["teacher.manage.change-places"]}</button>
            </form>
            <p class="hint">{t.Format("teacher.manage.places-taken", c.Registered, c.Capacity)}{(refused.Count == 0 ? Html.Empty : Html.Of($" {t.Format("teacher.manage.refused", t.Count("teacher.view.refused-count", refused.Count), time.When(refused.Last!.Value, t))}"))}</p>
            </section>
            <section class="card" id="settings">
            <h2>{t["teacher.manage.settings-title"]}</h2>
            <form method="post" action="{path}/settings">{token}
            <fieldset><legend>{t["teacher.manage.who-chooses"]}</legend>
            <label class="check"><input type="radio" name="mode" value="own"{Check(settings == null)}> {t["teacher.manage.own-settings"]}</label>
            <label class="check"><input type="radio" name="mode" value="class"{Check(settings != null)}> {t["teacher.manage.class-settings"]}</label>
            </fieldset>
            <label class="check"><input type="checkbox" name="chemistMode" value="1"{Check(shown.ChemistMode)}> {t["teacher.manage.chemist-mode"]}</label>
            <label for="attack">{t["teacher.manage.attack-speed"]}</label><select id="attack" name="attackSpeed">{Choice(ClassGameSettings.AttackSpeeds, shown.AttackSpeedPercent, "%")}</select>
            <label class="check"><input type="checkbox" name="moreHealth" value="1"{Check(shown.MoreHealth)}> {t["teacher.manage.more-health"]}</label>
            <label class="check"><input type="checkbox" name="tutorialWaits" value="1"{Check(shown.TutorialWaits)}> {t["teacher.manage.tutorial-waits"]}</label>
            <label for="text-scale">{t["teacher.manage.text-scale"]}</label><select id="text-scale" name="textScale">{Choice(ClassGameSettings.TextScales, shown.TextScalePercent, "%")}</select>
            <div><button type="submit">{t["teacher.manage.save-settings"]}</button></div>
            </form>
            <p class="hint">{t["teacher.manage.settings-hint"]}</p>
            </section>
            <section class="card">
            <h2>{t["teacher.manage.roster"]}</h2>
            {rosterTable}
            {merge}
            <p class="hint">{t["teacher.manage.roster-hint"]}</p>
            {log}
            </section>
            <p class="zone">{time.Note(t)}</p>
            """);
        // A refused change gets the same page as a visit, so the status is what tells a client
        // that nothing was done.
        int status = problem == null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest;
        return TeacherPages.Page(context, antiforgery, t.Plain("teacher.manage.title", c.Name), body, status);
    }

    /// <summary>
    /// Whatever is not a Rename or a Merge is worded as a removal, so a new kind of change needs an
    /// arm of its own or the log will report it as a removal.
    /// </summary>
    private static Html Describe(PageText t, RosterChange ch) => ch.Kind switch
    {
        ClassEdits.Rename => t.Format("teacher.manage.renamed", ch.PlayerId, ch.NewId),
        ClassEdits.Merge => t.Format("teacher.manage.merged", ch.PlayerId, ch.NewId),
        _ => t.Format("teacher.manage.removed", ch.PlayerId),
    };

    /// <summary>A student ID as typed on the page: the same limits as the game's field, no control characters.</summary>
    private static string? IdProblem(PageText t, string id) =>
        id.Length == 0 ? t.Plain("teacher.manage.id-empty")
        : id.Length > MaxStudentIdLength ? t.Plain("teacher.manage.id-long", MaxStudentIdLength)
        : id.Any(char.IsControl) ? t.Plain("teacher.manage.id-control")
        : null;

    /// <summary>
    /// Words the outcomes that ClassEdits reports. ChangeAsync settles Done, NoSuchClass and
    /// Problem itself before calling this, so the empty string is left for an outcome that has no
    /// arm; a newly added one would give a 400 without an explanation.
    /// </summary>
    private static string Answer(PageText t, RosterEditOutcome outcome, string done) => outcome switch
    {
        RosterEditOutcome.Done => done,
        RosterEditOutcome.NoSuchStudent => t.Plain("teacher.manage.no-such-student"),
        RosterEditOutcome.Taken => t.Plain("teacher.manage.taken"),
        RosterEditOutcome.TooFewPlaces => t.Plain("teacher.manage.too-few-places"),
        _ => "",
    };

    /// <summary>
    /// Runs one change inside the steps that all the forms share. The text that comes back with the
    /// outcome depends on it: for Done it is the success message, for Problem it is the problem
    /// itself, and for the others it is dropped and Answer supplies the words. So a handler can
    /// build its success message without looking at how the edit went.
    /// </summary>
    private static async Task<IResult> ChangeAsync(HttpContext context, IAntiforgery antiforgery, long id, Func<IFormCollection, long, PageText, Task<(RosterEditOutcome Outcome, string Done)>> change)
    {
        // A null form ends the request before the function runs, so a form that fails validation
        // edits nothing.
        IFormCollection? form = await TeacherPages.ValidFormAsync(context, antiforgery);
        if (form == null) return TeacherPages.ExpiredForm(context);
        (RosterEditOutcome outcome, string done) = await change(form, TeacherPages.TeacherId(context), PageText.For(context));
        if (outcome == RosterEditOutcome.NoSuchClass) return TeacherPages.NotFound(context);
        // Taken from the request here because only this shared path redraws the page; the handlers
        // need not ask for services they do not use.
        IServiceProvider s = context.RequestServices;
        // Redirecting means that a reload repeats a GET and not the change. The message is escaped
        // because it can hold names people typed, in which a & or # would cut it short.
        if (outcome == RosterEditOutcome.Done) return Results.Redirect($"/classes/{id}/manage?done=" + Uri.EscapeDataString(done));
        return await PageAsync(context, antiforgery, s.GetRequiredService<ClassStore>(), s.GetRequiredService<ClassEdits>(), s.GetRequiredService<ClassViews>(),
            s.GetRequiredService<SchoolTime>(), id, null, outcome == RosterEditOutcome.Problem ? done : Answer(PageText.For(context), outcome, done));
    }

    private static Task<IResult> RenameClassAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher, t) =>
        {
            // Trimmed before the tests, so a name of spaces counts as empty. The tests run in
            // order and the first that fails gives the message.
            string name = form["name"].ToString().Trim();
            string? problem = name.Length == 0 ? t.Plain("teacher.new-class.no-name")
                : name.Length > TeacherPages.MaxClassNameLength ? t.Plain("teacher.new-class.name-too-long", TeacherPages.MaxClassNameLength)
                : name.Any(char.IsControl) ? t.Plain("teacher.new-class.name-control") : null;
            if (problem != null) return await Refused(edits, teacher, id, problem);
            return (await edits.RenameClassAsync(teacher, id, name), t.Plain("teacher.manage.class-renamed", name));
        });

    private static Task<IResult> PlacesAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, ServerSettings settings, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher, t) =>
        {
            // NumberStyles.None takes digits alone, so "+30", "-1", "1,000" and an empty field do
            // not parse, nor does a number too large for an int. Zero parses and is caught by the
            // range: with a maximum of 500, 1 and 500 pass and 501 is refused.
            if (!int.TryParse(form["places"].ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int places) || places < 1 || places > settings.MaxClassCapacity)
                return await Refused(edits, teacher, id, t.Plain("teacher.new-class.bad-places", settings.MaxClassCapacity));
            return (await edits.SetPlacesAsync(teacher, id, places), t.Plain("teacher.manage.places-set", places));
        });

    private static Task<IResult> SettingsAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher, t) =>
        {
            // Any mode but "class", a missing one included, clears the class's settings by passing
            // null. The other fields are not read then, so a bad value in them cannot stop the
            // teacher from handing the choice back.
            if (form["mode"].ToString() != "class")
                return (await edits.SetSettingsAsync(teacher, id, null), t.Plain("teacher.manage.own-settings-saved"));
            // Being a number is not enough: it must be one of the values the page offers, since a
            // request need not come from the page's own list.
            bool attackOk = int.TryParse(form["attackSpeed"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int attack) && ClassGameSettings.AttackSpeeds.Contains(attack);
            bool textOk = int.TryParse(form["textScale"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int text) && ClassGameSettings.TextScales.Contains(text);
            if (!attackOk || !textOk) return await Refused(edits, teacher, id, t.Plain("teacher.manage.bad-settings"));
            // A browser leaves an unticked checkbox out of the form, so a missing field reads as
            // false; a ticked one sends the "1" from its input.
            var chosen = new ClassGameSettings(form["chemistMode"] == "1", attack, form["moreHealth"] == "1", form["tutorialWaits"] == "1", text);
            return (await edits.SetSettingsAsync(teacher, id, chosen), t.Plain("teacher.manage.settings-saved", ClassPages.SettingsLine(t, chosen)));
        });

    private static Task<IResult> RenameAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher, t) =>
        {
            // Only the new ID is trimmed and checked. The old one has to match an entry as it is
            // stored, so it is passed on just as the hidden field sent it: p "anna" with newId "
            // Anna B " asks for "anna" to become "Anna B".
            string old = form["p"].ToString(), renamed = form["newId"].ToString().Trim();
            if (IdProblem(t, renamed) is { } problem) return await Refused(edits, teacher, id, problem);
            return (await edits.RenameStudentAsync(teacher, id, old, renamed), t.Plain("teacher.manage.student-renamed", old, renamed));
        });

    private static Task<IResult> MergeAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher, t) =>
        {
            // The entry p goes into the entry into, so swapping the two reverses the merge. Both
            // name existing entries, so they are neither trimmed nor put through IdProblem.
            string from = form["p"].ToString(), into = form["into"].ToString();
            return (await edits.MergeStudentsAsync(teacher, id, from, into), t.Plain("teacher.manage.students-merged", from, into));
        });

    private static async Task<IResult> ConfirmRemoveAsync(HttpContext context, IAntiforgery antiforgery, ClassStore store, ClassViews views, long id, string? p)
    {
        ClassSummary? c = await store.ClassOfAsync(TeacherPages.TeacherId(context), id);
        // The class is tested before the student is looked up, so a teacher learns nothing about a
        // roster that is not hers. A missing p gets the same 404.
        if (c == null || string.IsNullOrEmpty(p)) return TeacherPages.NotFound(context);
        // With p given, one row or none is expected: SingleOrDefault turns none into null, and
        // would throw on two.
        StudentFigures? s = (await views.StudentsAsync(id, DateRange.All, long.MaxValue / 2, p)).SingleOrDefault();
        if (s == null) return TeacherPages.MessagePage(context, "teacher.not-found.title", "teacher.view.no-such-student", StatusCodes.Status404NotFound);
        PageText t = PageText.For(context);
        // The ID goes into the sentence as an Html fragment so that its strong tag survives
        // Format; the inner Html.Of has already encoded the ID itself. The class name is passed as
        // plain text and encoded by Format.
        Html body = Html.Of($"""
            <p class="crumbs"><a href="/">{t["teacher.classes.title"]}</a> › <a href="/classes/{c.Id}">{c.Name}</a> › <a href="/classes/{c.Id}/manage">{t["teacher.manage.crumb"]}</a></p>
            <section class="card narrow">
            <h1>{t.Format("teacher.manage.remove-title", s.PlayerId)}</h1>
            <p>{t.Format("teacher.manage.remove-text", Html.Of($"<strong>{s.PlayerId}</strong>"), c.Name, t.Count("teacher.manage.its-games", s.Games))}</p>
            <form method="post" action="/classes/{c.Id}/roster/remove">{TeacherPages.Token(context, antiforgery)}<input type="hidden" name="p" value="{s.PlayerId}">
            <button type="submit" class="danger">{t.Format("teacher.manage.remove-button", s.PlayerId)}</button> <a class="cancel" href="/classes/{c.Id}/manage">{t["teacher.delete.keep"]}</a>
            </form>
            </section>
            """);
        return TeacherPages.Page(context, antiforgery, t.Plain("teacher.manage.remove-button", s.PlayerId), body, StatusCodes.Status200OK);
    }

    private static Task<IResult> RemoveAsync(HttpContext context, IAntiforgery antiforgery, ClassEdits edits, long id) =>
        ChangeAsync(context, antiforgery, id, async (form, teacher, t) =>
        {
            // Read from this form and not remembered from the confirmation page, so the roster may
            // have changed in between; the outcome of RemoveStudentAsync decides the answer.
            string p = form["p"].ToString();
            return (await edits.RemoveStudentAsync(teacher, id, p), t.Plain("teacher.manage.student-removed", p));
        });

    /// <summary>A form that cannot be done as sent: the class is checked first, so another teacher's class stays a 404.</summary>
    private static async Task<(RosterEditOutcome, string)> Refused(ClassEdits edits, long teacher, long id, string problem) =>
        (await edits.OwnsAsync(teacher, id) ? RosterEditOutcome.Problem : RosterEditOutcome.NoSuchClass, problem);
}
