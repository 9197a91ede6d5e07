using System.Globalization;

namespace Hobnail.Tests.Core;

public class ParseDataTests
{
    private readonly SaveData save = new SaveData();
    private int saves;
    private readonly GameMaster gm;

    public ParseDataTests()
    {
        gm = new GameMaster(() => save, () => saves++);
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>One value of the parsed definitions or settings, as text.</summary>
    private string Read(string what) => what switch
    {
        "watchAdReward" => gm.watchAdReward.ToString(CultureInfo.InvariantCulture),
        "hatShuffleTimer" => gm.hatShuffleTimer.ToString(CultureInfo.InvariantCulture),
        "flyfrequency" => F(gm.flyfrequency.X) + "," + F(gm.flyfrequency.Y),
        "battlefield" => F(gm.wallPrize) + "," + F(gm.idleShieldPenalty) + "," + F(gm.idleDamagePenalty),
        "rate_at_level" => save.gameSettings!.rate_at_level.ToString(CultureInfo.InvariantCulture),
        "rating_title" => save.gameSettings!.rating_title ?? "<null>",
        "booster" => string.Join("|", gm.boosterData[0].id ?? "<null>", gm.boosterData[0].name ?? "<null>",
            gm.boosterData[0].desc ?? "<null>", F(gm.boosterData[0].duration), F(gm.boosterData[0].bonus), F(gm.boosterData[0].cost)),
        "hat" => string.Join("|", gm.hatData[0].id, gm.hatData[0].hatSpriteId, gm.hatData[0].name, gm.hatData[0].rarity,
            F(gm.hatData[0].modifierTime), F(gm.hatData[0].cost)),
        "boss" => string.Join("|", gm.bossFormulaData[0].name, gm.bossFormulaData[0].minLevel, gm.bossFormulaData[0].maxLevel,
            F(gm.bossFormulaData[0].shieldStart), F(gm.bossFormulaData[0].shieldPercent), F(gm.bossFormulaData[0].healthStart),
            F(gm.bossFormulaData[0].healthPercent), F(gm.bossFormulaData[0].regenStart), F(gm.bossFormulaData[0].regenPercent)),
        "quest" => string.Join("|", gm.questData[0].questId, gm.questData[0].steps.Count,
            string.Join(";", gm.questData[0].steps.Select(s => s.amount + "=" + F(s.reward)))),
        "alchemy" => string.Join("|", gm.alchemyData.Select(a =>
            $"{F(a.production.X)},{F(a.production.Y)},{F(a.damage.X)},{F(a.damage.Y)},{a.wallsDown}")),
        "monster" => string.Join("|", gm.monsterData[0].id, gm.monsterData[0].name ?? "<null>", gm.monsterData[0].costToUnlock,
            string.Join(",", gm.monsterData[0].shield), F(gm.monsterData[0].timeCostFactor)),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    // Numbers are floats, truncated toward zero into ints.
    [InlineData("\"watch_ad_reward\": 3.99", "watchAdReward", "3")]
    [InlineData("\"watch_ad_reward\": -0.5", "watchAdReward", "0")]
    [InlineData("\"watch_ad_reward\": 1e12", "watchAdReward", "2147483647")]
    [InlineData("\"hat_shuffle_timer\": 12.7", "hatShuffleTimer", "12")]
    [InlineData("\"rate_at_level\": 6.5", "rate_at_level", "6")]
    [InlineData("\"hat_shuffle_timer\": 16777217", "hatShuffleTimer", "16777216")]
    // Null is 0 for a number and a missing string for a text.
    [InlineData("\"watch_ad_reward\": null", "watchAdReward", "0")]
    [InlineData("\"rating_title\": null", "rating_title", "<null>")]
    [InlineData("\"boosters\": [[null, null, null, 600, null, null]]", "booster", "<null>|<null>|<null>|600|0|0")]
    [InlineData("\"monsters\": [{\"id\": 0, \"name\": null, \"cost_to_unlock\": null, \"shield\": null, \"damage\": [], \"time\": [], \"time_cost_base_price\": 1, \"time_cost_factor\": 1, \"time_level_steps\": [], \"damage_cost_base_price\": 1, \"damage_cost_factor\": 1, \"damage_level_steps\": []}]",
        "monster", "0|<null>|0||1")]
    // The first member with a key counts.
    [InlineData("\"watch_ad_reward\": 7, \"watch_ad_reward\": 9", "watchAdReward", "7")]
    [InlineData("\"boosters\": [[\"first\", \"a\", \"b\", 1, 2, 3]]", "booster", "first|a|b|1|2|3")]
    [InlineData("\"monsters\": [{\"id\": 4, \"id\": 5, \"name\": \"A\", \"name\": \"B\", \"cost_to_unlock\": 1, \"shield\": [3], \"damage\": [], \"time\": [], \"time_cost_base_price\": 1, \"time_cost_factor\": 2, \"time_level_steps\": [], \"damage_cost_base_price\": 1, \"damage_cost_factor\": 1, \"damage_level_steps\": []}]",
        "monster", "4|A|1|3|2")]
    // Only the key spelled "flyfreqency" sets the fly bounds.
    [InlineData("\"flyfreqency\": [30, 60.5]", "flyfrequency", "30,60.5")]
    [InlineData("\"flyfrequency\": [30, 60.5]", "flyfrequency", "0,0")]
    [InlineData("\"flyfreqency\": [30, 60, 90]", "flyfrequency", "30,60")]
    // A present "battlefield" sets only the members it has.
    [InlineData("\"battlefield\": {\"wall_prize_factor\": 1.5}", "battlefield", "1.5,0,0")]
    [InlineData("\"battlefield\": {\"idle_shield_penalty\": 4, \"idle_damage_penalty\": 8.25}", "battlefield", "0,4,8.25")]
    [InlineData("\"battlefield\": null", "battlefield", "0,0,0")]
    [InlineData("\"battlefield\": {\"wall_prize_factor\": 2, \"wall_prize_factor\": \"x\", \"other\": [{}]}", "battlefield", "2,0,0")]
    // Texts stand as written between the quotes.
    [InlineData("\"boosters\": [[\"x\", \"Line\\\\nbreak \\u0041\", \"caf\u00e9 \u2019\", 1, 1, 1]]", "booster", "x|Line\\\\nbreak \\u0041|caf\u00e9 \u2019|1|1|1")]
    // Arrays by position; later elements are ignored.
    [InlineData("\"hats\": [[7, 3, \"Top\", \"rare\", 0.25, 0, 0, 0, 99.5, \"extra\", 1]]", "hat", "7|3|Top|rare|0.25|99.5")]
    // Boss rows follow the constructor's order: shield start, health start, shield %, health %.
    [InlineData("\"boss\": [[\"b\", 2.5, -1, 100, 1000, 0.1, 0.2, 5, 0.3]]", "boss", "b|2|-1|100|0.1|1000|0.2|5|0.3")]
    [InlineData("\"quests\": [[\"alchemist\", \"A\", \"B\", []]]", "quest", "alchemist|0|")]
    [InlineData("\"quests\": [[\"hegemon\", \"A\", \"B\", [[1.9, 0.5], [20, 30, 99]]]]", "quest", "hegemon|2|1=0.5;20=30")]
    [InlineData("\"alchemy\": {\"walls_down\": [], \"production\": [], \"damage\": [[1]]}", "alchemy", "")]
    [InlineData("\"alchemy\": {\"walls_down\": [5.9], \"production\": [[1, 2, 3], [9, 9]], \"damage\": [[3, 4]]}", "alchemy", "1,2,3,4,5")]
    public void ReadingRules(string member, string what, string expected)
    {
        Assert.True(gm.ParseData(ConfigDocs.With(member)));
        Assert.Equal(expected, Read(what));
    }

    public static TheoryData<string, string> Rejected => new TheoryData<string, string>
    {
        { "not JSON", "{\"game_data\": {" },
        { "empty text", "" },
        { "NaN literal", ConfigDocs.With("\"watch_ad_reward\": NaN") },
        { "trailing comma", ConfigDocs.With("\"watch_ad_reward\": 1,") + "," },
        { "root is an array", "[" + ConfigDocs.With() + "]" },
        { "no game_data", "{\"data\": {}}" },
        { "game_data null", "{\"game_data\": null}" },
        { "game_data an array", "{\"game_data\": []}" },
        { "missing alchemy", ConfigDocs.Without("alchemy") },
        { "missing boosters", ConfigDocs.Without("boosters") },
        { "missing hats", ConfigDocs.Without("hats") },
        { "missing quests", ConfigDocs.Without("quests") },
        { "missing pickbox", ConfigDocs.Without("pickbox") },
        { "missing flyprize", ConfigDocs.Without("flyprize") },
        { "missing boss", ConfigDocs.Without("boss") },
        { "missing monsters", ConfigDocs.Without("monsters") },
        { "alchemy without walls_down", ConfigDocs.With("\"alchemy\": {\"production\": [], \"damage\": []}") },
        { "alchemy without damage", ConfigDocs.With("\"alchemy\": {\"walls_down\": [3], \"production\": [[1, 1]]}") },
        { "alchemy null", ConfigDocs.With("\"alchemy\": null") },
        { "monster without time", ConfigDocs.With(ConfigDocs.Monster("time", null)) },
        { "monster without damage_level_steps", ConfigDocs.With(ConfigDocs.Monster("damage_level_steps", null)) },
        { "monster without name", ConfigDocs.With(ConfigDocs.Monster("name", null)) },
        { "monster null", ConfigDocs.With("\"monsters\": [null]") },
        { "short booster", ConfigDocs.With("\"boosters\": [[\"a\", \"b\", \"c\", 1, 2]]") },
        { "short hat", ConfigDocs.With("\"hats\": [[1, 0, \"Cap\", \"common\", 0, 0, 0, 0]]") },
        { "short quest", ConfigDocs.With("\"quests\": [[\"q\", \"n\", \"d\"]]") },
        { "short quest step", ConfigDocs.With("\"quests\": [[\"q\", \"n\", \"d\", [[10]]]]") },
        { "short pick box rung", ConfigDocs.With("\"pickbox\": [[\"coins\", 0, 0, 1]]") },
        { "short fly rung", ConfigDocs.With("\"flyprize\": [[\"coins\", 0]]") },
        { "short boss band", ConfigDocs.With("\"boss\": [[\"b\", 0, -1, 0, 10, 0, 0.5, 0]]") },
        { "production shorter than walls_down", ConfigDocs.With("\"alchemy\": {\"walls_down\": [1, 2], \"production\": [[1, 1]], \"damage\": [[1, 1], [1, 1]]}") },
        { "short alchemy pair", ConfigDocs.With("\"alchemy\": {\"walls_down\": [1], \"production\": [[1]], \"damage\": [[1, 1]]}") },
        { "short fly bounds", ConfigDocs.With("\"flyfreqency\": [30]") },
        { "overflow in a used number", ConfigDocs.With("\"watch_ad_reward\": 1e400") },
        { "float overflow in a monster", ConfigDocs.With(ConfigDocs.Monster("time_cost_factor", "3.5e38")) },
        { "overflow in the notifications", ConfigDocs.With("\"notifications\": [{\"time\": -1e400, \"title\": \"t\", \"text\": \"x\"}]") },
        { "overflow in an unknown member", ConfigDocs.With("\"future\": {\"x\": [1e39]}") },
        { "overflow beside game_data", ConfigDocs.With().TrimEnd('}') + "}, \"other\": 1e999}" },
        { "text for a number", ConfigDocs.With("\"watch_ad_reward\": \"5\"") },
        { "number for a text", ConfigDocs.With(ConfigDocs.Monster("name", "5")) },
        { "object for a list", ConfigDocs.With("\"boosters\": {}") },
        { "number for battlefield", ConfigDocs.With("\"battlefield\": 1") },
        { "text for rate_at_level", ConfigDocs.With("\"rate_at_level\": \"6\"") },
        { "unbounded upgrade track", ConfigDocs.With(ConfigDocs.Monster("time_level_steps", "[60000, 60000]")) },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void RejectedDocumentsChangeNothing(string why, string text)
    {
        Assert.True(gm.ParseData(ConfigDocs.With("\"watch_ad_reward\": 4", "\"notifications\": [1]")), why);
        var monsters = gm.monsterData;
        var boosters = gm.boosterData;
        var tutorial = gm.tutorialData;
        int records = save.monsterData!.Count;
        int savesBefore = saves;

        Assert.False(gm.ParseData(text), why);

        Assert.Same(monsters, gm.monsterData);
        Assert.Same(boosters, gm.boosterData);
        Assert.Same(tutorial, gm.tutorialData);
        Assert.Equal(4, gm.watchAdReward);
        Assert.Equal("[1]", save.gameSettings!.notifications);
        Assert.Equal(records, save.monsterData.Count);
        Assert.Equal(savesBefore, saves);
    }

    /// <summary>Documents built to break a reader; each must be refused with a reason, never thrown.</summary>
    public static TheoryData<string, string, string> Hostile => new TheoryData<string, string, string>
    {
        { "lone high surrogate in the notifications", ConfigDocs.With("\"notifications\": [{\"text\": \"\\ud83d\"}]"), "notifications" },
        { "lone low surrogate in the notifications", ConfigDocs.With("\"notifications\": \"a\\udc00b\""), "notifications" },
        { "surrogates in the wrong order", ConfigDocs.With("\"notifications\": [\"\\ude00\\ud83d\"]"), "notifications" },
        { "lone surrogate in a member name", ConfigDocs.With("\"notifications\": {\"\\ud800\": 1}"), "notifications" },
        { "nesting deeper than the reader goes", ConfigDocs.With("\"notifications\": " + new string('[', 5000) + new string(']', 5000)), "" },
        { "a number of ten thousand digits", ConfigDocs.With("\"watch_ad_reward\": " + new string('9', 10000)), "" },
        { "a number with a huge exponent", ConfigDocs.With("\"rate_at_level\": 1e99999999999"), "" },
        { "negative time-upgrade base price", ConfigDocs.With(ConfigDocs.Monster("time_cost_base_price", "-500")), "time_cost_base_price" },
        { "negative damage-upgrade base price", ConfigDocs.With(ConfigDocs.Monster("damage_cost_base_price", "-1")), "damage_cost_base_price" },
        { "negative unlock cost", ConfigDocs.With(ConfigDocs.Monster("cost_to_unlock", "-10")), "cost_to_unlock" },
        { "negative time-upgrade factor", ConfigDocs.With(ConfigDocs.Monster("time_cost_factor", "-1.5")), "time_cost_factor" },
        { "negative production time", ConfigDocs.With(ConfigDocs.Monster("time", "[10, -9]")), "time" },
        { "negative booster duration", ConfigDocs.With("\"boosters\": [[\"x\", \"X\", \"d\", -600, 2, 5]]"), "boosters" },
        { "negative booster cost", ConfigDocs.With("\"boosters\": [[\"x\", \"X\", \"d\", 600, 2, -5]]"), "boosters" },
        { "negative hat cost", ConfigDocs.With("\"hats\": [[1, 0, \"Cap\", \"common\", 0, 0, 0, 0, -100]]"), "hats" },
        { "negative ad reward", ConfigDocs.With("\"watch_ad_reward\": -2.9"), "watch_ad_reward" },
        { "no hat shuffle time", ConfigDocs.With("\"hat_shuffle_timer\": null"), "hat_shuffle_timer" },
        { "a booster that lasts no time", ConfigDocs.With("\"boosters\": [[null, null, null, null, null, null]]"), "boosters" },
        { "text for a quest step", ConfigDocs.With("\"quests\": [[\"q\", \"n\", \"d\", [\"10\"]]]"), "quests" },
        { "object for a boss band", ConfigDocs.With("\"boss\": [{}]"), "boss" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileDocumentsAreRefusedWholeWithAReason(string why, string text, string member)
    {
        Assert.True(gm.ParseData(ConfigDocs.With("\"notifications\": [1]")), why);
        var monsters = gm.monsterData;
        int savesBefore = saves;

        bool parsed = gm.ParseData(text);

        Assert.False(parsed, why);
        Assert.Same(monsters, gm.monsterData);
        Assert.Equal("[1]", save.gameSettings!.notifications);
        Assert.Equal(savesBefore, saves);
        Assert.False(string.IsNullOrEmpty(gm.parseError), why);
        Assert.Contains(member, gm.parseError);
    }

    [Theory]
    // Members are checked in one order whatever order the document lists them in.
    [InlineData("\"monsters\": 5, \"boosters\": {}", "\"boosters\": expected an array (line 1, column 43)")]
    [InlineData("\"rate_at_level\": \"x\", \"monsters\": [3]", "\"monsters[0]\": expected an object (line 1, column 51)")]
    [InlineData("\"monsters\": [{\"name\": 5, \"id\": 0}]", "\"monsters[0]\": missing member \"shield\" (line 1, column 29)")]
    [InlineData("\"monsters\": [{\"time\": [-1], \"damage\": [\"x\"], \"shield\": []}]", "\"monsters[0]\": expected a number (line 1, column 55)")]
    // A row too short is refused for that before any of its values.
    [InlineData("\"boosters\": [[\"a\", 5]]", "\"boosters\": expected at least 6 elements (line 1, column 29)")]
    [InlineData("\"boosters\": [[\"a\", \"b\", \"c\", -1, \"x\", 1]]", "\"boosters\": negative duration (line 1, column 45)")]
    // A quest's steps before its texts.
    [InlineData("\"quests\": [[5, \"n\", \"d\", [[1]]]]", "\"quests\": expected at least 2 elements (line 1, column 42)")]
    // A number beyond the float range anywhere before any rule.
    [InlineData("\"monsters\": 5, \"later\": [1e39]", "a number is out of the float range (line 1, column 41)")]
    public void AmongSeveralFaultsTheReasonIsTheFirstInReadingOrder(string members, string reason)
    {
        Assert.False(gm.ParseData(ConfigDocs.With(members)));
        Assert.Equal(reason, gm.parseError);
    }

    [Fact]
    public void ATextThatIsNotJsonIsRefusedForThatBeforeAnyRule()
    {
        Assert.False(gm.ParseData(ConfigDocs.With("\"monsters\": 5", "\"later\": [1, ]")));
        Assert.StartsWith("The JSON array contains a trailing comma", gm.parseError);
    }

    [Fact]
    public void AProperSurrogatePairInTheNotificationsIsKept()
    {
        Assert.True(gm.ParseData(ConfigDocs.With("\"notifications\": [\"\\ud83d\\ude00\"]")));
        Assert.Equal("[\"\\uD83D\\uDE00\"]", save.gameSettings!.notifications);
        Assert.Null(gm.parseError);
    }

    [Theory]
    // An empty walls_down means no levels: the other two arrays are not read at all.
    [InlineData("\"production\": 5, \"damage\": \"x\"")]
    [InlineData("\"production\": {}, \"damage\": [[\"a\"]]")]
    [InlineData("\"damage\": [[-1, 2]]")]
    [InlineData("")]
    public void AnEmptyWallsDownYieldsNoAlchemyLevelsWhateverTheRestHolds(string rest)
    {
        string alchemy = "\"alchemy\": {\"walls_down\": []" + (rest.Length > 0 ? ", " + rest : "") + "}";
        Assert.True(gm.ParseData(ConfigDocs.With(alchemy)), gm.parseError);
        Assert.Empty(gm.alchemyData);
    }

    [Fact]
    public void RejectedMonsterListLinksNoSaveRecord()
    {
        string text = ConfigDocs.With("\"monsters\": [" + ConfigDocs.Dovov.Replace("\"id\": 0", "\"id\": 8") + ", 3]");
        Assert.False(gm.ParseData(text));
        Assert.Empty(save.monsterData!);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void RepeatedTextsReadAsWrittenEachTime()
    {
        string Band(string name) => "[\"" + name + "\", 0, -1, 0, 10, 0, 0.5, 0, 0]";
        string[] names = { "Brick", "Brick", "Kcirb", "Br\u00efck", "Br\u00efck", "Bric", "Brick", "Line\\\\n", "Line\\\\n" };
        Assert.True(gm.ParseData(ConfigDocs.With("\"boss\": [" + string.Join(", ", names.Select(Band)) + "]")), gm.parseError);
        Assert.Equal(new[] { "Brick", "Brick", "Kcirb", "Br\u00efck", "Br\u00efck", "Bric", "Brick", "Line\\\\n", "Line\\\\n" },
            gm.bossFormulaData.Select(b => b.name));
    }

    [Fact]
    public void ALongListKeepsEveryValueInOrder()
    {
        string shield = "[" + string.Join(", ", Enumerable.Range(0, 150)) + "]";
        Assert.True(gm.ParseData(ConfigDocs.With(ConfigDocs.Monster("shield", shield))), gm.parseError);
        Assert.Equal(Enumerable.Range(0, 150), gm.monsterData[0].shield);
    }

    [Fact]
    public void AbsentTuningsKeepTheirEarlierValues()
    {
        Assert.True(gm.ParseData(ConfigDocs.With()));
        Assert.Equal("0", Read("watchAdReward"));
        Assert.Equal("0,0", Read("flyfrequency"));
        Assert.Equal("0,0,0", Read("battlefield"));

        Assert.True(gm.ParseData(ConfigDocs.With("\"watch_ad_reward\": 5", "\"flyfreqency\": [30, 60]", "\"hat_shuffle_timer\": 300",
            "\"battlefield\": {\"wall_prize_factor\": 2, \"idle_shield_penalty\": 3, \"idle_damage_penalty\": 4}")));
        Assert.True(gm.ParseData(ConfigDocs.With("\"battlefield\": {\"idle_shield_penalty\": 9}")));

        Assert.Equal("5", Read("watchAdReward"));
        Assert.Equal("30,60", Read("flyfrequency"));
        Assert.Equal("300", Read("hatShuffleTimer"));
        Assert.Equal("2,9,4", Read("battlefield"));
    }

    [Fact]
    public void ParsingTwiceReplacesListsAndLinksTheSameRecords()
    {
        string text = ConfigDocs.With(
            "\"monsters\": [" + ConfigDocs.Dovov + ", " + ConfigDocs.Dovov.Replace("\"id\": 0", "\"id\": 1") + "]");
        Assert.True(gm.ParseData(text));
        var first = gm.monsterData.Select(m => m.monsterData).ToList();
        var lengths = new[] { gm.alchemyData.Count, gm.boosterData.Count, gm.hatData.Count, gm.questData.Count,
            gm.rewardFormulaData.Count, gm.flyFormulaData.Count, gm.bossFormulaData.Count, gm.monsterData.Count, gm.tutorialData.Count };

        Assert.True(gm.ParseData(text));

        Assert.Equal(lengths, new[] { gm.alchemyData.Count, gm.boosterData.Count, gm.hatData.Count, gm.questData.Count,
            gm.rewardFormulaData.Count, gm.flyFormulaData.Count, gm.bossFormulaData.Count, gm.monsterData.Count, gm.tutorialData.Count });
        Assert.Equal(2, save.monsterData!.Count);
        Assert.Equal(first, gm.monsterData.Select(m => m.monsterData));
    }

    [Fact]
    public void MonstersLinkTheFirstRecordWithTheirIdAndCreateOnlyMissingOnes()
    {
        var older = new MonsterSaveData(0) { levelTime = 3 };
        var duplicate = new MonsterSaveData(0) { levelTime = 9 };
        save.monsterData!.AddRange(new[] { new MonsterSaveData(5), older, duplicate });

        Assert.True(gm.ParseData(ConfigDocs.With(
            "\"monsters\": [" + ConfigDocs.Dovov + ", " + ConfigDocs.Dovov.Replace("\"id\": 0", "\"id\": 2") + "]")));

        Assert.Same(older, gm.monsterData[0].monsterData);
        Assert.Equal(4, save.monsterData.Count);
        Assert.Equal(2, save.monsterData[3].id);
        Assert.Same(save.monsterData[3], gm.monsterData[1].monsterData);
    }

    [Fact]
    public void NotificationsAreStoredCompactAndSurviveALaterDocumentWithoutThem()
    {
        Assert.True(gm.ParseData(ConfigDocs.With(
            "\"notifications\" : [ { \"time\" : 60, \"title\" : \"Walls \u2019 back\",\n \"text\": \"Come \\\"back\\\"\" } ]")));
        const string compact = "[{\"time\":60,\"title\":\"Walls \u2019 back\",\"text\":\"Come \\\"back\\\"\"}]";
        Assert.Equal(compact, save.gameSettings!.notifications);

        Assert.True(gm.ParseData(ConfigDocs.With("\"rating_text\": \"Rate us\"")));
        Assert.Equal(compact, save.gameSettings.notifications);
        Assert.Equal("Rate us", save.gameSettings.rating_text);
        Assert.Equal("Default title", save.gameSettings.rating_title);
    }

    [Fact]
    public void SavesOnceAfterLinkingAndRemoteSettings()
    {
        int recordsAtSave = -1;
        string? titleAtSave = null;
        var gmWithProbe = new GameMaster(() => save, () =>
        {
            recordsAtSave = save.monsterData!.Count;
            titleAtSave = save.gameSettings!.rating_title;
            saves++;
        });

        Assert.True(gmWithProbe.ParseData(ConfigDocs.With("\"rating_title\": \"Enjoying it?\"")));

        Assert.Equal(1, saves);
        Assert.Equal(1, recordsAtSave);
        Assert.Equal("Enjoying it?", titleAtSave);
    }

    [Fact]
    public void MissingSettingsRecordIsRecreated()
    {
        save.gameSettings = null;
        Assert.True(gm.ParseData(ConfigDocs.With("\"rate_at_level\": 3")));
        Assert.Equal(3, save.gameSettings!.rate_at_level);
        Assert.Equal("Default rating text", save.gameSettings.rating_text);
    }

    [Fact]
    public void EndsWithTheBuiltInTutorialSteps()
    {
        Assert.True(gm.ParseData(ConfigDocs.With()));
        var steps = gm.tutorialData;

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 101, 102, 201, 301, 401, 402, 403, 404 },
            steps.Select(s => s.tutorialId));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0, 101, 0, 0, 0, 401, 402, 403 },
            steps.Select(s => s.reqId));
        Assert.Equal(new[] { 0, 2, 4, 3, 5, 3, 1, 4, 3, 2, 1, 4, 3, 5, 3, 5, 3, 4, 5, 3, 4, 0, 1, 5 },
            steps.Select(s => s.imageIndex));
        Assert.DoesNotContain(steps, s => s.tutorialGroup == TutorialGroupType.AfterReset);
        Assert.Equal(new[] { "UnlockDovov", "TimeUpgradeDovov", "DamageUpgradeDovov", "Powerup", "CanvasAL" },
            steps.Where(s => s.target.Length > 0).Select(s => s.target));

        Assert.Equal("Well hello there! You must be my new lab assistant.\nDo you have any experince in monster field?", steps[0].tutorialDesc);
        Assert.Equal("Firstly we\u2019ll need some monsters to do so. Let\u2019s get Dovov to help us. Tap to unlock Dovov!", steps[3].tutorialDesc);
        Assert.Equal((TutorialIconType.Square, TutorialPositionType.Up), (steps[12].tutorialIcon, steps[12].tutorialPosition));
        Assert.Equal((TutorialIconType.Scroll, TutorialGroupType.Game), (steps[14].tutorialIcon, steps[14].tutorialGroup));
        Assert.Equal((TutorialIconType.Circle, TutorialGroupType.Pickbox), (steps[17].tutorialIcon, steps[17].tutorialGroup));
        Assert.Equal("We\u2019ll recieve more funding onwards! Also, what do you think, should we boost production speed or monster damage?", steps[23].tutorialDesc);
    }

    [Theory]
    [InlineData("wave", 0)]
    [InlineData("happy", 5)]
    [InlineData("Wave", -1)]
    [InlineData("", -1)]
    public void TutorialPictureNames(string picture, int index)
    {
        var step = new TutorialData(1, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game, "t", picture, "");
        Assert.Equal(index, step.imageIndex);
    }

    [Fact]
    public void ALeadingByteOrderMarkIsAccepted()
    {
        Assert.True(gm.ParseData("\uFEFF" + ConfigDocs.With("\"watch_ad_reward\": 8")));
        Assert.Equal(8, gm.watchAdReward);
    }

    [Fact]
    public void UnboundDefinitionsRefuseTheOneArgumentParse()
    {
        Assert.Throws<InvalidOperationException>(() => new GameMaster().ParseData(ConfigDocs.With()));
    }
}
