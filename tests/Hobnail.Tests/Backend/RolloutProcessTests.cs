/*
 * Starts two backend processes on one database and changes rollouts only through the first, signed
 * in, while an ordinary client asks the second for settings. After a change the test polls the
 * second until the expected document arrives, because it learns of changes only through the
 * database. The steps form one chain: each relies on the version, draft and rollout numbers left
 * by those before it, so inserting or reordering a step shifts the ids written into the later
 * requests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Hobnail.Backend;
using Xunit.Abstractions;

namespace Hobnail.Tests.Backend;

/// <summary>Two real backend processes on one database: a player is in the same group in both, and a
/// rollout started, paused, resumed and promoted through one is served so by the other at its next look.</summary>
public sealed class RolloutProcessTests(ITestOutputHelper output)
{
    /// <summary>
    /// The polling and the loop over sixty players send many requests from one address, which lower
    /// limits could refuse.
    /// </summary>
    private const string Unlimited = "100000000";

    private static string Settings(string player) => "settings.php?app=and.hobnail&user_id=" + player + "&ver=11.0.2";

    /// <summary>
    /// Gives back only the status, so a caller sees whether a change was accepted but not the
    /// page's text.
    /// </summary>
    private static async Task<HttpStatusCode> Post(HttpClient client, string path, params (string Key, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await client.PostAsync(path, content);
        return response.StatusCode;
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task TheOtherProcessServesEachGroupAndEachChange(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var home = new Hobnail.Tests.Core.TempFolder();
        string[] options = { "--db", db.Database, "--simulate", "off", "--player-requests", Unlimited, "--address-requests", Unlimited };
        using var first = await BackendProcess.Start(home.path, null, options);
        using var second = await BackendProcess.Start(home.path, null, options);
        using var a = first.Designer(first.Token);
        using var b = second.Client();
        string published = ShippedDocument.Text;
        // The replacement does nothing if the shipped document lacks this exact text; both
        // documents would then be equal and the waits would prove nothing.
        string variant = published.Replace("\"watch_ad_reward\": 5", "\"watch_ad_reward\": 6", StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, await Post(a, "drafts", ("document", variant), ("note", ""), ("base", "1"), ("name", "six")));

        // A refused change says why in one log line.
        Assert.Equal(HttpStatusCode.BadRequest, await Post(a, "rollouts", ("app", "and.hobnail"), ("base", "1"), ("draft", "1"), ("share", "0.01")));
        const string Refusal = "Refused a rollout change by tester on /rollouts: Not started: the share is not a percentage between 0.1 and 100.";
        // The process's output is read separately from its HTTP answer, so the line may arrive
        // after the 400. Once it has, it must be there exactly once.
        var logged = Stopwatch.StartNew();
        while (!first.Output.Contains(Refusal, StringComparison.Ordinal) && logged.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(10);
        Assert.Single(first.Lines(), l => l.Contains(Refusal, StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.OK, await Post(a, "rollouts", ("app", "and.hobnail"), ("base", "1"), ("draft", "1"), ("share", "50")));

        // Every player gets the same document from both processes, and it is their group's.
        var players = Enumerable.Range(0, 60).Select(i => "P-" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        // The bucket depends on the rollout's number as well as the player. The number is 1
        // because the refused attempt above used none up, and a share of 50 leaves two halves.
        // First throws if one of the arms got none of the sixty players.
        string enabled = players.First(p => Assignment.Arm(Assignment.Bucket(p, 1), new[] { 0.5, 0.5 }) == 1);
        string control = players.First(p => Assignment.Arm(Assignment.Bucket(p, 1), new[] { 0.5, 0.5 }) == 0);
        // The second process must have caught up before the loop, which compares its answers
        // without waiting.
        await Until(b, enabled, variant, "started");
        foreach (var p in players)
        {
            string expected = Assignment.Arm(Assignment.Bucket(p, 1), new[] { 0.5, 0.5 }) == 1 ? variant : published;
            Assert.Equal(expected, await a.GetStringAsync(Settings(p)));
            Assert.Equal(expected, await b.GetStringAsync(Settings(p)));
        }

        Assert.Equal(HttpStatusCode.OK, await Post(a, "rollouts/1/pause"));
        // An enabled player is watched here because control is served the published document
        // before and after a pause, so a change could not be seen there.
        await Until(b, enabled, published, "paused");
        Assert.Equal(HttpStatusCode.OK, await Post(a, "rollouts/1/resume"));
        await Until(b, enabled, variant, "resumed");
        Assert.Equal(HttpStatusCode.OK, await Post(a, "rollouts/1/promote", ("arm", "1"), ("base", "1")));
        // Promotion changes nothing for enabled players, so the wait turns to a control player,
        // who now gets the variant as well.
        await Until(b, control, variant, "promoted");

        // The promoted variant is version 2, so the new draft and rollout are based on 2. The
        // draft carries the first document, which makes the next switch visible again.
        Assert.Equal(HttpStatusCode.OK, await Post(a, "drafts", ("document", published), ("note", ""), ("base", "2"), ("name", "back")));
        Assert.Equal(HttpStatusCode.OK, await Post(a, "rollouts", ("app", "and.hobnail"), ("base", "2"), ("draft", "2"), ("share", "100")));
        // At 100 % there is no control group left, so this player is enabled whatever their bucket
        // in rollout 2.
        await Until(b, control, published, "started at 100 %");
        Assert.Equal(HttpStatusCode.OK, await Post(a, "rollouts/2/stop"));
        // Stopping falls back to the published version, which is now the variant and not the
        // document the test began with.
        await Until(b, control, variant, "stopped");
    }

    /// <summary>Waits for the other process to serve the player the document; the bound only ends a failing test.</summary>
    private async Task Until(HttpClient client, string player, string expected, string what)
    {
        // The document is fetched before the clock is looked at, so there is at least one request,
        // and the assertion judges the last answer received.
        var clock = Stopwatch.StartNew();
        string served;
        while ((served = await client.GetStringAsync(Settings(player))) != expected && clock.Elapsed < TimeSpan.FromSeconds(15))
            await Task.Delay(10);
        Assert.True(served == expected, what + ": the other process did not serve the group's document");
        output.WriteLine(what + ": served by the other process after " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
    }
}
