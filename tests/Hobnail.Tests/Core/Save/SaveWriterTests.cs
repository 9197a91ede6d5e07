/*
 * Checks that SaveCodec.Encode and a reused SaveWriter give the same bytes and the same clamped
 * list as ReflectiveSaveEncoder, which is the reference here. States builds the saves, from a
 * fresh one to ones with missing lists, null records and non-finite numbers, and the theory
 * encodes each with both encoders. The last test encodes twice with one SaveWriter, because state
 * left from the first pass would show only there.
 */
namespace Hobnail.Tests.Core;

public class SaveWriterTests
{
    public static TheoryData<string, SaveData> States()
    {
        var nulls = new SaveData
        {
            gameSettings = null, alchemyUpgrades = null, tutorialDone = null,
            monsterData = null, boosterData = null, questData = null,
        };
        var odd = SaveFixtures.Populated();
        odd.money = float.PositiveInfinity;
        odd.potions = float.NaN;
        odd.moneyMade = float.NegativeInfinity;
        // A high surrogate without its partner has no valid UTF-8 form, so both encoders must
        // treat it alike.
        odd.user_id = "lone \ud800 surrogate";
        odd.monsterData!.Add(null!);
        odd.monsterData.Add(new MonsterSaveData(3) { spawned = float.PositiveInfinity, boughtHats = null });
        odd.monsterData.Add(new MonsterSaveData(4) { spawned = float.NaN });
        odd.boosterData!.Add(null!);
        odd.questData!.Add(null!);
        odd.gameSettings!.notifications = new string('n', 300);
        var large = SaveFixtures.Populated();
        large.tutorialDone = Enumerable.Range(0, 5000).ToList();
        for (int i = 0; i < 200; i++)
            large.questData!.Add(new QuestSaveData("quest_" + i, i, i % 2 == 0));
        return new TheoryData<string, SaveData>
        {
            { "fresh", new SaveData() },
            { "populated", SaveFixtures.Populated() },
            { "every list and object missing", nulls },
            { "non-finite numbers, a lone surrogate, null records, a long text", odd },
            { "larger than the first buffer", large },
        };
    }

    [Theory]
    [MemberData(nameof(States))]
    public void WritesTheSameBytesAsTheSchemaDescribes(string why, SaveData state)
    {
        var expected = ReflectiveSaveEncoder.Encode(state, out var expectedClamped);

        var written = SaveCodec.Encode(state, out var clamped);

        // Comparing spans inside Assert.True lets a failure print the case's name.
        Assert.True(expected.AsSpan().SequenceEqual(written), why);
        Assert.Equal(expectedClamped, clamped);
    }

    [Fact]
    public void AReusedWriterForgetsTheLastState()
    {
        var writer = new SaveWriter();
        var big = SaveFixtures.Populated();
        // The fuller save with a NaN goes first, so leftover bytes or clamped entries would show
        // in the second result.
        big.money = float.NaN;
        writer.Encode(big, out _);

        var small = writer.Encode(new SaveData(), out var clamped).ToArray();

        Assert.Equal(ReflectiveSaveEncoder.Encode(new SaveData(), out _), small);
        Assert.Empty(clamped);
    }
}
