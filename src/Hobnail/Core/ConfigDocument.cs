using System.Numerics;
using System.Text.Json;
using static Hobnail.JsonValues;

namespace Hobnail;

/// <summary>A configuration document read in full before anything is applied, so a document that
/// breaks a rule anywhere changes nothing.</summary>
internal sealed class ConfigDocument
{
    /// <summary>Upper bound on the steps of one upgrade track; the price tables are built eagerly.</summary>
    public const int MaxTrackSteps = 100_000;

    private static readonly JsonDocumentOptions Options = new JsonDocumentOptions { MaxDepth = 64 };

    public int? watchAdReward;
    public Vector2? flyfrequency;
    public int? hatShuffleTimer;
    public float? wallPrize;
    public float? idleShieldPenalty;
    public float? idleDamagePenalty;

    public readonly List<AlchemyData> alchemy = new List<AlchemyData>();
    public readonly List<BoosterData> boosters = new List<BoosterData>();
    public readonly List<HatData> hats = new List<HatData>();
    public readonly List<QuestData> quests = new List<QuestData>();
    public readonly List<RewardFormulaData> pickbox = new List<RewardFormulaData>();
    public readonly List<RewardFormulaData> flyprize = new List<RewardFormulaData>();
    public readonly List<BossFormulaData> boss = new List<BossFormulaData>();
    /// <summary>Monster types are built only when the document is applied: building one links the save.</summary>
    public readonly List<Func<SaveData, MonsterData>> monsters = new List<Func<SaveData, MonsterData>>();

    public bool hasNotifications;
    public string? notifications;
    public bool hasRatingTitle;
    public string? ratingTitle;
    public bool hasRatingText;
    public string? ratingText;
    public int? rateAtLevel;

    // The member being read, so a refusal can say where the document went wrong.
    private string reading = "";

    private ConfigDocument()
    {
    }

    public static ConfigDocument? TryRead(string? text) => TryRead(text, out _);

    /// <summary>The document, or null with a short reason that names the member at fault.</summary>
    public static ConfigDocument? TryRead(string? text, out string error)
    {
        if (text == null)
        {
            error = "no text";
            return null;
        }
        // A byte-order mark is how some servers and editors start a UTF-8 text; it is not JSON.
        if (text.StartsWith('\uFEFF'))
            text = text.Substring(1);
        var doc = new ConfigDocument();
        try
        {
            using var json = JsonDocument.Parse(text, Options);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the root is not an object";
                return null;
            }
            if (!AllNumbersFinite(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(root)))
            {
                error = "a number is out of the float range";
                return null;
            }
            if (!TryMember(root, "game_data", out var gameData) || gameData.ValueKind != JsonValueKind.Object)
            {
                error = "no \"game_data\" object";
                return null;
            }
            doc.Read(gameData);
            error = "";
            return doc;
        }
        // Whatever the text holds, the reader answers "refused", never with an exception: the
        // JSON reader throws JSON and argument errors for bad text and invalid-operation errors
        // for strings that are not valid UTF-16 (a lone surrogate escape).
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            error = (doc.reading.Length > 0 ? "\"" + doc.reading + "\": " : "") + FirstLine(e.Message);
            return null;
        }
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? message : message.Substring(0, end);
    }

    private void Read(JsonElement g)
    {
        ReadScalars(g);
        reading = "alchemy";
        ReadAlchemy(Member(g, "alchemy"));

        reading = "boosters";
        foreach (var e in Items(Member(g, "boosters")))
        {
            var a = Items(e, 6);
            boosters.Add(new BoosterData(Text(a[0]), Text(a[1]), Text(a[2]),
                NotNegative(Number(a[3]), "duration"), Number(a[4]), NotNegative(Number(a[5]), "cost")));
        }

        reading = "hats";
        foreach (var e in Items(Member(g, "hats")))
        {
            var a = Items(e, 9);
            hats.Add(new HatData(Int(a[0]), Int(a[1]), Text(a[2]), Text(a[3]),
                Number(a[4]), Number(a[5]), Number(a[6]), Number(a[7]), NotNegative(Number(a[8]), "cost")));
        }

        reading = "quests";
        foreach (var e in Items(Member(g, "quests")))
        {
            var a = Items(e, 4);
            var steps = new List<QuestStepData>();
            foreach (var s in Items(a[3]))
            {
                var step = Items(s, 2);
                steps.Add(new QuestStepData(Int(step[0]), Number(step[1])));
            }
            quests.Add(new QuestData(Text(a[0]), Text(a[1]), Text(a[2]), steps));
        }

        reading = "pickbox";
        ReadFormulas(Member(g, "pickbox"), pickbox);
        reading = "flyprize";
        ReadFormulas(Member(g, "flyprize"), flyprize);

        reading = "boss";
        foreach (var e in Items(Member(g, "boss")))
        {
            var a = Items(e, 9);
            boss.Add(new BossFormulaData(Text(a[0]), Int(a[1]), Int(a[2]), Number(a[3]), Number(a[4]),
                Number(a[5]), Number(a[6]), Number(a[7]), Number(a[8])));
        }

        var list = Items(Member(g, "monsters"));
        for (int i = 0; i < list.Count; i++)
        {
            reading = "monsters[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            monsters.Add(ReadMonster(Object(list[i])));
        }

        ReadRemoteSettings(g);
        reading = "";
    }

    /// <summary>Prices, costs and times below zero would pay the player for buying or run time backwards.</summary>
    private static float NotNegative(float value, string what) =>
        value >= 0f ? value : throw new FormatException($"negative {what}");

    private static int NotNegative(int value, string what) =>
        value >= 0 ? value : throw new FormatException($"negative {what}");

    private void ReadScalars(JsonElement g)
    {
        reading = "game_data";
        if (TryMember(g, "watch_ad_reward", out var v))
            watchAdReward = Int(v);
        if (TryMember(g, "flyfreqency", out v))
        {
            var a = Items(v, 2);
            flyfrequency = new Vector2(Number(a[0]), Number(a[1]));
        }
        if (TryMember(g, "hat_shuffle_timer", out v))
            hatShuffleTimer = Int(v);
        if (TryMember(g, "battlefield", out var battlefield))
        {
            battlefield = Object(battlefield);
            if (TryMember(battlefield, "wall_prize_factor", out v))
                wallPrize = Number(v);
            if (TryMember(battlefield, "idle_shield_penalty", out v))
                idleShieldPenalty = Number(v);
            if (TryMember(battlefield, "idle_damage_penalty", out v))
                idleDamagePenalty = Number(v);
        }
    }

    private void ReadAlchemy(JsonElement value)
    {
        var obj = Object(value);
        var wallsDown = Items(Member(obj, "walls_down"));
        // No levels: the other two arrays are not read at all.
        if (wallsDown.Count == 0)
            return;
        var production = Items(Member(obj, "production"), wallsDown.Count);
        var damage = Items(Member(obj, "damage"), wallsDown.Count);
        for (int i = 0; i < wallsDown.Count; i++)
        {
            var p = Items(production[i], 2);
            var d = Items(damage[i], 2);
            alchemy.Add(new AlchemyData(Number(p[0]), Number(p[1]), Number(d[0]), Number(d[1]), Int(wallsDown[i])));
        }
    }

    private static void ReadFormulas(JsonElement value, List<RewardFormulaData> into)
    {
        foreach (var e in Items(value))
        {
            var a = Items(e, 5);
            into.Add(new RewardFormulaData(Text(a[0]), Number(a[1]), Number(a[2]), Number(a[3]), Number(a[4])));
        }
    }

    private static Func<SaveData, MonsterData> ReadMonster(JsonElement m)
    {
        var shield = IntList(Member(m, "shield"));
        var damage = IntList(Member(m, "damage"));
        var time = IntList(Member(m, "time"));
        foreach (int t in time)
            NotNegative(t, "production time in \"time\"");
        var timeLevelSteps = TrackSteps(Member(m, "time_level_steps"));
        var damageLevelSteps = TrackSteps(Member(m, "damage_level_steps"));
        int id = Int(Member(m, "id"));
        string? name = Text(Member(m, "name"));
        int costToUnlock = NotNegative(Int(Member(m, "cost_to_unlock")), "\"cost_to_unlock\"");
        int timeCostBasePrice = NotNegative(Int(Member(m, "time_cost_base_price")), "\"time_cost_base_price\"");
        float timeCostFactor = NotNegative(Number(Member(m, "time_cost_factor")), "\"time_cost_factor\"");
        int damageCostBasePrice = NotNegative(Int(Member(m, "damage_cost_base_price")), "\"damage_cost_base_price\"");
        float damageCostFactor = NotNegative(Number(Member(m, "damage_cost_factor")), "\"damage_cost_factor\"");
        return save => new MonsterData(id, name, costToUnlock, shield, damage, time,
            timeCostBasePrice, timeCostFactor, timeLevelSteps,
            damageCostBasePrice, damageCostFactor, damageLevelSteps, save);
    }

    private static List<int> TrackSteps(JsonElement value)
    {
        var steps = IntList(value);
        long total = 0;
        foreach (int s in steps)
            total += Math.Max(0, s);
        return total <= MaxTrackSteps ? steps : throw new FormatException("too many upgrade steps");
    }

    private void ReadRemoteSettings(JsonElement g)
    {
        reading = "notifications";
        if (TryMember(g, "notifications", out var v))
        {
            hasNotifications = true;
            notifications = Compact(v);
        }
        reading = "game_data";
        if (TryMember(g, "rating_title", out v))
        {
            hasRatingTitle = true;
            ratingTitle = Text(v);
        }
        if (TryMember(g, "rating_text", out v))
        {
            hasRatingText = true;
            ratingText = Text(v);
        }
        if (TryMember(g, "rate_at_level", out v))
            rateAtLevel = Int(v);
    }
}
