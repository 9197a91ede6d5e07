/*
 * Drives the designer's pages over HTTP, and the store directly, and checks the answer, what the
 * game is served and which versions exist. The tests share one rule: an edit names the version it
 * started from as its base, and it is refused when another version has come into force since. A
 * config change takes two posts, the review on /config and then /config/publish with the confirm
 * value from the review page, while plans and roll-backs take one. The backend is made on first
 * use, so a test that picks its database must call On before touching it.
 */
using System.Net;
using System.Text.RegularExpressions;
using Hobnail.Backend;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>What goes live and how: two posts with the changes shown between them, refused over a
/// version published meanwhile, drafts kept in the database, ad plan versions and roll-back.</summary>
public sealed class PublishingTests : IDisposable
{
    /// <summary>
    /// Stays null until a test needs a backend. The tests that only call PlanDocument make none,
    /// and Dispose then has nothing to do.
    /// </summary>
    private BackendFactory? made;

    // On SQLite unless the test started it on a database of its own kind first.
    private BackendFactory backend => made ??= new BackendFactory();

    /// <summary>
    /// Must come first in a test: it overwrites the field, so a backend made earlier would no
    /// longer be reached by Dispose, and its data would be left behind.
    /// </summary>
    private void On(DbKind kind) => made = new BackendFactory(kind);

    public void Dispose() => made?.Dispose();

    /// <summary>
    /// Three texts that differ in the reward alone. Served is compared with them as whole strings,
    /// so they must come back from the backend character for character.
    /// </summary>
    private static readonly string Seven = ConfigDocs.With("\"watch_ad_reward\": 7");
    private static readonly string Nine = ConfigDocs.With("\"watch_ad_reward\": 9");
    private static readonly string Twelve = ConfigDocs.With("\"watch_ad_reward\": 12");

    /// <summary>
    /// What a game client gets from the settings address, through a client of its own and not the
    /// designer's. It is the measure of "live" in these tests.
    /// </summary>
    private async Task<string> Served() => (await backend.Get(backend.Client(), "/settings.php?app=and.hobnail&user_id=U-1&ver=11.0.2")).Body;

    /// <summary>
    /// Gives an empty string when the page has no confirm field, and the post that uses it is then
    /// refused, so a missing field shows up as a wrong status.
    /// </summary>
    private static string Confirm(string page) => Regex.Match(page, "name=\"confirm\" value=\"([0-9a-f]+)\"").Groups[1].Value;

    /// <summary>
    /// Two edits start from version 1. Seven is published first and becomes version 2, so the later
    /// post of Nine must get 409 Conflict, show both changes and leave Seven live.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task PublishingOverAVersionPublishedMeanwhileIsRefusedWithBothChangesAndNothingGoesLive(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        // The second designer has the confirmation page of an edit from version 1 open...
        var (shown, confirmPage) = await backend.Post(designer, "/config", ("document", Nine), ("note", "nine"), ("base", "1"));
        Assert.Equal(HttpStatusCode.OK, shown);
        // ...when the first publishes version 2.
        var (first, _) = await backend.Publish(designer, Seven, "seven");
        Assert.Equal(HttpStatusCode.OK, first);

        // The confirm value belongs to exactly this text, note and base, so the refusal can come
        // from nothing but the version published in between.
        var (status, page) = await backend.Post(designer, "/config/publish", ("document", Nine), ("note", "nine"), ("base", "1"), ("confirm", Confirm(confirmPage)));

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("Not published: this draft was edited from version 1, and version 2 has been published since.", page);
        // The first piece is what stands before the first heading, so parts[1] is the change
        // published since and parts[2] the draft. Checking them apart proves that the 7 and the 9
        // each stand under their own heading.
        string[] parts = page.Split("<h3>");
        Assert.StartsWith("Published since: version 1 to version 2</h3>", parts[1]);
        Assert.Contains("<td class=\"sign\">+</td><td class=\"text\">    &quot;watch_ad_reward&quot;: 7,</td>", parts[1]);
        Assert.StartsWith("This draft: version 1 to the draft</h3>", parts[2]);
        Assert.Contains("<td class=\"sign\">+</td><td class=\"text\">    &quot;watch_ad_reward&quot;: 9,</td>", parts[2]);
        Assert.Contains("<button type=\"submit\">Publish mine anyway</button>", page);
        Assert.Contains("<button type=\"submit\">Start again from the published one</button>", page);
        Assert.Equal(Seven, await Served());
        // Newest first. There is no version 3, so the refused post left no row behind.
        Assert.Equal(new long[] { 2, 1 }, backend.Store.Versions(10).Select(v => v.Id));
    }

    /// <summary>
    /// Here the conflict is met at the review post already, without a confirmation. Its page offers
    /// a form whose base is 2 in place of 1, and publishing with that base makes version 3.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task PublishMineAnywayCarriesTheNewerBaseThroughTheConfirmationAndGoesLive(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        await backend.Publish(designer, Seven, "seven");
        var (conflict, page) = await backend.Post(designer, "/config", ("document", Nine), ("note", "nine"), ("base", "1"));
        Assert.Equal(HttpStatusCode.Conflict, conflict);
        // Cut at the heading so that the pattern below can be anchored with ^ and matches this
        // form, not the editor's form elsewhere on the page.
        string anyway = page[page.IndexOf("<h3>What now?</h3>", StringComparison.Ordinal)..];
        Assert.Matches("^<h3>What now\\?</h3><form method=\"post\" action=\"/config\"><input type=\"hidden\" name=\"form_key\" value=\"[0-9a-f]+\">" +
            "<input type=\"hidden\" name=\"document\" value=\"[^\"]+\"><input type=\"hidden\" name=\"note\" value=\"nine\"><input type=\"hidden\" name=\"base\" value=\"2\">", anyway);

        // Base 2 is what the hidden field above carries. With base 1 the same document would be
        // refused again.
        var (status, _) = await backend.Publish(designer, Nine, "nine", basedOn: 2);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Nine, await Served());
        // The base is stored with the version: 3 was made over 2, although the draft was first
        // edited from 1.
        Assert.Equal(2L, backend.Store.BaseOf(3));
    }

    /// <summary>
    /// The confirm value is bound to the document and the note. Leaving it out, or sending it with
    /// another text or another note, gives 400 and leaves the shipped version live.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task NothingGoesLiveWithoutTheConfirmationOfExactlyWhatWasShown(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        string shipped = await Served();

        var (reviewed, page) = await backend.Post(designer, "/config", ("document", Seven), ("note", "seven"), ("base", "1"));
        Assert.Equal(HttpStatusCode.OK, reviewed);
        Assert.Contains("<h2>Publish this draft over version 1?</h2><p>Nothing is live yet.", page);
        Assert.Contains("The simulator is off on this backend", page);
        Assert.Equal(shipped, await Served());

        // Posting straight to the second step without a confirm value is answered with the review
        // page, so the designer sees the changes after all.
        var (direct, again) = await backend.Post(designer, "/config/publish", ("document", Seven), ("note", "seven"), ("base", "1"));
        // Both posts carry the value issued for Seven with the note "seven". The first changes the
        // text and the second the note, so each shows that its part is covered.
        var (otherText, _) = await backend.Post(designer, "/config/publish", ("document", Nine), ("note", "seven"), ("base", "1"), ("confirm", Confirm(page)));
        var (otherNote, _) = await backend.Post(designer, "/config/publish", ("document", Seven), ("note", "eight"), ("base", "1"), ("confirm", Confirm(page)));

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (direct, otherText, otherNote));
        Assert.Contains("Not published yet: check the changes below, then publish.", again);
        Assert.Equal(shipped, await Served());
        // One version, the shipped one: three refused posts have added nothing.
        Assert.Single(backend.Store.Versions(10));

        // Line breaks as a browser posts them back count as the same text.
        var (published, _) = await backend.Post(designer, "/config/publish", ("document", Seven.ReplaceLineEndings("\r\n")), ("note", "seven"), ("base", "1"), ("confirm", Confirm(page)));
        Assert.Equal(HttpStatusCode.OK, published);
    }

    /// <summary>
    /// Path, base as posted, and the start of the expected message. "x", "-1", "" and "1e3" do not
    /// count as a version number; 99 is a number, but a new backend has version 1 alone.
    /// </summary>
    public static TheoryData<string, string, string> HostileEdits => new()
    {
        { "/config", "x", "Not published: the form does not say which version the draft was edited from" },
        { "/config", "-1", "Not published: the form does not say which version" },
        { "/config", "99", "Not published: version 99, which the draft says it was edited from, does not exist." },
        { "/config/publish", "", "Not published: the form does not say which version" },
        { "/drafts", "1e3", "Not saved: the form does not say which version" },
    };

    [Theory]
    [MemberData(nameof(HostileEdits))]
    public async Task AnEditWithoutAVersionItStartedFromIsRefusedAndKept(string path, string basedOn, string message)
    {
        // The document itself is valid, so the base is the one reason to refuse it.
        var (status, page) = await backend.Post(backend.Designer(), path, ("document", Seven), ("note", "n"), ("base", basedOn));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("<p class=\"refused\">" + message, page);
        // The refused page still holds the posted text, so the designer's work is not lost
        // although neither a version nor a draft was stored.
        Assert.Contains("watch_ad_reward&quot;: 7", page);
        Assert.Single(backend.Store.Versions(10));
        Assert.Empty(backend.Store.Drafts(10));
    }

    /// <summary>
    /// Sixteen tasks race from base 1, for configs and then for plans. Checking the base and
    /// inserting the new version must be one step in the store, or two tasks could both find
    /// version 1 current and both succeed.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task OfManyPublishesFromTheSameVersionAtOnceExactlyOneGoesLive(DbKind kind)
    {
        On(kind);
        // The rewards run from 10 to 25, so no two documents are the same and none equals the
        // shipped one.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Task.Run(() => backend.Store.PublishOver(ConfigDocs.With("\"watch_ad_reward\": " + (i + 10)), "n" + i, 1, "d" + i))));
        var plans = await Task.WhenAll(Enumerable.Range(0, 16).Select(i =>
            Task.Run(() => backend.Store.SavePlanVersion("*", "[" + i + "]", 1, "d" + i, ""))));

        // Single fails on no winner as well as on two, and returns the winner. The losers are told
        // its number as the current version, which a conflict page needs.
        var won = Assert.Single(results, r => r.Done);
        Assert.All(results.Where(r => !r.Done), r => Assert.Equal(won.Version, r.Current));
        Assert.Equal(won.Version, backend.Store.CurrentDocument().Id);
        // Two versions are the one that was there at the start and the winner's.
        Assert.Equal(2, backend.Store.Versions(100).Count);
        var saved = Assert.Single(plans, p => p.Saved);
        Assert.Equal(saved.Version, backend.Store.CurrentPlanVersion("*"));
        Assert.Equal(2, backend.Store.PlanVersions("*", 100).Count);
    }

    /// <summary>
    /// Version numbers stay without gaps: a refused save between two good ones must not use one up,
    /// as a database sequence would if it were advanced before the refusal.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void ARefusedPublishOrPlanSaveTakesNoVersionNumber(DbKind kind)
    {
        On(kind);
        var store = backend.Store;

        // The order matters. Seven takes base 1 and becomes 2, Nine also names base 1 and is
        // refused, and Twelve names base 2 and becomes 3, not 4.
        var published = store.PublishOver(Seven, "seven", 1, "ann");
        var late = store.PublishOver(Nine, "nine", 1, "bob");
        var next = store.PublishOver(Twelve, "twelve", 2, "bob");
        var saved = store.SavePlanVersion("*", "[1]", 1, "ann", "");
        var latePlan = store.SavePlanVersion("*", "[2]", 1, "bob", "");
        // Base 0 means that the app had no plan when the edit began. The "*" plan exists from the
        // start, so this is refused like any other outdated base.
        var lateNewApp = store.SavePlanVersion("*", "[3]", 0, "bob", "");
        var nextPlan = store.SavePlanVersion("*", "[4]", 2, "bob", "");

        Assert.Equal(new Store.PublishResult(true, 2, 2), published);
        // A refusal carries version 0, as none was made, and 2 as the version now in force.
        Assert.Equal(new Store.PublishResult(false, 0, 2), late);
        Assert.Equal(new Store.PublishResult(true, 3, 3), next);
        // Columns are joined with |. Version 1 was there at the start with no base and no
        // publisher, so both print as nothing.
        Assert.Equal(new[] { "3|2|bob", "2|1|ann", "1||" }, backend.Rows("SELECT id, base_version, published_by FROM config_versions ORDER BY id DESC"));
        Assert.Equal(new Store.PlanSave(true, 2, 2), saved);
        Assert.Equal(new Store.PlanSave(false, 0, 2), latePlan);
        Assert.Equal(new Store.PlanSave(false, 0, 2), lateNewApp);
        Assert.Equal(new Store.PlanSave(true, 3, 3), nextPlan);
        Assert.Equal(new[] { "3|[4]", "2|[1]", "1|" + Store.DefaultPlan }, backend.Rows("SELECT id, entries FROM ad_plan_versions ORDER BY id DESC"));
    }

    /// <summary>
    /// A roll-back obeys the same rule as an edit. The page was opened at version 2 and version 3
    /// came after it, so rolling back to 1 is refused until the designer posts again with base 3.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task ARollBackOverAVersionPublishedMeanwhileIsRefusedWithBothChanges(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        await backend.Publish(designer, Seven, "seven");
        await backend.Publish(designer, Nine, "nine");

        var (status, page) = await backend.Post(designer, "/config/rollback", ("id", "1"), ("base", "2"));

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("Not rolled back: the page showed version 2 as published, and version 3 has been published since.", page);
        Assert.Contains("<h3>The roll-back: version 2 to version 1</h3>", page);
        // The form on the conflict page keeps the target, 1, and moves the base on to 3. The post
        // below sends the same two values.
        Assert.Contains("<input type=\"hidden\" name=\"id\" value=\"1\"><input type=\"hidden\" name=\"base\" value=\"3\"><p><button type=\"submit\">Roll back to version 1 anyway</button>", page);
        Assert.Equal(Nine, await Served());
        var (anyway, _) = await backend.Post(designer, "/config/rollback", ("id", "1"), ("base", "3"));
        Assert.Equal(HttpStatusCode.OK, anyway);
        // The text of version 1 is live again, compared with the stored version and not with a
        // copy held by the test.
        Assert.Equal(backend.Store.Version(1), await Served());
    }

    /// <summary>
    /// Walks one draft through its life and compares what the game is served before and after the
    /// saves, as a draft must not change it.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task ADraftIsSavedOpenedSavedOverAndDeletedAndNeverGoesLive(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        string shipped = await Served();

        // The name has an apostrophe and the note has angle brackets, so the assertions below also
        // prove that both are HTML-encoded in the list.
        var (saved, page) = await backend.Post(designer, "/drafts", ("document", Seven), ("note", "try <seven>"), ("base", "1"), ("name", "seven's draft"));
        Assert.Equal(HttpStatusCode.OK, saved);
        Assert.Contains("Saved as draft 1.", page);
        // The editor now carries the number of the draft, so that the next save goes over it and
        // does not make a second one.
        Assert.Contains("<input type=\"hidden\" name=\"draft\" value=\"1\">", page);
        Assert.Contains("<td>seven&#x27;s draft</td><td>try &lt;seven&gt;</td><td>1</td>", page);

        var (opened, open) = await backend.Get(designer, "/drafts/1");
        Assert.Equal(HttpStatusCode.OK, opened);
        Assert.Contains("Draft 1 (seven&#x27;s draft), edited from version 1, is in the editor.", open);
        // Cut at the editor's text box, so that a 7 shown higher up on the page does not count.
        Assert.Contains("&quot;watch_ad_reward&quot;: 7", open[open.IndexOf("<textarea name=\"document\"", StringComparison.Ordinal)..]);

        // Sent with draft 1, so it replaces name, note and document in place. The empty list after
        // the one delete below shows that no second draft was made.
        await backend.Post(designer, "/drafts", ("document", Twelve), ("note", "twelve"), ("base", "1"), ("name", "twelve"), ("draft", "1"));
        var draft = backend.Store.Draft(1)!;
        Assert.Equal(("twelve", "twelve", 1L, Twelve, "test-admin"), (draft.Name, draft.Note, draft.BaseVersion, draft.Document, draft.SavedBy));
        Assert.Equal(shipped, await Served());

        var (deleted, _) = await backend.Post(designer, "/drafts/1/delete");
        // A second delete finds nothing and gives 400, while opening the deleted draft gives 404.
        var (again, _) = await backend.Post(designer, "/drafts/1/delete");
        var (gone, _) = await backend.Get(designer, "/drafts/1");
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.BadRequest, HttpStatusCode.NotFound), (deleted, again, gone));
        Assert.Empty(backend.Store.Drafts(10));
    }

    /// <summary>
    /// Posting a draft with "then" set to "published" does two things: Nine is stored as draft 1
    /// with its old base, and the editor is filled with version 2.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task StartingAgainFromThePublishedOneKeepsTheDraft(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        await backend.Publish(designer, Seven, "seven");

        var (status, page) = await backend.Post(designer, "/drafts", ("document", Nine), ("note", "nine"), ("base", "1"), ("name", "edited from version 1"), ("then", "published"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("The draft is kept as draft 1 (edited from version 1); the editor holds the published version.", page);
        // Base and text must change together. Seven with base 1 would be refused as outdated at
        // the next publish.
        Assert.Contains("<input type=\"hidden\" name=\"base\" value=\"2\"><textarea name=\"document\" rows=\"16\" cols=\"100\" spellcheck=\"false\">" +
            System.Text.Encodings.Web.HtmlEncoder.Default.Encode(Seven) + "</textarea>", page);
        Assert.Equal(Nine, backend.Store.Draft(1)!.Document);
    }

    /// <summary>
    /// Saves through one store and reads through a second one on the same database, so what comes
    /// back must have been stored and not just kept in memory.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void DraftsAndPlanVersionsSurviveANewStoreOnTheSameFile(DbKind kind)
    {
        On(kind);
        // A null id asks for a new draft, and the call returns the number it got.
        long id = backend.Store.SaveDraft(null, "kept", "a note", 1, Seven, "ann");
        // The app has no plan of its own yet, so its first save names base 0.
        var saved = backend.Store.SavePlanVersion("and.hobnail", "[]", 0, "ann", "");

        using var again = new Store(backend.Database);

        var draft = again.Draft(id)!;
        Assert.Equal(("kept", "a note", 1L, Seven, "ann"), (draft.Name, draft.Note, draft.BaseVersion, draft.Document, draft.SavedBy));
        Assert.Equal(new[] { "kept" }, again.Drafts(10).Select(d => d.Name));
        Assert.Equal(saved.Version, again.CurrentPlanVersion("and.hobnail"));
        Assert.Equal("[]", again.Plan("and.hobnail"));
    }

    /// <summary>
    /// Two valid plans that differ in network, ad id and settings. They are compared as whole
    /// strings, so a save must keep this spacing.
    /// </summary>
    private const string Unity = """[{"network":"unityads","ad_id":"u2","settings":{"game_id":"g"}}]""";
    private const string Admob = """[{"network":"admob","ad_id":"a2","settings":{"reward_ad_unit_id":"r"}}]""";

    /// <summary>
    /// The "*" plan starts at version 1, Unity becomes 2 and Admob 3. Rolling back to 2 does not
    /// remove 3 but saves the text of 2 again as version 4.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task EverySavedPlanIsAVersionWithItsHistoryDiffAndRollBack(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        Assert.Equal(1L, backend.Store.CurrentPlanVersion("*"));

        var (first, _) = await backend.Post(designer, "/plan", ("app_id", "*"), ("plan", Unity), ("base", "1"));
        var (second, _) = await backend.Post(designer, "/plan", ("app_id", "*"), ("plan", Admob), ("base", "2"));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first, second));

        var (shown, history) = await backend.Get(designer, "/plan/history?app=*");
        Assert.Equal(HttpStatusCode.OK, shown);
        // Reads the table row by row into number, saver and last cell. Group 4 is the label of the
        // button and is missing in the row that is in force, which has no form, so group 3 is
        // taken there.
        Assert.Equal(new[] { "3|test-admin|in force", "2|test-admin|Roll back to this", "1||Roll back to this" },
            Regex.Matches(history, "<tr><td>(\\d+)</td><td>[^<]*</td><td>([^<]*)</td><td>[^<]*</td><td>.*?</td><td>(in force|.*?<button type=\"submit\">([^<]*)</button></form>)</td></tr>")
                .Select(m => m.Groups[1].Value + "|" + m.Groups[2].Value + "|" + (m.Groups[4].Success ? m.Groups[4].Value : m.Groups[3].Value)));
        // The app is URL-encoded, * as %2A, and the & between the parameters is HTML-encoded, as
        // the link stands in an attribute.
        Assert.Contains("<a href=\"/plan/diff?app=%2A&amp;from=2&amp;to=3\">from 2</a>", history);

        var (diffed, diff) = await backend.Get(designer, "/plan/diff?app=*&from=2&to=3");
        Assert.Equal(HttpStatusCode.OK, diffed);
        Assert.Contains("<td class=\"sign\">-</td><td class=\"text\">    &quot;network&quot;: &quot;unityads&quot;,</td>", diff);
        Assert.Contains("<td class=\"sign\">+</td><td class=\"text\">    &quot;network&quot;: &quot;admob&quot;,</td>", diff);

        var (rolledBack, page) = await backend.Post(designer, "/plan/rollback", ("app_id", "*"), ("id", "2"), ("base", "3"));
        Assert.Equal(HttpStatusCode.OK, rolledBack);
        Assert.Contains("Version 2 is in force again, as version 4.", page);
        // No plan was saved for and.hobnail in this test, so the store answers with the one for
        // "*".
        Assert.Equal(Unity, backend.Store.Plan("and.hobnail"));
        Assert.Equal("rolled back to version 2", backend.Store.PlanVersionOf(4)!.Note);
    }

    /// <summary>
    /// Plans are checked app by app: "*" has moved on to version 2 and refuses base 1, while
    /// new.app has no plan and accepts base 0, but once.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task APlanSaveOverAVersionSavedMeanwhileIsRefusedWithBothChanges(DbKind kind)
    {
        On(kind);
        var designer = backend.Designer();
        await backend.Post(designer, "/plan", ("app_id", "*"), ("plan", Unity), ("base", "1"));

        var (status, page) = await backend.Post(designer, "/plan", ("app_id", "*"), ("plan", Admob), ("base", "1"));
        // A roll-back from the outdated page is refused too, though its target, version 1, exists.
        var (late, _) = await backend.Post(designer, "/plan/rollback", ("app_id", "*"), ("id", "1"), ("base", "1"));
        var (newApp, _) = await backend.Post(designer, "/plan", ("app_id", "new.app"), ("plan", Admob), ("base", "0"));
        // The line before gave new.app its first plan, so base 0 no longer holds.
        var (newAgain, _) = await backend.Post(designer, "/plan", ("app_id", "new.app"), ("plan", Unity), ("base", "0"));

        Assert.Equal((HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.OK, HttpStatusCode.Conflict), (status, late, newApp, newAgain));
        Assert.Contains("Not saved: the plan of app <code>*</code> was edited from version 1, and version 2 is in force now. Nothing was saved.", page);
        Assert.Contains("<h3>Saved since: version 1 to version 2</h3>", page);
        Assert.Contains("<h3>Yours: version 1 to your plan</h3>", page);
        // The conflict page holds the refused plan in an editable box with base 2, so saving it
        // again succeeds unless yet another version has come in.
        Assert.Contains("<input type=\"hidden\" name=\"base\" value=\"2\"><textarea name=\"plan\" rows=\"6\" cols=\"100\">" +
            System.Text.Encodings.Web.HtmlEncoder.Default.Encode(Admob) + "</textarea><p><button type=\"submit\">Save mine anyway</button>", page);
        Assert.Equal(Unity, backend.Store.Plan("and.hobnail"));
        Assert.Equal(Admob, backend.Store.Plan("new.app"));
    }

    /// <summary>
    /// A value that cannot be read gives 400 and names the parameter; a readable one that points at
    /// nothing gives 404. The long number is 400 because it does not fit in 64 bits, and %01
    /// decodes to a control character.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> HostileQueries => new()
    {
        { "/diff?from=1&to=2", HttpStatusCode.NotFound, "There is no version 2." },
        { "/diff?from=abc&to=1", HttpStatusCode.BadRequest, "from: not a version number" },
        { "/diff?from=1", HttpStatusCode.BadRequest, "to: not a version number" },
        { "/diff?from=1&to=-1", HttpStatusCode.BadRequest, "to: not a version number" },
        { "/diff?from=1&to=99999999999999999999", HttpStatusCode.BadRequest, "to: not a version number" },
        { "/diff?draft=7", HttpStatusCode.NotFound, "There is no such draft." },
        { "/drafts/7", HttpStatusCode.NotFound, "There is no draft 7." },
        { "/plan/history?app=nope", HttpStatusCode.NotFound, "App nope has no plan of its own." },
        { "/plan/history?app=%01", HttpStatusCode.BadRequest, "app: has a control character" },
        { "/plan/history", HttpStatusCode.BadRequest, "app: missing" },
        { "/plan/diff?app=other&from=1&to=1", HttpStatusCode.NotFound, "App other has no such plan versions." },
        { "/plan/diff?app=*&from=1&to=x", HttpStatusCode.BadRequest, "to: not a version number" },
    };

    [Theory]
    [MemberData(nameof(HostileQueries))]
    public async Task ABadQueryIsAnsweredWithAPageThatSaysWhy(string path, HttpStatusCode expected, string message)
    {
        var (status, page) = await backend.Get(backend.Designer(), path);

        Assert.Equal(expected, status);
        // The message is encoded as the page encodes it and is closed by the tag, so it must match
        // in full, not just at its start.
        Assert.Contains("<p class=\"refused\">" + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(message) + "</p>", page);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task TheDiffOfTwoVersionsShowsTheChangedLinesOnly(DbKind kind)
    {
        On(kind);
        await backend.Publish(backend.Designer(), ShippedDataTests.ReadShipped().Replace("\"watch_ad_reward\": 5", "\"watch_ad_reward\": 6"), "six");

        var (status, page) = await backend.Get(backend.Designer(), "/diff?from=1&to=2");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<h2>Version 1 to version 2</h2><p class=\"diff-summary\">From version 1 to version 2: 1 line added, 1 line removed.", page);
        // The cells are the old line number, the new line number, the sign and the text. A removed
        // line has no new number and an added line no old one.
        Assert.Contains("<tr class=\"del\"><td>3</td><td></td><td class=\"sign\">-</td><td class=\"text\">    &quot;watch_ad_reward&quot;: 5,</td></tr>" +
            "<tr class=\"add\"><td></td><td>3</td><td class=\"sign\">+</td><td class=\"text\">    &quot;watch_ad_reward&quot;: 6,</td></tr>", page);
        Assert.Matches("<tr class=\"fold\"><td colspan=\"4\">\\d+ unchanged lines</td></tr></table>", page);
    }

    /// <summary>
    /// Columns count from 1 and point at the offending place. The first text is 15 characters long,
    /// so its missing rest is reported at column 16, and a leading byte order mark counts as one
    /// more, giving 17. A wrong value is reported where the value begins; a missing member where
    /// its object opens.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "{\"game_data\": {", "(line 1, column 16)" },
        { "\uFEFF{\"game_data\": {", "(line 1, column 17)" },
        { "{\n  \"game_data\": {\n    \"watch_ad_reward\": 5,,\n  }\n}", "',' is an invalid start of a property name. Expected a '\"'. (line 3, column 26)" },
        { "{\n\"game_data\": {\"watch_ad_reward\": 5}\n}", "\"alchemy\": missing member \"alchemy\" (line 2, column 14)" },
        { "{\"game_data\": 5}", "no \"game_data\" object (line 1, column 15)" },
        { "[]", "the root is not an object (line 1, column 1)" },
        { ShippedDataTests.ReadShipped().Replace("\"hat_shuffle_timer\": 3600", "\"hat_shuffle_timer\": \"x\""), "\"hat_shuffle_timer\": expected a number (line 5, column 26)" },
        { ShippedDataTests.ReadShipped().Replace("\"wall_prize_factor\": 8", "\"wall_prize_factor\": 1e400"), "a number is out of the float range (line 6, column 42)" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public async Task ARefusedDocumentNamesTheLineAndColumnAndTheDraftStays(string document, string where)
    {
        var (status, page) = await backend.Post(backend.Designer(), "/config", ("document", document), ("note", "bad"), ("base", "1"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Takes the message together with the quoted source line after it. If the page lacks
        // either, Value is empty and the next assertion fails.
        string beside = Regex.Match(page, "<div id=\"document-message\"><p class=\"refused\">Not published: ([^<]*)</p><pre class=\"at-line\">line (\\d+): ").Value;
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(where) + "</p>", beside);
        // The refused text stays in the editor, encoded but otherwise as posted.
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(document) + "</textarea>", page);
        Assert.Single(backend.Store.Versions(10));
    }

    public static TheoryData<string, string> BadPlans => new()
    {
        { "[\n  {\"network\": 5, \"ad_id\": \"a\", \"settings\": {}}\n]", "entry 1: \"network\" must be a text of 1 to 32 characters (line 2, column 4)" },
        { "[\n  {\"network\": \"x\",\n \"ad_id\": \"a\"}\n]", "entry 1: \"settings\" must be an object (line 2, column 3)" },
        { "[1,\n 2", "not JSON: '2' is an invalid end of a number. Expected a delimiter. (line 2, column 3)" },
        { "[{\"network\": \"unityads\", \"ad_id\": \"a\",\n  \"settings\": {\"game_id\": 3}}]", "entry 1: \"settings\": \"game_id\" must be a text, not a number (line 2, column 3)" },
        { "[{\"network\": \"unityads\", \"ad_id\": \"a\", \"settings\": {\"game_id\": \"g\"}},\n {\"network\": \"admob\", \"ad_id\": \"a\", \"settings\": {}}]", "entry 2: \"ad_id\" a is used twice (line 2, column 23)" },
    };

    [Theory]
    [MemberData(nameof(BadPlans))]
    public void ARefusedPlanNamesTheLineAndColumn(string plan, string message)
    {
        // Calls the check directly, without a backend or a page.
        Assert.False(PlanDocument.TryNormalise(plan, out _, out var error));
        // The position ends the message, so EndsWith pins it while leaving the words in front of
        // the expected text open.
        Assert.EndsWith(message, error);
    }
}
