namespace Hobnail.Tests.Core;

/// <summary>The shipped document with one value changed into one that makes no sense: each is refused
/// whole, and the reason names the member and the place in the text (line and column from 1).</summary>
public class MutatedDocumentTests
{
    private static readonly string Shipped = ShippedDataTests.ReadShipped();
    private static readonly string LongText = new string('x', 400 * 1024);

    public static TheoryData<string, string, string> Mutations => new TheoryData<string, string, string>
    {
        { "\"flyfreqency\": [60, 180]", "\"flyfreqency\": [-60, 180]", "\"flyfreqency\": negative delay (line 4, column 21)" },
        { "\"flyfreqency\": [60, 180]", "\"flyfreqency\": [60, -180]", "\"flyfreqency\": negative delay (line 4, column 25)" },
        { "\"flyfreqency\": [60, 180]", "\"flyfreqency\": [0, 180]", "\"flyfreqency\": zero delay (line 4, column 21)" },
        { "\"flyfreqency\": [60, 180]", "\"flyfreqency\": [180, 60]", "\"flyfreqency\": the shortest delay is longer than the longest (line 4, column 26)" },
        { "\"hat_shuffle_timer\": 3600", "\"hat_shuffle_timer\": -3600", "\"hat_shuffle_timer\": negative time (line 5, column 26)" },
        { "\"hat_shuffle_timer\": 3600", "\"hat_shuffle_timer\": 0.5", "\"hat_shuffle_timer\": zero time (line 5, column 26)" },
        { "\"watch_ad_reward\": 5", "\"watch_ad_reward\": -5", "\"watch_ad_reward\": negative reward (line 3, column 24)" },
        { "\"wall_prize_factor\": 8", "\"wall_prize_factor\": -8", "\"battlefield\": negative \"wall_prize_factor\" (line 6, column 42)" },
        { "\"idle_shield_penalty\": 4", "\"idle_shield_penalty\": -4", "\"battlefield\": negative \"idle_shield_penalty\" (line 6, column 68)" },
        { "half strength.\", 900, 0.5, 8]", "half strength.\", 0, 0.5, 8]", "\"boosters\": zero duration (line 35, column 95)" },
        { "half strength.\", 900, 0.5, 8]", "half strength.\", 900, 0.5, -8]", "\"boosters\": negative cost (line 35, column 105)" },
        { "\"common\", -0.05, 0, 0, 0, 100]", "\"common\", -0.05, 0, 0, 0, -100]", "\"hats\": negative cost (line 43, column 55)" },
        { "\"common\", -0.05, 0, 0, 0, 100]", "\"common\", -1, 0, 0, 0, 100]", "\"hats\": a modifier of -1 or below (line 43, column 39)" },
        { "[[10, 150], [50, 2000]", "[[10, -150], [50, 2000]", "\"quests\": negative reward (line 81, column 15)" },
        { "[\"potions\", 0.45, 3, 0.6, 1.6]", "[\"potions\", 0.45, -3, 0.6, 1.6]", "\"pickbox\": negative prize (line 135, column 25)" },
        { "[\"potions\", 0.45, 3, 0.6, 1.6]", "[\"potions\", 0.45, 3, 1.6, 0.6]", "\"pickbox\": the smallest prize factor is above the largest (line 135, column 33)" },
        { "[\"coins\", 0, 0, 0.005, 0.02]", "[\"coins\", 0, 0, -0.005, 0.02]", "\"flyprize\": negative prize factor (line 140, column 34)" },
        { "[\"Fence\", 0, 4, 0, 8.78,", "[\"Fence\", 0, 4, 0, 0,", "\"boss\": zero health (line 142, column 26)" },
        { "[\"Fence\", 0, 4, 0, 8.78,", "[\"Fence\", 5, 4, 0, 8.78,", "\"boss\": a level band that ends before it starts (line 142, column 20)" },
        { "\"time\": [45,", "\"time\": [0,", "\"monsters[0]\": zero production time in \"time\" (line 264, column 18)" },
        { "\"walls_down\": [36,", "\"walls_down\": [-36,", "\"alchemy\": negative count in \"walls_down\" (line 8, column 22)" },
        { "[0.5, 0.1],", "[-0.5, 0.1],", "\"alchemy\": negative \"production\" (line 10, column 10)" },
        { "\"rate_at_level\": 6", "\"rate_at_level\": -6", "\"rate_at_level\": negative level (line 399, column 22)" },
        { "\"If the monsters make you smile, please leave us a rating. It helps a lot!\"", "\"" + LongText + "\"",
            "\"rating_text\": a text longer than 1000 characters (line 398, column 20)" },
        { "\"Shield Piercer\"", "\"" + LongText + "\"", "\"boosters\": a text longer than 1000 characters (line 35, column 27)" },
        { "\"title\": \"Your factory misses you\"", "\"title\": \"" + LongText + "\"", "\"notifications\": longer than 16384 characters (line 385, column 22)" },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void AValueThatMakesNoSenseIsRefusedWholeNamingItsMemberAndPlace(string find, string replace, string reason)
    {
        var save = new SaveData();
        int saves = 0;
        var gm = new GameMaster(() => save, () => saves++);
        Assert.True(gm.ParseData(Shipped), gm.parseError);
        var monsters = gm.monsterData;
        int savesBefore = saves;
        Assert.Equal(1, Count(Shipped, find));

        Assert.False(gm.ParseData(Shipped.Replace(find, replace)));

        Assert.Equal(reason, gm.parseError);
        Assert.Same(monsters, gm.monsterData);
        Assert.Equal(60f, gm.flyfrequency.X);
        Assert.Equal(3600, gm.hatShuffleTimer);
        Assert.Equal(savesBefore, saves);
    }

    [Theory]
    // Texts of many lines count their lines and columns from 1, columns in characters.
    [InlineData("{\n  \"game_data\": {\n    \"watch_ad_reward\": \"5\"", "\"watch_ad_reward\": expected a number (line 3, column 24)")]
    [InlineData("{\r\n\"game_data\": {\"caf\u00e9\u2019s\": 1, \"hat_shuffle_timer\": -1", "\"hat_shuffle_timer\": negative time (line 2, column 49)")]
    // A text that is not JSON gets its place the same way, not the JSON reader's own count from 0.
    [InlineData("{\n\"game_data\": {\"caf\u00e9\": [1,, 2]", "',' is an invalid start of a value. (line 2, column 26)")]
    // A lone surrogate cannot stand in an attribute's text: "<lone>" becomes one when the test runs.
    [InlineData("{\n\"game_data\": {\"a<lone>\": 1", "the text is not valid UTF-16 (a lone surrogate) (line 2, column 17)")]
    public void ThePlaceOfAFaultIsCountedAsAnEditorShowsIt(string head, string reason)
    {
        string text = head.Replace("<lone>", "\ud800") + ", " + string.Join(", ", ConfigDocs.Required) + "}}";
        var gm = new GameMaster(() => new SaveData(), () => { });

        Assert.False(gm.ParseData(text));

        Assert.Equal(reason, gm.parseError);
    }

    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }
}
