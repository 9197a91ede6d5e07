/*
 * Plays the real game without a window through HeadlessRunner and checks that step length does not
 * change the outcome. Play sets up each comparison run: it starts the game, unlocks cells and
 * returns only what was gained afterwards, so two calls with one seed can be compared directly.
 * The other tests drive a runner themselves to check the save file, the step count, the tour state
 * and refused step lengths. StartPlaying has to succeed before cells are unlocked or time is run.
 */
using Hobnail.Sim;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Sim;

[Collection(StaticStateCollection.Name)]
public sealed class FastForwardTests
{
    /// <summary>
    /// Start amounts are read after the unlocking and subtracted at the end, so setup does not
    /// count towards the result.
    /// </summary>
    private static (double Coins, int Walls) Play(float step, double seconds, int seed = 12345, bool drawEveryStep = false)
    {
        using var run = new HeadlessRunner(seed: seed);
        Assert.True(run.StartPlaying(), "the game did not start");
        // A request for ten cells yields nine; asserting it keeps the compared runs on the same
        // set of cells.
        Assert.Equal(9, run.UnlockCells(10));
        double coins = run.Save.moneyMade;
        int walls = run.Save.wallsDestroyed;
        if (drawEveryStep)
        {
            // As a different number of particles would: one draw of the world's own stream a frame.
            for (int i = 0; i < seconds / step; i++)
            {
                // One draw goes before each single step. With 300 s and 0.1f the quotient is just
                // under 3000, so the loop still makes 3000 passes, as many steps as the plain run.
                run.Host.World.Random.NextDouble();
                run.Run(step, step);
            }
        }
        else
        {
            run.Run(seconds, step);
        }
        return (run.Save.moneyMade - coins, run.Save.wallsDestroyed - walls);
    }

    [Theory]
    [InlineData(12345)]
    [InlineData(1)]
    [InlineData(2)]
    public void Ten_minutes_in_tenths_of_a_second_end_with_the_walls_and_coins_of_the_windows_sixtieths(int seed)
    {
        var fine = Play(1f / 60f, 600, seed);
        var coarse = Play(0.1f, 600, seed);

        // Without this floor, two runs in which nothing happened would pass as equal.
        Assert.True(fine.Walls > 5, $"only {fine.Walls} walls fell");
        Assert.Equal(fine.Walls, coarse.Walls);
        // Within 1 % of the sixtieths' coins.
        Assert.InRange(coarse.Coins, fine.Coins * 0.99, fine.Coins * 1.01);
    }

    [Fact]
    public void Draws_of_the_worlds_own_stream_change_no_wall_and_no_coin()
    {
        var plain = Play(0.1f, 300);
        var drawn = Play(0.1f, 300, drawEveryStep: true);

        Assert.True(plain.Walls > 5, $"only {plain.Walls} walls fell");
        // The tuples compare coins exactly, with no tolerance, because both runs use the same step
        // and seed.
        Assert.Equal(plain, drawn);
    }

    [Fact]
    public void A_run_plays_from_memory_writes_nothing_and_buying_cells_costs_the_player_nothing()
    {
        using var run = new HeadlessRunner();
        Assert.True(run.StartPlaying());
        var save = run.Host.Storage.PathOf(Config.savedata_file);
        // Taken after the start, so whatever starting the game writes is already in these bytes.
        var before = File.ReadAllBytes(save);
        float money = run.Save.money;

        Assert.Equal(2, run.UnlockCells(2));
        Assert.Equal(money, run.Save.money);
        Assert.True(run.Game.productionCells[1].isActive);
        Assert.False(run.Game.productionCells[2].isActive);

        float played = run.Save.timeTotal;
        // Steps counted so far are subtracted below, so only the two minutes are measured.
        long steps = run.Steps;
        // Two minutes hold eight autosaves.
        run.Run(120);

        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.InRange(run.Save.timeTotal - played, 119.9f, 120.1f);
        // 120 s in steps of 0.1 s.
        Assert.Equal(1200, run.Steps - steps);
    }

    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 101, 102, 201, 301, 401, 402, 403, 404 }, null)]
    [InlineData(false, new int[0], 1)]
    public void A_new_game_counts_the_whole_tour_as_seen_unless_the_run_asks_for_the_guide(bool tourSeen, int[] seen, int? shown)
    {
        using var run = new HeadlessRunner(tourSeen: tourSeen);
        Assert.True(run.StartPlaying());
        run.Run(2);

        Assert.Equal(seen, run.Save.tutorialDone);
        // With the tour seen there is no current step, so the null-conditional gives null;
        // otherwise step 1 is showing after two seconds.
        Assert.Equal(shown, run.Scene.Parts.Tutorial.curStep?.tutorialId);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_step_that_is_not_a_positive_time_is_refused(float step)
    {
        using var run = new HeadlessRunner();

        // NaN compares false with every number, so a plain test for step <= 0 would let it
        // through; positive infinity would pass such a test too.
        Assert.Throws<ArgumentOutOfRangeException>(() => run.Run(1, step));
    }
}
