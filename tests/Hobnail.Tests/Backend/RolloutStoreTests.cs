/*
 * Tests the rollout methods of Store directly, without HTTP, on a fresh database per test. A
 * rollout is created with shares listing control first; a player's bucket for that rollout picks
 * an arm, and the arm's version decides the document, with the published version for players
 * outside. Methods report a refusal by their result, as a problem text or false, so the tests
 * check both that result and that the stored state stayed as it was. Version and rollout numbers
 * are written out, which makes the order of creating and publishing within a test significant.
 */
using System.Diagnostics;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>Rollouts in the store, on both databases: what each player is served, one live rollout per
/// app, the changes of its life and the refusals that change nothing; another process on the same
/// database serves each change within the refresh.</summary>
public sealed class RolloutStoreTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const string App = "and.hobnail";
    private const string Variant = "{\"game_data\": {\"variant\": 1}}";
    private const string Second = "{\"game_data\": {\"variant\": 2}}";

    /// <summary>
    /// One variant, so a rollout made from it has two arms: control as 0 and this as 1.
    /// </summary>
    private static readonly Store.RolloutVariant[] One = { new("six", Variant) };

    /// <summary>A player in each arm of the rollout and one in none (empty when the arms cover everyone), found by their buckets.</summary>
    private static (string Control, string Enabled, string Outside) Players(long rollout, double[] shares)
    {
        // When the shares fill everything no player can land outside, and the search would never
        // end; the empty string marks that place as already settled. An arm with a share of zero
        // would keep the loop running in the same way, so callers pass shares above zero.
        string? control = null, enabled = null, outside = shares.Sum() >= 1 ? "" : null;
        for (int i = 0; control == null || enabled == null || outside == null; i++)
        {
            string p = "p-" + i;
            // The first player found for a place is kept, so the result is the same on each run
            // for the same rollout and shares.
            switch (Assignment.Arm(Assignment.Bucket(p, rollout), shares))
            {
                case 0: control ??= p; break;
                case 1: enabled ??= p; break;
                case -1: outside ??= p; break;
            }
        }
        return (control, enabled, outside);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void EachPlayerIsServedTheirArmsDocumentAndOutsidersThePublishedOne(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        string published = store.CurrentDocument().Document;

        // The fifth argument is the version the variants were drafted from, which must be the one
        // published now.
        var (id, problem) = store.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.1, 0.1 }, 1, "ann");

        Assert.Null(problem);
        var (control, enabled, outside) = Players(id, new[] { 0.1, 0.1 });
        Assert.Equal(Variant, store.DocumentFor(App, enabled));
        Assert.Equal(published, store.DocumentFor(App, control));
        Assert.Equal(published, store.DocumentFor(App, outside));
        // The arm belongs to the app as well as the player: the same id under another app is in no
        // rollout.
        Assert.Equal(published, store.DocumentFor("other.app", enabled));
        Assert.Equal((id, 1), store.ArmOf(App, enabled));
        Assert.Equal((id, 0), store.ArmOf(App, control));
        Assert.Null(store.ArmOf(App, outside));
        var r = store.RunningRollout(App)!;
        Assert.Equal((App, "rollout", "running", 1L, "ann"), (r.App, r.Kind, r.Status, r.BaseVersion, r.CreatedBy));
        // Control points at the base version 1 itself, while the variant's document was stored as
        // a new version 2 when the rollout was created.
        Assert.Equal(new[] { new RolloutArm(0, "control", 1, 0.1), new RolloutArm(1, "six", 2, 0.1) }, r.Arms);
        // The variant is kept as a version, not published.
        Assert.Equal(1, store.CurrentDocument().Id);
        Assert.Equal(new[] { "2|variant six of rollout 1 (not published)|ann" }, db.Rows("SELECT id, note, published_by FROM config_versions WHERE id = 2"));
        Assert.Equal(Variant, store.ArmDocument(id, 1));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void PauseResumeStopAndPromoteChangeWhatIsServed(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        string published = store.CurrentDocument().Document;
        long id = store.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.5, 0.5 }, 1, "ann").Id;
        string enabled = Players(id, new[] { 0.5, 0.5 }).Enabled;

        // The calls answer whether they changed something: pausing a running rollout is true,
        // pausing it again below is false and leaves the first reason standing.
        Assert.True(store.PauseRollout(id, "sessions fell", "guard"));
        Assert.Equal(published, store.DocumentFor(App, enabled));
        // A paused rollout no longer counts as running, though it can still be read by its number.
        Assert.Null(store.RunningRollout(App));
        Assert.Equal(("paused", "sessions fell (by guard)"), (store.Rollout(id)!.Status, store.Rollout(id)!.Reason));
        Assert.False(store.PauseRollout(id, "again", "ann"));

        Assert.True(store.ResumeRollout(id, "ann"));
        Assert.Equal(Variant, store.DocumentFor(App, enabled));

        // Null means promoted. The arguments after the rollout are the arm to promote and the
        // version the caller believes is published.
        Assert.Null(store.PromoteRollout(id, 1, 1, "ann"));
        // Promotion publishes the version already stored for the arm, number 2, and adds no copy
        // under a new number.
        Assert.Equal((2L, Variant), store.CurrentDocument());
        Assert.Equal("promoted", store.Rollout(id)!.Status);
        Assert.Null(store.RunningRollout(App));
        // The expected version is given as 2, the right one by now, so the refusal can only come
        // from the rollout's own state.
        Assert.Equal("rollout 1 is promoted already", store.PromoteRollout(id, 1, 2, "ann"));
        Assert.False(store.StopRollout(id, "late", "ann"));

        // A promoted rollout frees the app for a new one, which has to start from version 2.
        long next = store.CreateRollout(App, Store.RolloutKind.Rollout, new Store.RolloutVariant[] { new("two", Second) }, new[] { 0.5, 0.5 }, 2, "ann").Id;
        string enabledNext = Players(next, new[] { 0.5, 0.5 }).Enabled;
        Assert.Equal(Second, store.DocumentFor(App, enabledNext));
        Assert.True(store.StopRollout(next, "stopped", "ann"));
        // Back to the promoted variant: version 2 stayed published throughout, and the stopped
        // rollout's own version was never published.
        Assert.Equal(Variant, store.DocumentFor(App, enabledNext));
        Assert.Equal((2L, Variant), store.CurrentDocument());
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void WideningKeepsTheEnabledEnabledAndAShrinkIsRefused(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        long id = store.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.05, 0.05 }, 1, "ann").Id;
        // About a twentieth of these players should be enabled. The pattern also passes over those
        // outside the rollout, whose arm is null.
        var before = Enumerable.Range(0, 2000).Select(i => "w-" + i).Where(p => store.ArmOf(App, p) is (_, 1)).ToList();

        // Control may be smaller than the enabled group when it takes all that is left: 70 %
        // enabled leaves 30 %. Both arms grow from 5 %, so nobody already enabled has to move.
        Assert.Null(store.WidenRollout(id, new[] { 0.3, 0.7 }));

        // Without this the check of all players below would also pass on an empty list.
        Assert.NotEmpty(before);
        Assert.All(before, p => Assert.Equal(Variant, store.DocumentFor(App, p)));
        Assert.Equal(new[] { 0.3, 0.7 }, store.Rollout(id)!.Arms.Select(a => a.Share));
        // Equal shares of 20 % are valid in themselves; the refusal comes from comparing them with
        // the stored 30 % and 70 %.
        Assert.Equal("group six would shrink from 70 % to 20 %; a rollout only widens", store.WidenRollout(id, new[] { 0.2, 0.2 }));
        // Here the enabled group grows, but control would be 10 % where 20 % is still free, so it
        // is neither as large as the enabled group nor all that is left.
        Assert.Equal("a rollout's control group is as large as its enabled group", store.WidenRollout(id, new[] { 0.1, 0.8 }));
        Assert.Equal(new[] { 0.3, 0.7 }, store.Rollout(id)!.Arms.Select(a => a.Share));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void ASecondRolloutOfAnAppAndAStaleBaseAreRefusedAndKeepNothing(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        long first = store.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.1, 0.1 }, 1, "ann").Id;

        // A refusal gives rollout number 0 with the problem, and the text names the rollout in the
        // way and its status.
        Assert.Equal((0L, "app and.hobnail has running rollout 1 already; stop or promote it first (one at a time per app)"),
            store.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.1, 0.1 }, 1, "bob"));
        // Pausing does not free the app, since a paused rollout may be resumed.
        store.PauseRollout(first, "paused", "ann");
        Assert.Equal((0L, "app and.hobnail has paused rollout 1 already; stop or promote it first (one at a time per app)"),
            store.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.1, 0.1 }, 1, "bob"));
        // This uses an app with no rollout yet, so the stale base is the only thing left to
        // refuse.
        Assert.Equal((0L, "the drafts were made for version 7, and version 1 is published now"),
            store.CreateRollout("other.app", Store.RolloutKind.Rollout, One, new[] { 0.1, 0.1 }, 7, "bob"));
        // Another app has its own.
        Assert.Null(store.CreateRollout("other.app", Store.RolloutKind.Rollout, One, new[] { 0.1, 0.1 }, 1, "bob").Problem);

        // The refused attempts left no rollout rows and used up no numbers.
        Assert.Equal(new[] { "1|and.hobnail|paused", "2|other.app|running" }, db.Rows("SELECT id, app, status FROM rollouts ORDER BY id"));
        // Version 1 and one variant for each of the two accepted rollouts make three; a refused
        // attempt that had stored its variant would raise the count.
        Assert.Equal(new[] { "3" }, db.Rows("SELECT COUNT(*) FROM config_versions"));
        // A publish since the rollout began: promoting it would throw that away.
        long published = store.Publish("{\"game_data\": {}}", "meanwhile");
        // The caller's view is up to date at version 4, yet the rollout began from 1. This is a
        // separate check from the outdated page below.
        Assert.Equal("version 4 has been published since the rollout began from version 1; promoting would throw it away. Stop this rollout and start one from a draft of the published version",
            store.PromoteRollout(2, 1, published, "bob"));
        // Both objections apply here, and the outdated page is reported first. In the next case
        // the missing variant is likewise reported ahead of the changed base.
        Assert.Equal("the page showed version 1 as published, and version 4 is published now; reload the page", store.PromoteRollout(2, 1, 1, "bob"));
        Assert.Equal("rollout 2 has no variant 2", store.PromoteRollout(2, 2, published, "bob"));
        Assert.Equal("there is no rollout 9", store.PromoteRollout(9, 1, published, "bob"));
        // After four refused promotions the rollout still runs and the published version has not
        // moved.
        Assert.Equal("running", store.Rollout(2)!.Status);
        Assert.Equal(published, store.CurrentDocument().Id);
    }

    /// <summary>
    /// A rollout's control must equal the enabled share or take all that is left, so 0.3 with 0.7
    /// and even 0 with 1 pass, while 0.1 with 0.2 does not. An experiment gives control no such
    /// exception: a share of 0 is refused. Its groups may differ in size, but none may exceed an
    /// equal part of all players: with three groups 0.4 is above 33.33 %, although the shares add
    /// up to 1.
    /// </summary>
    [Theory]
    [InlineData(Store.RolloutKind.Rollout, new[] { 0.1, 0.2 }, "a rollout's control group is as large as its enabled group")]
    [InlineData(Store.RolloutKind.Rollout, new[] { 0.0005, 0.0005 }, "each group is at least 0.1 % of players")]
    [InlineData(Store.RolloutKind.Rollout, new[] { 0.3, 0.7 }, null)]
    [InlineData(Store.RolloutKind.Rollout, new[] { 0.0, 1.0 }, null)]
    [InlineData(Store.RolloutKind.Rollout, new[] { 0.001, 1.0 }, "the control and the enabled group together are more than all players")]
    [InlineData(Store.RolloutKind.Experiment, new[] { 0.0, 0.2, 0.2 }, "each group is at least 0.1 % of players")]
    [InlineData(Store.RolloutKind.Experiment, new[] { 0.3, 0.3, 0.4 }, "with 3 groups each group is at most 33.33 % of players")]
    [InlineData(Store.RolloutKind.Experiment, new[] { 0.1, 0.2, 0.3 }, null)]
    public void SharesAreCheckedForTheKind(string kind, double[] shares, string? problem) =>
        Assert.Equal(problem, Store.SharesProblem(kind, shares));

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void AnExperimentServesEachVariantInItsLane(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        var variants = new Store.RolloutVariant[] { new("a", Variant), new("b", Second) };

        Assert.Equal((0L, "an experiment has two to four drafts"), store.CreateRollout(App, Store.RolloutKind.Experiment, One, new[] { 0.2, 0.2 }, 1, "ann"));
        // Three shares for two variants, because control takes the first. Together they cover 90 %
        // and leave a tenth of players outside.
        long id = store.CreateRollout(App, Store.RolloutKind.Experiment, variants, new[] { 0.3, 0.3, 0.3 }, 1, "ann").Id;

        // Players are grouped by arm, with -1 for those outside, and each group is reduced to its
        // distinct documents. A list of exactly one then proves that the whole group is served the
        // same; a group without players would fail at the lookup.
        var served = Enumerable.Range(0, 3000).Select(i => "e-" + i)
            .GroupBy(p => store.ArmOf(App, p)?.Arm ?? -1).ToDictionary(g => g.Key, g => g.Select(p => store.DocumentFor(App, p)).Distinct().ToList());
        Assert.Equal(new[] { store.CurrentDocument().Document }, served[0]);
        Assert.Equal(new[] { Variant }, served[1]);
        Assert.Equal(new[] { Second }, served[2]);
        Assert.Equal(new[] { store.CurrentDocument().Document }, served[-1]);
        // The variants are stored in the order given, right after the published version 1.
        Assert.Equal(new[] { "control|1", "a|2", "b|3" }, store.Rollout(id)!.Arms.Select(a => a.Name + "|" + a.Version));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void AnotherStoreOnTheDatabaseServesEachChangeAtItsNextLook(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        // Both stores are opened before the rollout exists, so the second one can't have picked it
        // up while opening and has to notice it later.
        using var writer = new Store(db.Database);
        using var other = new Store(db.Database);
        long id = writer.CreateRollout(App, Store.RolloutKind.Rollout, One, new[] { 0.5, 0.5 }, 1, "ann").Id;
        string enabled = Players(id, new[] { 0.5, 0.5 }).Enabled;
        string published = writer.CurrentDocument().Document;

        // The steps build on each other and the expected document alternates, so an answer left
        // from the step before can't pass for the new one. The first change does nothing, as the
        // rollout created above is itself what the other store must find.
        foreach (var (change, expected) in new (Action, string)[]
                 {
                     (() => { }, Variant),
                     (() => writer.PauseRollout(id, "paused", "ann"), published),
                     (() => writer.ResumeRollout(id, "ann"), Variant),
                     (() => writer.StopRollout(id, "stopped", "ann"), published),
                 })
        {
            change();
            var clock = Stopwatch.StartNew();
            // The poll runs once a second; the bound only ends a failing test.
            while (other.DocumentFor(App, enabled) != expected && clock.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            // Asked afresh after the wait, so a store that ran out of time fails here with both
            // documents shown.
            Assert.Equal(expected, other.DocumentFor(App, enabled));
            output.WriteLine("seen by the other store after " + clock.ElapsedMilliseconds + " ms");
        }
    }
}
