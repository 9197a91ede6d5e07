using System.Globalization;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>
/// Players of known behaviour, to check the rollouts' figures against the truth. Each plays 1 to 4
/// sessions and between half and one and a half times 600 seconds (so 600 on average), and watches a
/// sponsor break with a chance of 0.3; a variant's players play <c>1 + effect</c> times as long. Over
/// the game's real requests against a backend, or straight into the sums in memory for many repeats.
/// </summary>
internal static class SyntheticPlayers
{
    public const string App = "and.hobnail";
    public const double MeanPlay = 600;

    public readonly record struct Behaviour(int Sessions, long Play, bool Watches);

    public static Behaviour Draw(Random rng, int arm, double effect)
    {
        double factor = arm > 0 ? 1 + effect : 1;
        return new Behaviour(1 + rng.Next(4), (long)(MeanPlay * factor * (0.5 + rng.NextDouble())), rng.NextDouble() < 0.3);
    }

    /// <summary>Plays <paramref name="players"/> players against the backend at <paramref name="client"/>'s
    /// address with the requests the game sends (settings.php a session, one stats.php ping with the
    /// play time, ads.php, and ad.php with the player's id when they watch), several players at once.
    /// The arm each is in is asked of <paramref name="store"/>, as the server itself decides it.</summary>
    public static async Task Play(HttpClient client, Store store, int players, double effect, int seed)
    {
        var rng = new Random(seed);
        var plan = Enumerable.Range(0, players).Select(i =>
        {
            string user = "S-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + i.ToString(CultureInfo.InvariantCulture);
            int arm = store.ArmOf(App, user) is { } a ? a.Arm : -1;
            return (user, Draw(rng, arm, effect));
        }).ToList();
        await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (p, cancel) =>
        {
            var (user, b) = p;
            string ids = "user_id=" + Uri.EscapeDataString(user) + "&ver=11.0.2";
            for (int s = 0; s < b.Sessions; s++)
                await Send(client, "settings.php?app=" + App + "&" + ids, cancel);
            await Send(client, "stats.php?app=" + App + "&" + ids + "&duration=" + b.Play.ToString(CultureInfo.InvariantCulture) + "&level=0&rated=False", cancel);
            await Send(client, "ads.php?app_id=" + App + "&" + ids.Replace("ver=", "var=", StringComparison.Ordinal), cancel);
            if (b.Watches)
                await Send(client, "ad.php?ad_id=sponsor-unity&action=watched&user_id=" + Uri.EscapeDataString(user), cancel);
        });
        Assert.True(store.Reports.Flush(TimeSpan.FromSeconds(30)), "the reports were not written");
    }

    private static async Task Send(HttpClient client, string path, CancellationToken cancel)
    {
        using var response = await client.GetAsync(path, cancel);
        Assert.True(response.IsSuccessStatusCode, path + ": " + (int)response.StatusCode);
    }

    /// <summary>The same players counted straight into an arm's sums (control and one variant of
    /// <paramref name="perArm"/> players each), and their figures.</summary>
    public static List<Figure> InMemory(Random rng, int perArm, double effect, int minPlayers)
    {
        var totals = new ExperimentTotals();
        const string day = "2025-03-01";
        for (int arm = 0; arm < 2; arm++)
        {
            for (int i = 0; i < perArm; i++)
            {
                var b = Draw(rng, arm, effect);
                ExperimentPlayer? p = null;
                for (int s = 0; s < b.Sessions; s++)
                    p = totals.Add(p, arm, ReportKind.Session, day);
                p = totals.Add(p, arm, ReportKind.Ping, day, played: b.Play);
                if (b.Watches)
                    totals.Add(p, arm, ReportKind.AdOutcome, day, action: "watched");
            }
        }
        return RolloutFigures.Compute(totals.Arms.Values, totals.Cohorts.Values, "2025-03-02", minPlayers);
    }

    /// <summary>How many players a test plays against a server: more when HOBNAIL_SYNTHETIC_PLAYERS
    /// says so (scripts/rollout-players runs the same tests larger).</summary>
    public static int Count(int usual) =>
        int.TryParse(Environment.GetEnvironmentVariable("HOBNAIL_SYNTHETIC_PLAYERS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : usual;
}
