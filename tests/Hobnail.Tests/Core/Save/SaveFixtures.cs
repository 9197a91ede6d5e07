/*
 * Supplies the sample state and the deep comparison that the save tests share. Populated builds a
 * fresh graph on each call, so a test may change its copy freely. AssertSameGraph walks two graphs
 * together by reflection and carries a path along, so that a failure names the exact field, such
 * as SaveData.monsterData[1].hat.
 */
using System.Collections;
using System.Reflection;

namespace Hobnail.Tests.Core;

internal static class SaveFixtures
{
    /// <summary>A state with every field set away from its default, with awkward floats and dates.</summary>
    public static SaveData Populated()
    {
        // The values are ones a careless format would lose: -0f equals 0f under ==, float.Epsilon
        // is the smallest positive float, 1.0000001f lies one step above 1, and 1234567 ticks go
        // finer than a millisecond. Null texts and lists stand beside empty ones because the two
        // must stay distinct.
        var data = new SaveData
        {
            user_id = "0F8FAD5B-D9CB-469F-A165-70867728950E",
            money = 123456.789f,
            potions = -0f,
            appStarts = int.MaxValue,
            timeTotal = float.Epsilon,
            rateClicked = true,
            allowMusic = false,
            allowSound = false,
            reducedMotion = true,
            safeColours = true,
            textScale = 150,
            paidTransactions = new List<string> { "test-0a1b", "GPA.3372-\u00e9" },
            prizeDueType = 2,
            prizeDueItem = 3,
            prizeDueQuantity = 7.5f,
            extend = -1,
            calcedUntil = new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Local).AddTicks(1234567),
            helpRead = true,
            monstersSpawned = 1,
            wallsDestroyed = 2,
            hatsBought = 3,
            clickCounter = 4,
            infoOpened = 5,
            levelupUpgrades = 6,
            monstersCharged = 7,
            alchemy = 8,
            hegemon = int.MinValue,
            moneyMade = float.MaxValue,
            modifierDamage = 0.1f,
            modifierProduction = 1.0000001f,
            gameSettings = new GameSettings
            {
                rating_text = null,
                rating_title = "Caf\u00e9 \u2019 \U0001F47E",
                rate_at_level = -3,
                rate_showed_at = 9,
                notifications = "[{\"time\":60,\"title\":\"t\",\"text\":\"x\"}]",
            },
            wallsDestroyedRun = 42,
            alchemyUpgrades = new List<int> { 50, 120, int.MinValue },
            tutorialDone = null,
            monsterData = new List<MonsterSaveData>
            {
                new MonsterSaveData(0)
                {
                    // The hats are out of order on purpose, since a list has to come back in its
                    // own order, and the two dates are the ends of the DateTime range.
                    unlocked = true, levelDamage = 1, stepDamage = 2, levelTime = 3, stepTime = 4, hat = 5, spawned = 1e20f,
                    stashed = 6, dateUntilHats = DateTime.MinValue, lastStart = DateTime.MaxValue,
                    availableHats = new List<int> { 3, 1, 2 }, boughtHats = new List<int>(),
                },
                new MonsterSaveData(9) { availableHats = null, lastStart = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
            },
            boosterData = new List<BoosterSaveData>
            {
                new BoosterSaveData("double_damage", new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Unspecified)),
                new BoosterSaveData(null, DateTime.MinValue),
            },
            questData = new List<QuestSaveData> { new QuestSaveData("wall_crusher", 2, true), new QuestSaveData("", 0, false) },
        };
        return data;
    }

    /// <summary>Compares two save graphs field by field: floats by their bits, date-times by ticks and kind.</summary>
    public static void AssertSameGraph(object? expected, object? actual, string path = "SaveData")
    {
        // Null matches only null; a null list against an empty one fails here.
        if (expected == null || actual == null)
        {
            Assert.True(expected == null && actual == null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        // Types must be identical before the switch, which makes the casts of actual below sound
        // and tells a List of int from a List of float.
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case float f:
                // Comparing bits separates -0f from 0f, which == would call equal, and lets a NaN
                // match the same NaN.
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{path}: {f} vs {actual}");
                return;
            case DateTime d:
                var a = (DateTime)actual;
                // DateTime's own equality looks at ticks only, so the kind is compared as well.
                Assert.True(d.Ticks == a.Ticks && d.Kind == a.Kind, $"{path}: {d:o} {d.Kind} vs {a:o} {a.Kind}");
                return;
            case string or int or bool:
                Assert.Equal(expected, actual);
                return;
            case IList list:
                var other = (IList)actual;
                Assert.True(list.Count == other.Count, $"{path}: count {list.Count} vs {other.Count}");
                for (int i = 0; i < list.Count; i++)
                    AssertSameGraph(list[i], other[i], $"{path}[{i}]");
                return;
        }
        // What is left is treated as a record of public instance fields. A new leaf type needs its
        // own case above: a long, for example, has no such fields and would pass here without
        // being compared.
        foreach (var field in expected.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            AssertSameGraph(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name);
    }
}
