/*
 * Checks the price tables a MonsterData builds for its time and damage tracks, and how it ties
 * itself to a record in the save. The price at index k is the base times the factor to the power
 * k, in single precision, rounded half to even and capped at the largest float. Tests build
 * monsters through Make, whose defaults let each one name only the values it varies.
 */
namespace Hobnail.Tests.Core;

public class MonsterDataTests
{
    /// <summary>
    /// The default levels give 2 + 3 + 5 = 10 time steps and 6 damage steps.
    /// </summary>
    private static MonsterData Make(SaveData save, int id = 0, int timeBase = 3, float timeFactor = 1.5f, int[]? timeSteps = null,
        int damageBase = 1, float damageFactor = 2.5f, int[]? damageSteps = null) =>
        new MonsterData(id, "M", 10, new List<int> { 1 }, new List<int> { 1 }, new List<int> { 10 },
            timeBase, timeFactor, new List<int>(timeSteps ?? new[] { 2, 3, 5 }),
            damageBase, damageFactor, new List<int>(damageSteps ?? new[] { 6 }), save);

    [Fact]
    public void PriceTablesUseFloatPowersRoundedHalfToEven()
    {
        var monster = Make(new SaveData());

        // For example, 3 x 1.5^2 = 6.75 becomes 7 and 3 x 1.5^3 = 10.125 becomes 10. Each price
        // comes from the power itself, not from the rounded price before it.
        Assert.Equal(new float[] { 3, 4, 7, 10, 15, 23, 34, 51, 77, 115 }, monster.costTime);
        Assert.Equal(10, monster.maxTimeSteps);
        // 2.5 rounds to 2, 15.625 to 16.
        Assert.Equal(new float[] { 1, 2, 6, 16, 39, 98 }, monster.costDamage);
        Assert.Equal(6, monster.maxDamageSteps);
    }

    [Fact]
    public void TheExponentRunsOnAcrossLevelsAndEmptyLevelsAddNoSteps()
    {
        // Only the entries 2 and 3 yield prices, five in all, with exponents 0 to 4, so the last
        // is 10 x 3^4 = 810. The total is 2 + 0 - 4 + 3 = 1, so it can differ from the table's
        // length.
        var monster = Make(new SaveData(), timeBase: 10, timeFactor: 3f, timeSteps: new[] { 2, 0, -4, 3 });

        Assert.Equal(new float[] { 10, 30, 90, 270, 810 }, monster.costTime);
        // The step total is the plain sum of the entries.
        Assert.Equal(1, monster.maxTimeSteps);
    }

    [Fact]
    public void APriceThatOverflowsIsTheLargestFloatAndNeverInfinite()
    {
        var monster = Make(new SaveData(), timeBase: 2, timeFactor: 1e10f, timeSteps: new[] { 6 },
            damageBase: 0, damageFactor: 1e10f, damageSteps: new[] { 6 });

        // 2e40 and 2e50 are beyond the float range.
        Assert.Equal(new[] { 2f, 2e10f, 2e20f, 2e30f, float.MaxValue, float.MaxValue }, monster.costTime);
        // A free track stays free: 0 x infinity would be NaN.
        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0 }, monster.costDamage);
        Assert.Equal(float.MaxValue, monster.GetTimeCostFor(6));
    }

    [Fact]
    public void PricesMatchSinglePrecisionArithmetic()
    {
        var monster = Make(new SaveData(), timeBase: 25, timeFactor: 1.07f, timeSteps: new[] { 200 });
        // The comparison is exact, so the order of operations and the float precision matter: a
        // table computed in double could round some prices differently.
        for (int k = 0; k < 200; k++)
            Assert.Equal(MathF.Round(MathF.Pow(1.07f, k) * 25f, MidpointRounding.ToEven), monster.costTime[k]);
    }

    [Fact]
    public void ConstructionLinksOrAppendsExactlyOneRecord()
    {
        var save = new SaveData();
        var first = Make(save, id: 7);
        Assert.Single(save.monsterData!);

        var second = Make(save, id: 7);

        Assert.Single(save.monsterData!);
        // The second monster must find the record the first one appended and hold the same object,
        // not an equal copy.
        Assert.Same(first.monsterData, second.monsterData);
        Assert.Equal(7, first.monsterData.id);
    }

    [Fact]
    public void MissingRecordListIsCreated()
    {
        // With a null list the constructor has to create one before it can append its record.
        var save = new SaveData { monsterData = null };
        var monster = Make(save, id: 2);
        Assert.Same(monster.monsterData, Assert.Single(save.monsterData!));
    }
}
