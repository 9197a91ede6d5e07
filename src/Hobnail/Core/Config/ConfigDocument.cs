using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using static Hobnail.JsonTokens;
using static Hobnail.JsonValues;

namespace Hobnail;

/// <summary>A configuration document read in full before anything is applied, so a document that
/// breaks a rule anywhere changes nothing.</summary>
internal sealed class ConfigDocument
{
    /// <summary>Upper bound on the steps of one upgrade track; the price tables are built eagerly.</summary>
    public const int MaxTrackSteps = 100_000;

    /// <summary>The notifications are kept in the save as they come; more than this is no list of reminders.</summary>
    public const int MaxNotificationsLength = 16_384;

    private static readonly JsonReaderOptions Options = new JsonReaderOptions { MaxDepth = 64 };
    private static readonly SearchValues<char> LineBreaks = SearchValues.Create("\r\n");
    private static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

    // The members of "game_data" in the order their rules are checked; the required ones in between.
    private static readonly string[] GameKeyNames =
    {
        "watch_ad_reward", "flyfreqency", "hat_shuffle_timer", "battlefield",
        "alchemy", "boosters", "hats", "quests", "pickbox", "flyprize", "boss", "monsters",
        "notifications", "rating_title", "rating_text", "rate_at_level",
    };
    private const int FirstRequired = 4;
    private const int LastRequired = 11;
    private const int Notifications = 12;
    private static readonly byte[][] GameKeys = Utf8(GameKeyNames);
    private static readonly string[] BattlefieldKeyNames = { "wall_prize_factor", "idle_shield_penalty", "idle_damage_penalty" };
    private static readonly byte[][] BattlefieldKeys = Utf8(BattlefieldKeyNames);
    private static readonly string[] MonsterKeyNames =
    {
        "shield", "damage", "time", "time_level_steps", "damage_level_steps", "id", "name",
        "cost_to_unlock", "time_cost_base_price", "time_cost_factor", "damage_cost_base_price", "damage_cost_factor",
    };
    private static readonly byte[][] MonsterKeys = Utf8(MonsterKeyNames);
    // What a refusal calls a number out of bounds in each list of a monster type; made once, not per read.
    private static readonly string[] MonsterListValues =
    {
        "value in \"shield\"", "value in \"damage\"", "production time in \"time\"",
        "step count in \"time_level_steps\"", "step count in \"damage_level_steps\"",
    };
    private static readonly string[] BattlefieldValues = Array.ConvertAll(BattlefieldKeyNames, k => "\"" + k + "\"");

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
    // The byte offset of the value a refusal is about; -1 when none is known.
    private long faultAt = -1;

    // Must stay a power of two: slots are picked by a mask.
    private readonly string?[] recentTexts = new string?[64];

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
        var chars = text.AsSpan();
        if (chars.StartsWith('\uFEFF'))
            chars = chars.Slice(1);
        var doc = new ConfigDocument();
        byte[]? bytes = null;
        ReadOnlySpan<byte> text8 = default;
        try
        {
            bytes = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(chars.Length));
            int length;
            try
            {
                length = StrictUtf8.GetBytes(chars, bytes);
            }
            catch (EncoderFallbackException e)
            {
                var (line, column) = LineAndColumn(chars.Slice(0, Math.Clamp(e.Index, 0, chars.Length)));
                error = "the text is not valid UTF-16 (a lone surrogate)" + Where(line, column);
                return null;
            }
            text8 = bytes.AsSpan(0, length);
            error = doc.ReadRoot(text8);
            if (error.Length == 0)
                return doc;
            error += Where(text8, doc.faultAt);
            return null;
        }
        // Whatever the text holds, the reader answers "refused", never with an exception: the
        // JSON reader throws JSON errors for bad text and invalid-operation errors for names that
        // are not valid UTF-16 (a lone surrogate escape); a text too long to encode throws an
        // argument error. A JSON error gives its own line and position instead of a member.
        catch (JsonException e)
        {
            error = JsonFault(e, text8);
            return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            if (!text8.IsEmpty && OutOfRangeIn(text8, out long at) is { } found)
                error = found + Where(text8, at);
            else
                error = (doc.reading.Length > 0 ? "\"" + doc.reading + "\": " : "") + FirstLine(e.Message) + Where(text8, doc.faultAt);
            return null;
        }
        finally
        {
            if (bytes != null)
                ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static string FirstLine(string message)
    {
        int end = message.AsSpan().IndexOfAny(LineBreaks);
        return end < 0 ? message : message.Substring(0, end);
    }

    /// <summary>The JSON reader's reason without its own position (lines from 0, bytes), then ours.</summary>
    private static string JsonFault(JsonException e, ReadOnlySpan<byte> text)
    {
        string message = FirstLine(e.Message);
        int own = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (own >= 0)
            message = message.Substring(0, own);
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } inLine)
            return message;
        long at = 0;
        for (long l = 0; l < line && at < text.Length; l++)
        {
            int next = text.Slice((int)at).IndexOf((byte)'\n');
            at = next < 0 ? text.Length : at + next + 1;
        }
        return message + Where(text, Math.Min(at + inLine, text.Length));
    }

    /// <summary>" (line L, column C)", both counted from 1, columns in characters; empty when not known.</summary>
    private static string Where(ReadOnlySpan<byte> text, long at)
    {
        if (at < 0 || at > text.Length)
            return "";
        var before = text.Slice(0, (int)at);
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        int line = before.Count((byte)'\n') + 1;
        int column = Encoding.UTF8.GetCharCount(before.Slice(lineStart)) + 1;
        return Where(line, column);
    }

    private static (int Line, int Column) LineAndColumn(ReadOnlySpan<char> before)
    {
        int lineStart = before.LastIndexOf('\n') + 1;
        return (before.Count('\n') + 1, before.Length - lineStart + 1);
    }

    private static string Where(int line, int column) =>
        " (line " + line.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", column " + column.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    /// <summary>Empty when the document was read; otherwise why not. A text that is not JSON is refused
    /// for that first, then one that is not an object, then one with a number beyond the float range;
    /// only then for the first rule it breaks.</summary>
    private string ReadRoot(ReadOnlySpan<byte> text)
    {
        var r = new Utf8JsonReader(text, Options);
        r.Read();
        faultAt = r.TokenStartIndex;
        if (r.TokenType != JsonTokenType.StartObject)
        {
            r.Skip();
            r.Read();
            return "the root is not an object";
        }
        bool found = false;
        bool noObject = false;
        string? fault = null;
        while (NextMember(ref r))
        {
            bool gameData = !found && r.ValueTextEquals("game_data"u8);
            r.Read();
            if (!gameData)
            {
                Skip(ref r);
                continue;
            }
            found = true;
            if (r.TokenType == JsonTokenType.StartObject)
            {
                fault = ReadGameData(ref r);
            }
            else
            {
                noObject = true;
                faultAt = r.TokenStartIndex;
                Skip(ref r);
            }
        }
        // Past the root only white space may follow; the reader throws on anything else.
        r.Read();
        if (!found || noObject)
            fault = "no \"game_data\" object";
        if (fault == null)
            return "";
        return OutOfRangeIn(text, out long at) is { } outOfRange ? Fault(outOfRange, at) : fault;
    }

    private string Fault(string reason, long at)
    {
        faultAt = at;
        return reason;
    }

    /// <summary>"a number is out of the float range" when the text (well-formed) has such a number; a JSON
    /// error when it is not well-formed after all.</summary>
    private static string? OutOfRangeIn(ReadOnlySpan<byte> text, out long at)
    {
        at = -1;
        try
        {
            var r = new Utf8JsonReader(text, Options);
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.Number && !IsFiniteFloat(r.ValueSpan))
                {
                    at = r.TokenStartIndex;
                    return OutOfRange;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return JsonFault(e, text);
        }
    }

    /// <summary>The members as they come, the first with a key counting; later ones and unknown ones are
    /// passed over. A member that breaks a rule is passed over too, so that the fault reported is the
    /// one of the member first in <see cref="GameKeyNames"/>, whatever the order of the document.</summary>
    private string? ReadGameData(ref Utf8JsonReader r)
    {
        long objectAt = r.TokenStartIndex;
        int seen = 0;
        int faultKey = int.MaxValue;
        string? fault = null;
        while (NextMember(ref r))
        {
            int depth = r.CurrentDepth;
            int key = -1;
            try
            {
                reading = "game_data";
                key = KeyOf(ref r, GameKeys);
                r.Read();
                if (key < 0 || (seen & (1 << key)) != 0)
                {
                    key = -1;
                    Skip(ref r);
                    continue;
                }
                seen |= 1 << key;
                reading = GameKeyNames[key];
                ReadMember(ref r, key);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                if (key < faultKey)
                {
                    faultKey = key;
                    fault = "\"" + reading + "\": " + FirstLine(e.Message);
                    faultAt = e is DocumentFault placed ? placed.At : r.TokenStartIndex;
                }
                PassRest(ref r, depth);
            }
        }
        for (int key = FirstRequired; key <= LastRequired && key < faultKey; key++)
        {
            if ((seen & (1 << key)) == 0)
            {
                fault = "\"" + GameKeyNames[key] + "\": missing member \"" + GameKeyNames[key] + "\"";
                faultAt = objectAt;
                break;
            }
        }
        reading = "";
        return fault;
    }

    /// <summary>After a fault somewhere in a member (its name at <paramref name="depth"/>), on to the
    /// member's last token.</summary>
    private static void PassRest(ref Utf8JsonReader r, int depth)
    {
        if (r.CurrentDepth == depth && r.TokenType == JsonTokenType.PropertyName)
            r.Read();
        if (r.CurrentDepth > depth)
        {
            while (r.Read() && r.CurrentDepth > depth)
            {
            }
        }
        else if (r.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
        {
            r.Skip();
        }
    }

    private void ReadMember(ref Utf8JsonReader r, int key)
    {
        long at = r.TokenStartIndex;
        switch (key)
        {
            case 0:
                watchAdReward = Bounded(Int(ref r), Bound.NotNegative, "reward", at);
                break;
            case 1:
                var fault = new RowFault();
                StartRow(ref r, 2, ref fault);
                float shortest = NumberAt(ref r, 2, ref fault, Bound.Positive, "delay");
                float longest = NumberAt(ref r, 2, ref fault, Bound.Positive, "delay");
                if (longest < shortest)
                    fault.Note("the shortest delay is longer than the longest", r.TokenStartIndex);
                EndRow(ref r, fault);
                flyfrequency = new Vector2(shortest, longest);
                break;
            case 2:
                hatShuffleTimer = Bounded(Int(ref r), Bound.Positive, "time", at);
                break;
            case 3:
                ReadBattlefield(ref r);
                break;
            case 4:
                ReadAlchemy(ref r);
                break;
            case 5:
                ReadBoosters(ref r);
                break;
            case 6:
                ReadHats(ref r);
                break;
            case 7:
                ReadQuests(ref r);
                break;
            case 8:
                ReadFormulas(ref r, pickbox);
                break;
            case 9:
                ReadFormulas(ref r, flyprize);
                break;
            case 10:
                ReadBoss(ref r);
                break;
            case 11:
                ReadMonsters(ref r);
                break;
            case Notifications:
                hasNotifications = true;
                using (var value = Element(ref r))
                    notifications = Compact(value.RootElement);
                if (notifications.Length > MaxNotificationsLength)
                    throw new DocumentFault("longer than " + MaxNotificationsLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters", at);
                break;
            case 13:
                hasRatingTitle = true;
                ratingTitle = Text(ref r);
                break;
            case 14:
                hasRatingText = true;
                ratingText = Text(ref r);
                break;
            case 15:
                rateAtLevel = Bounded(Int(ref r), Bound.NotNegative, "level", at);
                break;
        }
    }

    private static int Bounded(int value, Bound bound, string what, long at) =>
        Check(value, bound, what) is { } broken ? throw new DocumentFault(broken, at) : value;

    private void ReadBattlefield(ref Utf8JsonReader r)
    {
        if (!StartObject(ref r))
            return;
        int seen = 0;
        var fault = new RowFault();
        while (NextMember(ref r))
        {
            int key = KeyOf(ref r, BattlefieldKeys);
            r.Read();
            if (key < 0 || (seen & (1 << key)) != 0)
            {
                Skip(ref r);
                continue;
            }
            seen |= 1 << key;
            long at = r.TokenStartIndex;
            float value = Number(ref r);
            // A negative prize factor takes coins for a wall; a negative penalty turns idle losses into gains.
            fault.Note(Check(value, Bound.NotNegative, BattlefieldValues[key]), at);
            if (key == 0)
                wallPrize = value;
            else if (key == 1)
                idleShieldPenalty = value;
            else
                idleDamagePenalty = value;
        }
        if (fault.Reason != null)
            throw new DocumentFault(fault.Reason, fault.At);
    }

    private void ReadBoosters(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            var fault = new RowFault();
            StartRow(ref r, 6, ref fault);
            string? id = TextAt(ref r, 6, ref fault, recentTexts);
            string? name = TextAt(ref r, 6, ref fault, recentTexts);
            string? desc = TextAt(ref r, 6, ref fault, recentTexts);
            float duration = NumberAt(ref r, 6, ref fault, Bound.Positive, "duration");
            float bonus = NumberAt(ref r, 6, ref fault, Bound.NotNegative, "bonus");
            float cost = NumberAt(ref r, 6, ref fault, Bound.NotNegative, "cost");
            EndRow(ref r, fault);
            boosters.Add(new BoosterData(id, name, desc, duration, bonus, cost));
        }
    }

    private void ReadHats(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            var fault = new RowFault();
            StartRow(ref r, 9, ref fault);
            int id = IntAt(ref r, 9, ref fault);
            int sprite = IntAt(ref r, 9, ref fault);
            string? name = TextAt(ref r, 9, ref fault, recentTexts);
            string? rarity = TextAt(ref r, 9, ref fault, recentTexts);
            float time = Modifier(ref r, ref fault);
            float damage = Modifier(ref r, ref fault);
            float shield = Modifier(ref r, ref fault);
            float cash = Modifier(ref r, ref fault);
            float cost = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "cost");
            EndRow(ref r, fault);
            hats.Add(new HatData(id, sprite, name, rarity, time, damage, shield, cash, cost));
        }
    }

    /// <summary>A hat's modifier is added to 1; at -1 or below nothing of the value would be left.</summary>
    private static float Modifier(ref Utf8JsonReader r, ref RowFault fault)
    {
        float value = NumberAt(ref r, 9, ref fault);
        if (value <= -1f)
            fault.Note("a modifier of -1 or below", r.TokenStartIndex);
        return value;
    }

    /// <summary>A quest's steps are checked before its texts.</summary>
    private void ReadQuests(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            var fault = new RowFault();
            StartRow(ref r, 4, ref fault);
            string? id = TextAt(ref r, 4, ref fault, recentTexts);
            string? name = TextAt(ref r, 4, ref fault, recentTexts);
            string? desc = TextAt(ref r, 4, ref fault, recentTexts);
            NextPosition(ref r, 4, fault);
            var steps = new List<QuestStepData>();
            if (StartItems(ref r))
            {
                while (NextItem(ref r))
                {
                    var stepFault = new RowFault();
                    StartRow(ref r, 2, ref stepFault);
                    int amount = IntAt(ref r, 2, ref stepFault, Bound.NotNegative, "amount");
                    float reward = NumberAt(ref r, 2, ref stepFault, Bound.NotNegative, "reward");
                    EndRow(ref r, stepFault);
                    steps.Add(new QuestStepData(amount, reward));
                }
            }
            EndRow(ref r, fault);
            quests.Add(new QuestData(id, name, desc, steps));
        }
    }

    /// <summary>A prize is a factor drawn between its two bounds times the fixed number or the player's
    /// earnings: none of them may be negative, and the bounds not reversed.</summary>
    private void ReadFormulas(ref Utf8JsonReader r, List<RewardFormulaData> into)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            var fault = new RowFault();
            StartRow(ref r, 5, ref fault);
            string? type = TextAt(ref r, 5, ref fault, recentTexts);
            float chance = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "chance");
            if (chance > 1f)
                fault.Note("a chance above 1", r.TokenStartIndex);
            float b = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "prize");
            float c = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "prize factor");
            float d = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "prize factor");
            if (d < c)
                fault.Note("the smallest prize factor is above the largest", r.TokenStartIndex);
            EndRow(ref r, fault);
            into.Add(new RewardFormulaData(type, chance, b, c, d));
        }
    }

    private void ReadBoss(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            var fault = new RowFault();
            StartRow(ref r, 9, ref fault);
            string? name = TextAt(ref r, 9, ref fault, recentTexts);
            int minLevel = IntAt(ref r, 9, ref fault, Bound.NotNegative, "level");
            int maxLevel = IntAt(ref r, 9, ref fault);
            // -1 stands for no upper bound.
            if (maxLevel != -1 && maxLevel < minLevel)
                fault.Note("a level band that ends before it starts", r.TokenStartIndex);
            float a = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "shield");
            float b = NumberAt(ref r, 9, ref fault, Bound.Positive, "health");
            float c = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "shield growth");
            float d = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "health growth");
            float e = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "regeneration");
            float f = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "regeneration growth");
            EndRow(ref r, fault);
            boss.Add(new BossFormulaData(name, minLevel, maxLevel, a, b, c, d, e, f));
        }
    }

    private void ReadMonsters(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        for (int i = 0; NextItem(ref r); i++)
        {
            reading = "monsters[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            monsters.Add(ReadMonster(ref r));
        }
    }

    /// <summary>The three arrays as they come; only as many levels as "walls_down" has are read from the
    /// other two, so with no levels whatever they hold is passed over.</summary>
    private void ReadAlchemy(ref Utf8JsonReader r)
    {
        long objectAt = r.TokenStartIndex;
        bool any = StartObject(ref r);
        List<int>? wallsDown = null;
        Pairs? production = null, damage = null;
        long wallsAt = 0;
        string? wallsFault = null;
        while (any && NextMember(ref r))
        {
            int key = r.ValueTextEquals("walls_down"u8) ? 0 : r.ValueTextEquals("production"u8) ? 1 : r.ValueTextEquals("damage"u8) ? 2 : -1;
            r.Read();
            if (key == 0 && wallsDown == null)
                wallsFault = IntListFault(ref r, out wallsDown, out wallsAt, Bound.NotNegative, "count in \"walls_down\"");
            else if (key == 1 && production == null)
                production = Pairs.Read(ref r, "\"production\"");
            else if (key == 2 && damage == null)
                damage = Pairs.Read(ref r, "\"damage\"");
            else
                Skip(ref r);
        }
        if (wallsDown == null)
            throw new DocumentFault("missing member \"walls_down\"", objectAt);
        if (wallsFault != null)
            throw new DocumentFault(wallsFault, wallsAt);
        if (wallsDown.Count == 0)
            return;
        var p = (production ?? throw new DocumentFault("missing member \"production\"", objectAt)).Levels(wallsDown.Count);
        var d = (damage ?? throw new DocumentFault("missing member \"damage\"", objectAt)).Levels(wallsDown.Count);
        for (int i = 0; i < wallsDown.Count; i++)
            alchemy.Add(new AlchemyData(p[i].X, p[i].Y, d[i].X, d[i].Y, wallsDown[i]));
    }

    /// <summary>An array of [x, y] pairs, each kept with its fault until it is known how many are used.</summary>
    private sealed class Pairs
    {
        private readonly List<(Vector2 Value, string? Fault, long At)> items = new List<(Vector2, string?, long)>();
        private string? fault;
        private long at;

        /// <param name="name">The member's name as a refusal quotes it.</param>
        public static Pairs Read(ref Utf8JsonReader r, string name)
        {
            var pairs = new Pairs { at = r.TokenStartIndex };
            if (r.TokenType == JsonTokenType.Null)
                return pairs;
            if (r.TokenType != JsonTokenType.StartArray)
            {
                Skip(ref r);
                pairs.fault = "expected an array";
                return pairs;
            }
            while (NextItem(ref r))
            {
                long start = r.TokenStartIndex;
                var rowFault = new RowFault();
                float x = 0, y = 0;
                if (r.TokenType is JsonTokenType.StartArray)
                {
                    int n = 0;
                    while (NextItem(ref r))
                    {
                        long valueAt = r.TokenStartIndex;
                        string? found = NumberFault(ref r, out float v);
                        if (n < 2)
                        {
                            rowFault.Note(found ?? Check(v, Bound.NotNegative, name), valueAt);
                            if (n == 0)
                                x = v;
                            else
                                y = v;
                        }
                        n++;
                    }
                    if (n < 2)
                        rowFault = new RowFault { Reason = "expected at least 2 elements", At = start };
                }
                else if (r.TokenType == JsonTokenType.Null)
                {
                    rowFault.Note("expected at least 2 elements", start);
                }
                else
                {
                    Skip(ref r);
                    rowFault.Note("expected an array", start);
                }
                pairs.items.Add((new Vector2(x, y), rowFault.Reason, rowFault.At));
            }
            return pairs;
        }

        /// <summary>The first <paramref name="count"/> pairs, refused for the first fault among them.</summary>
        public List<Vector2> Levels(int count)
        {
            if (fault != null)
                throw new DocumentFault(fault, at);
            if (items.Count < count)
                throw new DocumentFault($"expected at least {count} elements", at);
            var levels = new List<Vector2>(count);
            for (int i = 0; i < count; i++)
            {
                if (items[i].Fault is { } broken)
                    throw new DocumentFault(broken, items[i].At);
                levels.Add(items[i].Value);
            }
            return levels;
        }
    }

    /// <summary>The members as they come; their rules are then checked in one order (presence, then the
    /// first of each member's kind and bounds, member by member), whatever order the members came in.</summary>
    private static Func<SaveData, MonsterData> ReadMonster(ref Utf8JsonReader r)
    {
        long objectAt = r.TokenStartIndex;
        var lists = new List<int>[5];
        int id = 0, costToUnlock = 0, timeCostBasePrice = 0, damageCostBasePrice = 0;
        float timeCostFactor = 0, damageCostFactor = 0;
        string? name = null;
        int seen = 0;
        int faultKey = MonsterKeys.Length;
        string? fault = null;
        long faultAt = objectAt;
        if (StartObject(ref r))
        {
            while (NextMember(ref r))
            {
                int key = KeyOf(ref r, MonsterKeys);
                r.Read();
                if (key < 0 || (seen & (1 << key)) != 0)
                {
                    Skip(ref r);
                    continue;
                }
                seen |= 1 << key;
                long at = r.TokenStartIndex;
                float number = 0;
                string? found = key switch
                {
                    0 or 1 => IntListFault(ref r, out lists[key], out at, Bound.NotNegative, MonsterListValues[key]),
                    2 => IntListFault(ref r, out lists[key], out at, Bound.Positive, MonsterListValues[key]),
                    3 or 4 => IntListFault(ref r, out lists[key], out at, Bound.NotNegative, MonsterListValues[key])
                              ?? TrackStepsFault(lists[key]),
                    6 => TextFault(ref r, out name),
                    _ => NumberFault(ref r, out number),
                };
                switch (key)
                {
                    case 5: id = Truncate(number); break;
                    case 7: costToUnlock = Truncate(number); break;
                    case 8: timeCostBasePrice = Truncate(number); break;
                    case 9: timeCostFactor = number; break;
                    case 10: damageCostBasePrice = Truncate(number); break;
                    case 11: damageCostFactor = number; break;
                }
                found ??= key switch
                {
                    7 => NotNegative(costToUnlock, "\"cost_to_unlock\""),
                    8 => NotNegative(timeCostBasePrice, "\"time_cost_base_price\""),
                    9 => timeCostFactor >= 0f ? null : "negative \"time_cost_factor\"",
                    10 => NotNegative(damageCostBasePrice, "\"damage_cost_base_price\""),
                    11 => damageCostFactor >= 0f ? null : "negative \"damage_cost_factor\"",
                    _ => null,
                };
                if (found != null && key < faultKey)
                {
                    faultKey = key;
                    fault = found;
                    faultAt = at;
                }
            }
        }
        for (int key = 0; key < MonsterKeys.Length; key++)
        {
            if ((seen & (1 << key)) == 0)
                throw new DocumentFault($"missing member \"{MonsterKeyNames[key]}\"", objectAt);
            if (key == faultKey)
                throw new DocumentFault(fault!, faultAt);
        }
        List<int> shield = lists[0], damage = lists[1], time = lists[2], timeLevelSteps = lists[3], damageLevelSteps = lists[4];
        return save => new MonsterData(id, name, costToUnlock, shield, damage, time,
            timeCostBasePrice, timeCostFactor, timeLevelSteps,
            damageCostBasePrice, damageCostFactor, damageLevelSteps, save);
    }

    private static string? NotNegative(int value, string what) => value >= 0 ? null : $"negative {what}";

    private static string? TrackStepsFault(List<int> steps)
    {
        long total = 0;
        foreach (int s in steps)
            total += Math.Max(0, s);
        return total <= MaxTrackSteps ? null : "too many upgrade steps";
    }

    private static int KeyOf(ref Utf8JsonReader r, byte[][] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (r.ValueTextEquals(keys[i]))
                return i;
        }
        return -1;
    }

    private static byte[][] Utf8(string[] keys) => Array.ConvertAll(keys, System.Text.Encoding.UTF8.GetBytes);
}
