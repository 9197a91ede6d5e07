/*
 * Checks the two in-place changes of a SaveData: FixDataAfterLoad, run on a state that was just
 * read, and SoftResetData, which starts a new run. A test builds a state, makes the call with a
 * fixed clock value and asserts on the same instance, because both methods change the object they
 * are called on. appStarts steers the load repair: left at its default the state is a first run
 * and its progress is overwritten, above zero the progress stays.
 */
using System.Text.RegularExpressions;

namespace Hobnail.Tests.Core;

public class SaveDataTests
{
    private static readonly DateTime Now = new DateTime(2025, 3, 14, 15, 9, 26, DateTimeKind.Local);
    /// <summary>
    /// Only capital hex digits match, so a lower-case GUID kept by mistake fails here.
    /// </summary>
    private static readonly Regex UpperGuid = new Regex("^[0-9A-F]{8}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{12}$");

    [Fact]
    public void FirstRunRepairGivesTheStartingState()
    {
        // appStarts is not set, which makes this a first run. The values differ from the expected
        // starting ones, so each assertion proves an overwrite: potions goes from 0 to 21, extend
        // from -1 to 1.
        var data = new SaveData { money = 5, potions = 0, extend = -1, modifierDamage = 3, allowMusic = false, hegemon = 8, wallsDestroyedRun = 4 };
        data.monsterData!.Add(new MonsterSaveData(0) { unlocked = true, levelTime = 2 });

        data.FixDataAfterLoad(Now);

        Assert.Matches(UpperGuid, data.user_id);
        Assert.Equal((199f, 21f, 1, 1f, 1f), (data.money, data.potions, data.extend, data.modifierDamage, data.modifierProduction));
        Assert.True(data.allowMusic && data.allowSound);
        // One sum covers five counters. hegemon 8 and wallsDestroyedRun 4 would show as 12 if
        // neither were cleared.
        Assert.Equal(0, data.hegemon + data.wallsDestroyedRun + data.wallsDestroyed + data.clickCounter + data.monstersSpawned);
        Assert.False(data.monsterData[0].unlocked);
        Assert.Equal(0, data.monsterData[0].levelTime);
    }

    [Fact]
    public void LaterRunsKeepTheirState()
    {
        // With appStarts at 3, potions 0 means the player spent them, so the repair must not
        // refill them to 21.
        var data = new SaveData { appStarts = 3, potions = 0, money = 12, extend = 10, wallsDestroyed = 40, modifierProduction = 2.5f };
        data.monsterData!.Add(new MonsterSaveData(1) { unlocked = true });

        data.FixDataAfterLoad(Now);

        Assert.Equal((0f, 12f, 10, 40, 2.5f), (data.potions, data.money, data.extend, data.wallsDestroyed, data.modifierProduction));
        Assert.True(data.monsterData[0].unlocked);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(SaveData.SharedLegacyUserId, true)]
    [InlineData("b1f81e41-4f20-4428-bf13-558400aa8321", false)]
    [InlineData("player-one", false)]
    public void UserIdIsReplacedOnlyWhenMissingOrShared(string? id, bool replaced)
    {
        // appStarts 1 keeps the first-run reset out of this case. The last two rows show that the
        // shape of an id is not judged: lower-case and non-GUID ids stay as they are.
        var data = new SaveData { user_id = id, appStarts = 1 };
        data.FixDataAfterLoad(Now);
        if (replaced)
        {
            Assert.Matches(UpperGuid, data.user_id);
            // The pattern checks only the shape, so the shared id is ruled out by itself.
            Assert.NotEqual(SaveData.SharedLegacyUserId, data.user_id);
        }
        else
        {
            Assert.Equal(id, data.user_id);
        }
    }

    [Fact]
    public void MissingPartsAreRecreatedAndPresentOnesKept()
    {
        var quests = new List<QuestSaveData> { new QuestSaveData("hegemon", 0, true) };
        var data = new SaveData { appStarts = 2, tutorialDone = null, gameSettings = null, monsterData = null, questData = quests };

        data.FixDataAfterLoad(Now);

        Assert.Empty(data.tutorialDone!);
        Assert.Empty(data.monsterData!);
        Assert.Equal("Default title", data.gameSettings!.rating_title);
        // Same instead of Equal: the repair must leave the list instance itself in place, not swap
        // in a copy.
        Assert.Same(quests, data.questData);
        Assert.NotNull(data.boosterData);
        Assert.NotNull(data.alchemyUpgrades);
    }

    [Fact]
    public void FirstRunWithoutMonsterListDoesNotFail()
    {
        // A first run also resets the monster records, so here that step meets a list that is
        // null.
        var data = new SaveData { monsterData = null };
        data.FixDataAfterLoad(Now);
        Assert.Empty(data.monsterData!);
    }

    [Fact]
    public void SoftResetClearsTheRunAndKeepsEverythingElse()
    {
        var monster = new MonsterSaveData(4)
        {
            spawned = 57, levelTime = 4, stepTime = 2, levelDamage = 3, stepDamage = 1, hat = 9, stashed = 6, unlocked = true,
            availableHats = new List<int> { 1, 2, 3 }, boughtHats = new List<int> { 2 },
        };
        // The lifetime count (120) and the run count (80) differ, so clearing the wrong one would
        // show.
        var data = new SaveData
        {
            money = 1e9f, potions = 3, wallsDestroyed = 120, wallsDestroyedRun = 80, extend = -1, modifierDamage = 1.6f,
            moneyMade = 7e8f, user_id = "me", monsterData = new List<MonsterSaveData> { monster },
            alchemyUpgrades = new List<int> { 50 }, tutorialDone = new List<int> { 1, 2 },
        };

        data.SoftResetData(Now);

        Assert.Equal((199f, 0, 1), (data.money, data.wallsDestroyedRun, data.extend));
        Assert.Equal((3f, 120, 1.6f, 7e8f, "me"), (data.potions, data.wallsDestroyed, data.modifierDamage, data.moneyMade, data.user_id));
        Assert.Equal(new[] { 50 }, data.alchemyUpgrades);
        Assert.Equal((4, 57f), (monster.id, monster.spawned));
        Assert.Equal((false, 0, 0, 0, 0, 0, 0), (monster.unlocked, monster.levelTime, monster.stepTime, monster.levelDamage,
            monster.stepDamage, monster.hat, monster.stashed));
        Assert.Empty(monster.availableHats!);
        Assert.Empty(monster.boughtHats!);
        // Both dates land exactly one day before the clock passed in, here 2025-03-13 15:09:26.
        Assert.Equal(Now.AddDays(-1), monster.dateUntilHats);
        Assert.Equal(Now.AddDays(-1), monster.lastStart);
    }

    [Fact]
    public void SoftResetNearTheZeroDateTimeDoesNotThrow()
    {
        var monster = new MonsterSaveData(0);
        // One day before 03:00 on the first representable day does not exist, and plain
        // AddDays(-1) would throw. The result has to stop at DateTime.MinValue.
        monster.SoftReset(DateTime.MinValue.AddHours(3));
        Assert.Equal(DateTime.MinValue, monster.lastStart);
    }
}
