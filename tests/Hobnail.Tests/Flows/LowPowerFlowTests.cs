using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>
/// A minimised window wakes 4 times a second and steps the world by the real time since its last
/// step, cut into slices no longer than a frame: a minute of that plays as a minute at 60 frames a second.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class LowPowerFlowTests
{
    private sealed record Outcome(float Money, int Walls, int Spawned, int[] Made, string HasteLeft);

    /// <summary>Three working rows and a running haste booster, then the host's wakes, each stepping the
    /// world in slices as the window host does.</summary>
    private static Outcome Play(IEnumerable<double> wakes)
    {
        using var f = new GameSceneFixture(start: new DateTime(2026, 12, 24, 12, 0, 0)).Start();
        f.Save.money = 1e12f;
        f.Save.potions = 20f;
        f.Save.extend = -1;
        var cells = f.Game.productionCells.Take(3).ToArray();
        foreach (var cell in cells)
            cell.Unlock();
        // Short cycles, so a minute holds many of them: the time track bought up as far as coins go.
        for (int round = 0; round < 6; round++)
        {
            f.Host.StepSeconds(1);
            foreach (var cell in cells)
                cell.UpgradeTime();
        }
        // Cycles of 2, 3 and 5 s with the haste booster running.
        Assert.Equal(new[] { 2f, 3f, 5f }, cells.Select(c => c.GetProductionTime()));
        f.Save.money = 5000f;
        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.3);
        var haste = f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>(true).Single(c => c.booster!.id == "spell_of_haste");
        haste.ActivateBooster();
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        int spawnedBefore = f.Save.monstersSpawned, wallsBefore = f.Save.wallsDestroyed;
        var types = f.Definitions.monsterData.Take(3).Select(m => m.monsterData).ToArray();
        var lastSeen = types.Select(t => t.lastStart).ToArray();
        var made = new int[3];
        foreach (double wake in wakes)
        {
            int n = PowerPolicy.Slices(wake, out float step);
            for (int s = 0; s < n; s++)
            {
                f.Host.Step(step);
                // A row's production start moves once for every monster it makes.
                for (int i = 0; i < 3; i++)
                {
                    if (types[i].lastStart != lastSeen[i])
                    {
                        made[i]++;
                        lastSeen[i] = types[i].lastStart;
                    }
                }
            }
        }
        return new Outcome(f.Save.money, f.Save.wallsDestroyed - wallsBefore, f.Save.monstersSpawned - spawnedBefore, made, haste.textTimer!.Text);
    }

    private static IEnumerable<double> Every(double seconds, double total) => Enumerable.Repeat(seconds, (int)Math.Round(total / seconds));

    // Wakes of 0.2 and 0.3 s in turn: a busy machine's timer, 4 a second on average.
    private static IEnumerable<double> Jittered(double total) => Enumerable.Range(0, (int)Math.Round(total / 0.25)).Select(i => i % 2 == 0 ? 0.2 : 0.3);

    [Theory]
    [InlineData("every 0.25 s")]
    [InlineData("0.2 and 0.3 s in turn")]
    public void AMinuteAt4HzMakesWhatAMinuteAt60HzMakes(string wakes)
    {
        var full = Play(Every(1.0 / 60, 60));
        var low = Play(wakes == "every 0.25 s" ? Every(0.25, 60) : Jittered(60));

        // Production is per cycle: the same monsters, row by row.
        Assert.Equal(full.Made, low.Made);
        Assert.True(full.Made.All(m => m > 0), "a row made nothing: " + string.Join(", ", full.Made));
        // Walking, hitting and paying run per frame on slices of unequal length: within 2 % of the
        // coins and 1 wall, as the same hit may land a frame either side of a wall's break.
        Assert.InRange(low.Money, full.Money * 0.98f, full.Money * 1.02f);
        Assert.InRange(low.Walls, full.Walls - 1, full.Walls + 1);
        Assert.InRange(low.Spawned, full.Spawned - 3, full.Spawned);
        // The booster's end is a moment of the clock.
        Assert.Equal(full.HasteLeft, low.HasteLeft);
    }
}
