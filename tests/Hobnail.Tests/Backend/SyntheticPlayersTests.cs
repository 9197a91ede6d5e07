using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The rollouts' figures against players whose behaviour is known: a real effect found
/// through the server's own requests, a variant that plays less paused by the guard, and no effect
/// covered by the interval in about 95 % of repeated runs.</summary>
public sealed class SyntheticPlayersTests
{
    [Fact]
    public async Task PlayersOfAVariantWhoPlayLongerShowADifferenceWhoseIntervalExcludesZero()
    {
        await using var backend = await LoopbackBackend.Start();
        var rollout = TestRollouts.Start(backend.Store);
        using var client = new HttpClient { BaseAddress = new Uri(backend.Url) };

        await SyntheticPlayers.Play(client, backend.Store, SyntheticPlayers.Count(600), effect: 0.2, seed: 11);

        var figures = backend.Store.Figures(rollout.Id);
        var play = figures.Single(f => f.Arm == 1 && f.Name == RolloutFigures.DailyPlay);
        Assert.True(play.Enough);
        Assert.True(play.DiffLow > 0, "the interval reaches zero: " + RolloutFigures.Text(play));
        // The truth is 120 seconds more a day.
        Assert.InRange(play.Diff!.Value, 80, 160);
        // Sessions and watching are the same in both arms.
        var sessions = figures.Single(f => f.Arm == 1 && f.Name == RolloutFigures.Sessions);
        Assert.InRange(0, sessions.DiffLow!.Value, sessions.DiffHigh!.Value);
        var watchers = figures.Single(f => f.Arm == 0 && f.Name == RolloutFigures.Watchers);
        Assert.InRange(0.3, watchers.Low, watchers.High);
        Assert.Equal("running", backend.Store.Rollout(rollout.Id)!.Status);
    }

    [Fact]
    public async Task AVariantWhosePlayersPlayLessIsPausedSayingWhy()
    {
        await using var backend = await LoopbackBackend.Start();
        backend.Store.GuardEvery = TimeSpan.Zero;
        var rollout = TestRollouts.Start(backend.Store);
        using var client = new HttpClient { BaseAddress = new Uri(backend.Url) };

        await SyntheticPlayers.Play(client, backend.Store, SyntheticPlayers.Count(600), effect: -0.2, seed: 12);

        var after = backend.Store.Rollout(rollout.Id)!;
        Assert.Equal("paused", after.Status);
        Assert.StartsWith("variant 1's play seconds per player per day played is ", after.Reason, StringComparison.Ordinal);
        Assert.EndsWith("more than the 5 % margin below control (by guard rail)", after.Reason, StringComparison.Ordinal);
        // Paused, the players' further requests are in no arm.
        Assert.Null(backend.Store.ArmOf(SyntheticPlayers.App, "S-12-0"));
    }

    [Fact]
    public void WithoutAnEffectTheIntervalCoversZeroInAboutNineteenRunsOfTwenty()
    {
        var rng = new Random(2024);
        int playCovered = 0, sessionsCovered = 0, watchersCovered = 0;
        const int runs = 200;
        for (int run = 0; run < runs; run++)
        {
            var figures = SyntheticPlayers.InMemory(rng, 200, effect: 0, minPlayers: 100);
            bool Covers(string name) => figures.Single(f => f.Arm == 1 && f.Name == name) is { DiffLow: <= 0, DiffHigh: >= 0 };
            playCovered += Covers(RolloutFigures.DailyPlay) ? 1 : 0;
            sessionsCovered += Covers(RolloutFigures.Sessions) ? 1 : 0;
            watchersCovered += Covers(RolloutFigures.Watchers) ? 1 : 0;
        }
        // 190 expected; 181 to 198 is three standard deviations of 200 runs each way.
        Assert.InRange(playCovered, 181, 198);
        Assert.InRange(sessionsCovered, 181, 198);
        Assert.InRange(watchersCovered, 181, 198);
    }

    [Fact]
    public void WithAnEffectTheIntervalExcludesZeroInNearlyEveryRun()
    {
        var rng = new Random(2025);
        int found = 0;
        for (int run = 0; run < 200; run++)
        {
            var play = SyntheticPlayers.InMemory(rng, 200, effect: 0.2, minPlayers: 100).Single(f => f.Arm == 1 && f.Name == RolloutFigures.DailyPlay);
            found += play.DiffLow > 0 ? 1 : 0;
        }
        // 120 seconds against a standard error of about 18: found all but never.
        Assert.InRange(found, 198, 200);
    }
}
