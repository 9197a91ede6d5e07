/*
 * Posts the dashboard's rollout forms to an in-process backend and checks three things after each:
 * the answer's status and text, the document players are served, and the rows stored. Drafts go
 * straight into the store, Start posts the form that begins a rollout, and later posts go to paths
 * under /rollouts/1. PlayerIn uses the same Assignment code to find an id for a wanted group, so
 * the tests need no fixed ids. The two tables of refused forms depend on the order in which their
 * tests save drafts, because they name drafts by number.
 */
using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>Rollouts through the dashboard: settings.php answers each player with their group's
/// document, every change is audited, and a hostile or stale form changes nothing and says why.</summary>
public sealed class RolloutEndpointTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each begins with version 1
    /// published, no rollouts and an empty audit log. The literal ids 1, 2 and 3 below rest on
    /// that.
    /// </summary>
    private readonly BackendFactory backend = new();

    public void Dispose() => backend.Dispose();

    private static readonly string Seven = ConfigDocs.With("\"watch_ad_reward\": 7");
    private static readonly string Nine = ConfigDocs.With("\"watch_ad_reward\": 9");

    /// <summary>
    /// Saving a draft this way leaves no audit row, which lets the tests compare the whole log with
    /// the rollout changes alone. Drafts are numbered from 1 in the order saved.
    /// </summary>
    private long Draft(string name, string document, long basedOn = 1) => backend.Store.SaveDraft(null, name, "", basedOn, document, "ann");

    /// <summary>
    /// Asks with the client that has no token, as a game would; the same client is turned away from
    /// the rollout forms.
    /// </summary>
    private async Task<string> Served(string player) =>
        (await backend.Get(backend.Client(), "/settings.php?app=and.hobnail&user_id=" + player + "&ver=11.0.2")).Body;

    /// <summary>
    /// Takes pairs and not a dictionary because an experiment sends the key "draft" more than once.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> Start(params (string Key, string Value)[] form) =>
        backend.Post(backend.Designer(), "/rollouts", form);

    /// <summary>A player of each group, and one in none, for the rollout's shares.</summary>
    private static string PlayerIn(long rollout, double[] shares, int arm) =>
        Enumerable.Range(0, 100_000).Select(i => "U-" + i).First(p => Assignment.Arm(Assignment.Bucket(p, rollout), shares) == arm);

    /// <summary>
    /// Follows one rollout from start to promotion and reads settings.php between the steps, then
    /// compares the complete audit log.
    /// </summary>
    [Fact]
    public async Task SettingsAnswersEachGroupWithItsDocumentAndEveryChangeIsAudited()
    {
        long draft = Draft("seven", Seven);
        string published = await Served("anyone");

        var (status, page) = await Start(("app", "and.hobnail"), ("base", "1"), ("draft", draft.ToString()), ("share", "10"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Started: control 10 %, seven 10 %. The others keep version 1.", page);
        // One share per group as a fraction, control first: group 0 is control, 1 is the variant,
        // and -1 is a player in no group.
        var shares = new[] { 0.1, 0.1 };
        Assert.Equal(Seven, await Served(PlayerIn(1, shares, 1)));
        Assert.Equal(published, await Served(PlayerIn(1, shares, 0)));
        Assert.Equal(published, await Served(PlayerIn(1, shares, -1)));

        Assert.Equal(HttpStatusCode.OK, (await backend.Post(backend.Designer(), "/rollouts/1/widen", ("share", "30"))).Status);
        // The player is still looked up with the 10 % shares although the rollout is now at 30 %.
        // That is the point: whoever was in the group before the widening must be in it
        // afterwards.
        Assert.Equal(Seven, await Served(PlayerIn(1, shares, 1)));
        Assert.Equal(HttpStatusCode.OK, (await backend.Post(backend.Designer(), "/rollouts/1/pause")).Status);
        Assert.Equal(published, await Served(PlayerIn(1, shares, 1)));
        Assert.Equal(HttpStatusCode.OK, (await backend.Post(backend.Designer(), "/rollouts/1/resume")).Status);
        // The form names the group to promote and the version the page showed as published; base 1
        // still holds because starting the rollout did not publish version 2.
        var (promoted, promotedPage) = await backend.Post(backend.Designer(), "/rollouts/1/promote", ("arm", "1"), ("base", "1"));
        Assert.Equal(HttpStatusCode.OK, promoted);
        Assert.Contains("Promoted: version 2 (seven) is published for every player.", promotedPage);
        // A player in no group kept version 1 until now and gets the variant once it is promoted.
        Assert.Equal(Seven, await Served(PlayerIn(1, shares, -1)));

        // Five changes, five rows, in the order made. The before and after columns hold whatever
        // the change affects: versions for start and promote, shares for widen, the status for
        // pause and resume.
        Assert.Equal(new[]
        {
            "test-admin|started rollout 1 of app and.hobnail: control 10 %, seven 10 %|version 1|rollout 1",
            "test-admin|widened rollout 1 to control 30 %, seven 30 %|control 10 %, seven 10 %|control 30 %, seven 30 %",
            "test-admin|paused rollout 1 of app and.hobnail|running|paused",
            "test-admin|resumed rollout 1 of app and.hobnail|paused|running",
            "test-admin|promoted variant seven of rollout 1 to every player as version 2; figures: none measured|version 1|version 2",
        }, backend.Rows("SELECT account, what, version_before, version_after FROM audit_log ORDER BY id"));
    }

    /// <summary>
    /// Two drafts make an experiment, so the refusal at the end speaks of experiment 1 where a
    /// single draft would be called a rollout.
    /// </summary>
    [Fact]
    public async Task StoppingPutsEveryoneBackOnThePublishedVersion()
    {
        long a = Draft("seven", Seven), b = Draft("nine", Nine);
        string published = await Served("anyone");
        Assert.Equal(HttpStatusCode.OK, (await Start(("app", "and.hobnail"), ("base", "1"), ("draft", a.ToString()), ("draft", b.ToString()), ("share", "20"))).Status);
        // Three groups of 20 % leave 40 % of players outside; groups 1 and 2 follow the order of
        // the drafts in the form.
        var shares = new[] { 0.2, 0.2, 0.2 };
        Assert.Equal(Seven, await Served(PlayerIn(1, shares, 1)));
        Assert.Equal(Nine, await Served(PlayerIn(1, shares, 2)));

        var (status, page) = await backend.Post(backend.Designer(), "/rollouts/1/stop");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<span id=\"status\">stopped</span>", page);
        Assert.Equal(published, await Served(PlayerIn(1, shares, 1)));
        Assert.Equal(published, await Served(PlayerIn(1, shares, 2)));
        // Stopped is final. The pause gets Conflict and not BadRequest, as the form itself is well
        // formed and only the state rules it out.
        var (again, refused) = await backend.Post(backend.Designer(), "/rollouts/1/pause");
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Contains("Not paused: experiment 1 is stopped.", refused);
    }

    /// <summary>
    /// Each row is a flat list of key, value, key, value, then the expected message. Draft numbers
    /// follow the saves in the test: 1 seven, 2 nine, 3 old, 4 broken. Some messages are only the
    /// beginning of the full text, such as the one for draft 4, whose reason comes after the colon.
    /// "1e2" would be 100 as a number but is refused for its form, and 40 % for three groups would
    /// need 120 % of the players.
    /// </summary>
    public static TheoryData<string[], string> HostileStarts => new()
    {
        { new[] { "app", "and.hobnail", "base", "1", "draft", "1", "share", "0.05" }, "Not started: the share is not a percentage between 0.1 and 100." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "1", "share", "101" }, "Not started: the share is not a percentage between 0.1 and 100." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "1", "share", "1e2" }, "Not started: the share is not a percentage between 0.1 and 100." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "1", "share", "" }, "Not started: the share is not a percentage between 0.1 and 100." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "1", "draft", "2", "share", "40" }, "Not started: with 3 groups each group is at most 33.33 % of players." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "77", "share", "5" }, "Not started: there is no draft 77." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "x", "share", "5" }, "Not started: a draft is not a draft number." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "1", "draft", "1", "share", "5" }, "Not started: draft 1 is chosen twice." },
        { new[] { "app", "and.hobnail", "base", "1", "share", "5" }, "Not started: choose one draft (a rollout) or two to four drafts (an experiment)." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "3", "share", "5" }, "Not started: draft 3 (old) was edited from version 0, and version 1 is published now; open the draft, bring it up to date and save it again." },
        { new[] { "app", "and.hobnail", "base", "1", "draft", "4", "share", "5" }, "Not started: the game would refuse draft 4 (broken): " },
        { new[] { "app", "and.hobnail", "draft", "1", "share", "5" }, "Not started: the form does not say which version was published; reload the page." },
        { new[] { "app", "and.hobnail", "base", "9", "draft", "1", "share", "5" }, "Not started: the drafts were made for version 9, and version 1 is published now." },
        { new[] { "app", "", "base", "1", "draft", "1", "share", "5" }, "Not started: the app id is " },
    };

    /// <summary>
    /// Saves the same four drafts for each row, so that a row can name a good, an outdated, an
    /// unreadable or a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileStarts))]
    public async Task AHostileOrStaleStartIsRefusedAndStartsNothing(string[] fields, string message)
    {
        Draft("seven", Seven);
        Draft("nine", Nine);
        // Based on version 0 while version 1 is published, which makes this draft out of date from
        // the start.
        Draft("old", Seven, basedOn: 0);
        Draft("broken", "{\"game_data\": ");
        // Pairs up the flat list: eight strings become four fields, with entry 2i as the key and
        // 2i + 1 as the value. Repeated keys and their order survive.
        var form = Enumerable.Range(0, fields.Length / 2).Select(i => (fields[2 * i], fields[2 * i + 1])).ToArray();

        var (status, page) = await Start(form);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The page encodes its text for HTML, so the message is encoded the same way before the
        // search.
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(message), page);
        Assert.Empty(backend.Store.Rollouts(10));
        // Starting a rollout stores its drafts as new versions. A count of 1 shows that a refused
        // start left none behind, even where the first draft was good and a later one was not.
        Assert.Equal(new[] { "1" }, backend.Rows("SELECT COUNT(*) FROM config_versions"));
        Assert.Empty(backend.Rows("SELECT what FROM audit_log"));
    }

    /// <summary>
    /// Sends the same valid form twice. The second is refused only because the app has a rollout
    /// running, and the message has to name which.
    /// </summary>
    [Fact]
    public async Task ASecondRolloutOfTheAppIsRefusedWithWhichOneRuns()
    {
        long draft = Draft("seven", Seven);
        await Start(("app", "and.hobnail"), ("base", "1"), ("draft", draft.ToString()), ("share", "5"));

        var (status, page) = await Start(("app", "and.hobnail"), ("base", "1"), ("draft", draft.ToString()), ("share", "5"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("Not started: app and.hobnail has running rollout 1 already; stop or promote it first (one at a time per app).", page);
        Assert.Single(backend.Store.Rollouts(10));
    }

    /// <summary>
    /// Rows are tried against rollout 1 running at 5 %. A form with a missing or impossible value
    /// gets BadRequest, a form that no longer fits the current state gets Conflict, and an unknown
    /// rollout gets NotFound. Group 0 is the control and group 2 does not exist with one draft, so
    /// neither can be promoted.
    /// </summary>
    public static TheoryData<string, string[], HttpStatusCode, string> HostileChanges => new()
    {
        { "/rollouts/1/widen", new[] { "share", "2" }, HttpStatusCode.BadRequest, "Not widened: group seven would shrink from 5 % to 2 %; a rollout only widens." },
        { "/rollouts/1/widen", new[] { "share", "lots" }, HttpStatusCode.BadRequest, "Not widened: the share is not a percentage between 0.1 and 100." },
        { "/rollouts/1/promote", new[] { "arm", "0", "base", "1" }, HttpStatusCode.BadRequest, "Not promoted: the form names no variant of rollout 1." },
        { "/rollouts/1/promote", new[] { "arm", "2", "base", "1" }, HttpStatusCode.BadRequest, "Not promoted: the form names no variant of rollout 1." },
        { "/rollouts/1/promote", new[] { "arm", "1" }, HttpStatusCode.BadRequest, "Not promoted: the form does not say which version was published; reload the page." },
        { "/rollouts/1/promote", new[] { "arm", "1", "base", "5" }, HttpStatusCode.Conflict, "Not promoted: the page showed version 5 as published, and version 1 is published now; reload the page." },
        { "/rollouts/1/resume", new string[0], HttpStatusCode.Conflict, "Not resumed: rollout 1 is running." },
        { "/rollouts/1/compare", new[] { "arm", "1" }, HttpStatusCode.Conflict, "Not compared: the simulator is off on this backend (started with --simulate off)." },
        { "/rollouts/8/stop", new string[0], HttpStatusCode.NotFound, "There is no rollout 8." },
    };

    /// <summary>
    /// Each row gets a freshly started rollout, and a refused change must leave its status, its
    /// share and the published version as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileChanges))]
    public async Task AHostileOrStaleChangeIsRefusedAndChangesNothing(string path, string[] fields, HttpStatusCode expected, string message)
    {
        long draft = Draft("seven", Seven);
        await Start(("app", "and.hobnail"), ("base", "1"), ("draft", draft.ToString()), ("share", "5"));
        var form = Enumerable.Range(0, fields.Length / 2).Select(i => (fields[2 * i], fields[2 * i + 1])).ToArray();

        var (status, page) = await backend.Post(backend.Designer(), path, form);

        // Status and message are compared as one pair, so a failure shows both at once.
        Assert.Equal((expected, true), (status, page.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(message), StringComparison.Ordinal)));
        var r = backend.Store.Rollout(1)!;
        // The share is stored as a fraction, so the 5 % of the form reads 0.05. Arms[1] is the
        // variant, as Arms[0] is the control.
        Assert.Equal(("running", 0.05, 1L), (r.Status, r.Arms[1].Share, backend.Store.CurrentDocument().Id));
        // The one audit row comes from the start; a refused change adds none.
        Assert.Single(backend.Rows("SELECT what FROM audit_log"));
    }

    /// <summary>
    /// Tells apart two refusals: a signed-in viewer gets Forbidden and may still read the page,
    /// while a request with no token gets Unauthorized.
    /// </summary>
    [Fact]
    public async Task AViewersPostIsRefusedAndAViewerSeesThePageWithoutControls()
    {
        long draft = Draft("seven", Seven);
        await Start(("app", "and.hobnail"), ("base", "1"), ("draft", draft.ToString()), ("share", "5"));
        var viewer = backend.WithToken(backend.TokenFor("vic", Role.Viewer));

        var (status, page) = await backend.Post(viewer, "/rollouts/1/stop");
        var (shown, view) = await backend.Get(viewer, "/rollouts/1");

        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Contains("a viewer may look but not change anything", page);
        // Read from the store, since the refusal's text alone would not show that the rollout kept
        // running.
        Assert.Equal("running", backend.Store.Rollout(1)!.Status);
        Assert.Equal(HttpStatusCode.OK, shown);
        Assert.Contains("<span id=\"status\">running</span>", view);
        // The stop form's address must be absent from the page, so a viewer is not offered a
        // control that would be refused.
        Assert.DoesNotContain("/rollouts/1/stop", view);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Post(backend.Client(), "/rollouts/1/stop")).Status);
    }

    /// <summary>
    /// Covers a version published by other means while a rollout runs: the page has to say so, and
    /// promoting has to be refused.
    /// </summary>
    [Fact]
    public async Task ThePageShowsTheGroupsTheChangesAndAPublishSinceItBegan()
    {
        long draft = Draft("seven", Seven);
        // 0.1 is the smallest share the form takes, and it must show as 0.1 % and not be rounded
        // away.
        await Start(("app", "and.hobnail"), ("base", "1"), ("draft", draft.ToString()), ("share", "0.1"));
        // Becomes version 3, because starting the rollout already stored the draft as version 2.
        backend.Store.Publish(Nine, "meanwhile");

        var (status, page) = await backend.Get(backend.Designer(), "/rollouts/1");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<tr><td>control</td><td><a href=\"/config/1\">version 1</a> (as published when it began)</td><td>0.1 %</td></tr>", page);
        Assert.Contains("<tr><td>seven</td><td><a href=\"/config/2\">version 2</a></td><td>0.1 %</td></tr>", page);
        Assert.Contains("Version 3 has been published since this began from version 1", page);
        Assert.Contains("<td class=\"sign\">+</td><td class=\"text\">    &quot;watch_ad_reward&quot;: 7,</td>", page);
        Assert.Contains("No figures yet", page);
        // Base 3 is the version published now, so the check for an outdated page passes. The
        // refusal comes from the other rule: the rollout began from version 1, and promoting
        // version 2 would discard what version 3 brought.
        var (promoted, refused) = await backend.Post(backend.Designer(), "/rollouts/1/promote", ("arm", "1"), ("base", "3"));
        Assert.Equal(HttpStatusCode.Conflict, promoted);
        Assert.Contains("Not promoted: version 3 has been published since the rollout began from version 1; promoting would throw it away.", refused);
        Assert.Equal(3, backend.Store.CurrentDocument().Id);
    }
}
