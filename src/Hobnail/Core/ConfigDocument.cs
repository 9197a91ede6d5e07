/*
 * Turns the text of a configuration document into typed lists and optional values, and hands the
 * result out only if the whole text passes its checks. TryRead encodes the text to pooled UTF-8
 * bytes, ReadRoot finds the "game_data" object, and ReadGameData sends each known member through
 * ReadMember to the reader for its kind. Rule breaks surface as exceptions, which ReadGameData
 * ranks by key position, so the reported fault doesn't depend on document order. The forward-only
 * JSON reader is passed by reference throughout, and each step must leave it on the last token of
 * what it read, or the members that follow are misread. Monsters are kept as functions that still
 * need a save to build from.
 */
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

    /// <summary>
    /// Nesting beyond 64 levels makes the reader throw a JsonException, which TryRead turns into a
    /// refusal.
    /// </summary>
    private static readonly JsonReaderOptions Options = new JsonReaderOptions { MaxDepth = 64 };
    /// <summary>
    /// Emits no byte-order mark and throws on invalid UTF-16. A lenient encoding would replace a
    /// lone surrogate with U+FFFD and let altered text through.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

    // The members of "game_data" in the order their rules are checked; the required ones in between.
    private static readonly string[] GameKeyNames =
    {
        "watch_ad_reward", "flyfreqency", "hat_shuffle_timer", "battlefield",
        "alchemy", "boosters", "hats", "quests", "pickbox", "flyprize", "boss", "monsters",
        "notifications", "rating_title", "rating_text", "rate_at_level",
    };
    /// <summary>
    /// These three constants are positions in GameKeyNames ("alchemy" is 4, "monsters" 11,
    /// "notifications" 12), as are the case numbers in ReadMember. Inserting or moving a name means
    /// changing all of them together.
    /// </summary>
    private const int FirstRequired = 4;
    private const int LastRequired = 11;
    private const int Notifications = 12;
    /// <summary>
    /// Static fields initialise in textual order, so the name array has to be declared above this
    /// line; below it, the conversion would receive null and the type would fail to initialise.
    /// </summary>
    private static readonly byte[][] GameKeys = Utf8(GameKeyNames);
    private static readonly byte[][] BattlefieldKeys = Utf8(new[] { "wall_prize_factor", "idle_shield_penalty", "idle_damage_penalty" });
    private static readonly string[] MonsterKeyNames =
    {
        "shield", "damage", "time", "time_level_steps", "damage_level_steps", "id", "name",
        "cost_to_unlock", "time_cost_base_price", "time_cost_factor", "damage_cost_base_price", "damage_cost_factor",
    };
    /// <summary>
    /// A monster key's position here picks how its value is read and in which order its rules are
    /// checked in ReadMonster. The five integer lists must stay at 0 to 4, since those positions
    /// also index the array of lists there.
    /// </summary>
    private static readonly byte[][] MonsterKeys = Utf8(MonsterKeyNames);

    /// <summary>
    /// In a document that was accepted, null means the member was absent, so whoever applies it can
    /// tell "not given" from a given zero.
    /// </summary>
    public int? watchAdReward;
    public Vector2? flyfrequency;
    public int? hatShuffleTimer;
    public float? wallPrize;
    public float? idleShieldPenalty;
    public float? idleDamagePenalty;

    /// <summary>
    /// Filled in document order. A refused document may have filled some of these lists partly, but
    /// TryRead then returns null and the instance is dropped.
    /// </summary>
    public readonly List<AlchemyData> alchemy = new List<AlchemyData>();
    public readonly List<BoosterData> boosters = new List<BoosterData>();
    public readonly List<HatData> hats = new List<HatData>();
    public readonly List<QuestData> quests = new List<QuestData>();
    public readonly List<RewardFormulaData> pickbox = new List<RewardFormulaData>();
    public readonly List<RewardFormulaData> flyprize = new List<RewardFormulaData>();
    public readonly List<BossFormulaData> boss = new List<BossFormulaData>();
    /// <summary>Monster types are built only when the document is applied: building one links the save.</summary>
    public readonly List<Func<SaveData, MonsterData>> monsters = new List<Func<SaveData, MonsterData>>();

    /// <summary>
    /// The flags record that the member was present; a null string alone could not tell a missing
    /// member from one read as null.
    /// </summary>
    public bool hasNotifications;
    public string? notifications;
    public bool hasRatingTitle;
    public string? ratingTitle;
    public bool hasRatingText;
    public string? ratingText;
    public int? rateAtLevel;

    // The member being read, so a refusal can say where the document went wrong.
    private string reading = "";

    // Must stay a power of two: slots are picked by a mask.
    private readonly string?[] recentTexts = new string?[64];

    /// <summary>
    /// Private, so an instance can be had only through TryRead, after a complete read.
    /// </summary>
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
        // Stays null until a buffer is really rented, so the finally block returns nothing when
        // renting or sizing throws.
        byte[]? bytes = null;
        ReadOnlySpan<byte> text8 = default;
        try
        {
            // The worst-case size lets the encoding run in one pass without counting first. The
            // pool may hand out a longer array than asked for, so the real length is kept and the
            // rest of the array is not read.
            bytes = ArrayPool<byte>.Shared.Rent(StrictUtf8.GetMaxByteCount(chars.Length));
            int length;
            // EncoderFallbackException derives from ArgumentException, so without this inner catch
            // the outer filter would take it and the message would lose the character position.
            try
            {
                length = StrictUtf8.GetBytes(chars, bytes);
            }
            catch (EncoderFallbackException e)
            {
                error = "the text is not valid UTF-16 (a lone surrogate at character " + e.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
                return null;
            }
            text8 = bytes.AsSpan(0, length);
            error = doc.ReadRoot(text8);
            // An empty error string is the sign of success; any other text means the document is
            // dropped, whatever it had read by then.
            return error.Length == 0 ? doc : null;
        }
        // Whatever the text holds, the reader answers "refused", never with an exception: the
        // JSON reader throws JSON errors for bad text and invalid-operation errors for names that
        // are not valid UTF-16 (a lone surrogate escape); a text too long to encode throws an
        // argument error. A JSON error gives its own line and position instead of a member.
        catch (JsonException e)
        {
            error = FirstLine(e.Message);
            return null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            // A number beyond the float range, or bad JSON further on, is reported ahead of the
            // caught exception. When encoding failed there are no bytes to scan, so the
            // exception's own message is used, prefixed with the member being read if there is
            // one.
            error = (text8.IsEmpty ? null : OutOfRangeIn(text8)) ?? (doc.reading.Length > 0 ? "\"" + doc.reading + "\": " : "") + FirstLine(e.Message);
            return null;
        }
        finally
        {
            // The pool may give the buffer to another caller from here on, so nothing kept in the
            // document may point into it.
            if (bytes != null)
                ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static string FirstLine(string message)
    {
        // Keeps the reason to one line; a message without a line break comes back unchanged.
        int end = message.IndexOfAny(new[] { '\r', '\n' });
        return end < 0 ? message : message.Substring(0, end);
    }

    /// <summary>Empty when the document was read; otherwise why not. A text that is not JSON is refused
    /// for that first, then one that is not an object, then one with a number beyond the float range;
    /// only then for the first rule it breaks.</summary>
    private string ReadRoot(ReadOnlySpan<byte> text)
    {
        var r = new Utf8JsonReader(text, Options);
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            // Passing the whole value and reading once more makes the reader throw on broken or
            // trailing text. So "[1] x" is refused as bad JSON and "[1]" as not being an object.
            r.Skip();
            r.Read();
            return "the root is not an object";
        }
        bool found = false;
        bool noObject = false;
        string? fault = null;
        while (NextMember(ref r))
        {
            // Once one "game_data" has been found, a second is passed over like an unknown member.
            bool gameData = !found && r.ValueTextEquals("game_data"u8);
            r.Read();
            if (!gameData)
            {
                Skip(ref r);
                continue;
            }
            // Set even when the value turns out not to be an object, so {"game_data": 1,
            // "game_data": {}} is refused: the later object does not stand in for the first.
            found = true;
            if (r.TokenType == JsonTokenType.StartObject)
            {
                fault = ReadGameData(ref r);
            }
            else
            {
                noObject = true;
                Skip(ref r);
            }
        }
        // Past the root only white space may follow; the reader throws on anything else.
        r.Read();
        // Replaces any fault so far, and also covers an empty root object, where nothing was
        // found.
        if (!found || noObject)
            fault = "no \"game_data\" object";
        // The range scan runs just when there is already a fault, so an accepted document doesn't
        // pay for a second pass.
        return fault == null ? "" : OutOfRangeIn(text) ?? fault;
    }

    /// <summary>"a number is out of the float range" when the text (well-formed) has such a number; a JSON
    /// error when it is not well-formed after all.</summary>
    private static string? OutOfRangeIn(ReadOnlySpan<byte> text)
    {
        try
        {
            // A fresh reader starts again at the first byte, so numbers before and after the fault
            // are both covered, including those in members that were passed over. For example,
            // 1e39 is above the largest float, about 3.4e38.
            var r = new Utf8JsonReader(text, Options);
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.Number && !IsFiniteFloat(r.ValueSpan))
                    return OutOfRange;
            }
            return null;
        }
        catch (JsonException e)
        {
            return FirstLine(e.Message);
        }
    }

    /// <summary>The members as they come, the first with a key counting; later ones and unknown ones are
    /// passed over. A member that breaks a rule is passed over too, so that the fault reported is the
    /// one of the member first in <see cref="GameKeyNames"/>, whatever the order of the document.</summary>
    private string? ReadGameData(ref Utf8JsonReader r)
    {
        // One bit per position in GameKeyNames; the sixteen names fit an int.
        int seen = 0;
        int faultKey = int.MaxValue;
        string? fault = null;
        while (NextMember(ref r))
        {
            // Taken while the reader is on the member's name, because PassRest needs this depth to
            // find the member's end after a fault.
            int depth = r.CurrentDepth;
            int key = -1;
            try
            {
                // Set before the name is compared: a name that isn't valid UTF-16 makes the
                // comparison throw, and that is then reported under "game_data" with key -1, ahead
                // of every known member.
                reading = "game_data";
                key = KeyOf(ref r, GameKeys);
                r.Read();
                if (key < 0 || (seen & (1 << key)) != 0)
                {
                    // Clears the position of a repeated key, so that a fault thrown while skipping
                    // it is not charged to the first member of that name.
                    key = -1;
                    Skip(ref r);
                    continue;
                }
                // Marked before the value is read, so a broken member still counts as present: it
                // isn't also reported missing, and a later duplicate can't replace it.
                seen |= 1 << key;
                reading = key is >= FirstRequired and <= Notifications ? GameKeyNames[key] : "game_data";
                ReadMember(ref r, key);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                // The lowest position wins. If "quests" (7) is broken and then "hats" (6),
                // faultKey goes from 7 to 6 and "hats" is reported. JSON syntax errors are not
                // caught here; they end the reading in TryRead.
                if (key < faultKey)
                {
                    faultKey = key;
                    fault = "\"" + reading + "\": " + FirstLine(e.Message);
                }
                PassRest(ref r, depth);
            }
        }
        // A missing member counts as a fault at its own position. With a fault in "quests" (7),
        // positions 4 to 6 are checked, so a missing "hats" replaces it but a missing "boss" does
        // not. A fault in an optional member at 0 to 3 skips this loop entirely.
        for (int key = FirstRequired; key <= LastRequired && key < faultKey; key++)
        {
            if ((seen & (1 << key)) == 0)
            {
                fault = "\"" + GameKeyNames[key] + "\": missing member \"" + GameKeyNames[key] + "\"";
                break;
            }
        }
        // Cleared so that an exception later in the root object isn't blamed on a member read
        // here.
        reading = "";
        return fault;
    }

    /// <summary>After a fault somewhere in a member (its name at <paramref name="depth"/>), on to the
    /// member's last token.</summary>
    private static void PassRest(ref Utf8JsonReader r, int depth)
    {
        // The fault came while still on the name; stepping to the value lets the cases below
        // handle it.
        if (r.CurrentDepth == depth && r.TokenType == JsonTokenType.PropertyName)
            r.Read();
        if (r.CurrentDepth > depth)
        {
            // Inside the member's value: read until the depth falls back. The closing bracket
            // reports the same depth as the name, so the loop stops on it and the caller's next
            // read gives the following member.
            while (r.Read() && r.CurrentDepth > depth)
            {
            }
        }
        else if (r.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
        {
            // The value is a container not yet entered, so it is passed as a whole. A plain value,
            // or a closing token at this depth, already is the last token and needs no step.
            r.Skip();
        }
    }

    private void ReadMember(ref Utf8JsonReader r, int key)
    {
        switch (key)
        {
            case 0:
                watchAdReward = Int(ref r);
                break;
            case 1:
                // The pair is shortest then longest, stored as X and Y. Both are read before
                // EndRow receives the first fault.
                string? fault = null;
                StartRow(ref r, 2);
                float shortest = NumberAt(ref r, 2, ref fault);
                float longest = NumberAt(ref r, 2, ref fault);
                EndRow(ref r, fault);
                flyfrequency = new Vector2(shortest, longest);
                break;
            case 2:
                hatShuffleTimer = Int(ref r);
                break;
            case 3:
                ReadBattlefield(ref r);
                break;
            case 4:
                // Read as a tree, not as a stream: "walls_down" decides whether the other two
                // arrays are looked at, and it may come after them in the text.
                using (var alchemyValue = Element(ref r))
                    ReadAlchemy(alchemyValue.RootElement);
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
                // Kept as compact text, not as typed values, so the tree can be disposed at once.
                using (var value = Element(ref r))
                    notifications = Compact(value.RootElement);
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
                rateAtLevel = Int(ref r);
                break;
        }
    }

    /// <summary>Prices, costs and times below zero would pay the player for buying or run time backwards.</summary>
    private static float NotNegative(float value, string what, ref string? fault)
    {
        // Keeps an earlier fault of the same row, and returns the value unchanged so the rest of
        // the row can still be read.
        if (value < 0f)
            fault ??= $"negative {what}";
        return value;
    }

    /// <summary>
    /// Unlike the float overload this returns the fault, or null when the value is fine, which
    /// suits the rule table in ReadMonster.
    /// </summary>
    private static string? NotNegative(int value, string what) => value >= 0 ? null : $"negative {what}";

    private void ReadBattlefield(ref Utf8JsonReader r)
    {
        // Leaving here keeps all three values null, just as if "battlefield" had been absent.
        if (!StartObject(ref r))
            return;
        int seen = 0;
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
            float value = Number(ref r);
            // The numbers are positions in BattlefieldKeys; a key added there would fall into the
            // last branch unless it gets its own.
            if (key == 0)
                wallPrize = value;
            else if (key == 1)
                idleShieldPenalty = value;
            else
                idleDamagePenalty = value;
        }
    }

    private void ReadBoosters(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            // Reset for each row and handed from value to value, so the row is read to its end
            // before EndRow gets the fault. The 6 in each call is the row's length and must match
            // the values read.
            string? fault = null;
            StartRow(ref r, 6);
            string? id = TextAt(ref r, 6, ref fault, recentTexts);
            string? name = TextAt(ref r, 6, ref fault, recentTexts);
            string? desc = TextAt(ref r, 6, ref fault, recentTexts);
            float duration = NotNegative(NumberAt(ref r, 6, ref fault), "duration", ref fault);
            float bonus = NumberAt(ref r, 6, ref fault);
            float cost = NotNegative(NumberAt(ref r, 6, ref fault), "cost", ref fault);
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
            string? fault = null;
            StartRow(ref r, 9);
            int id = IntAt(ref r, 9, ref fault);
            int sprite = IntAt(ref r, 9, ref fault);
            string? name = TextAt(ref r, 9, ref fault, recentTexts);
            string? rarity = TextAt(ref r, 9, ref fault, recentTexts);
            float time = NumberAt(ref r, 9, ref fault);
            float damage = NumberAt(ref r, 9, ref fault);
            float shield = NumberAt(ref r, 9, ref fault);
            float cash = NumberAt(ref r, 9, ref fault);
            float cost = NotNegative(NumberAt(ref r, 9, ref fault), "cost", ref fault);
            EndRow(ref r, fault);
            hats.Add(new HatData(id, sprite, name, rarity, time, damage, shield, cash, cost));
        }
    }

    /// <summary>A quest's steps are checked before its texts.</summary>
    private void ReadQuests(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            string? fault = null;
            StartRow(ref r, 4);
            string? id = TextAt(ref r, 4, ref fault, recentTexts);
            string? name = TextAt(ref r, 4, ref fault, recentTexts);
            string? desc = TextAt(ref r, 4, ref fault, recentTexts);
            // Moves on to the fourth value, the array of steps, which is read by its own loop
            // below.
            NextPosition(ref r, 4);
            var steps = new List<QuestStepData>();
            if (StartItems(ref r))
            {
                while (NextItem(ref r))
                {
                    // Separate from the quest's fault: each step's row is closed with its own,
                    // while a fault in the id, name or description waits for the quest's EndRow
                    // after the steps.
                    string? stepFault = null;
                    StartRow(ref r, 2);
                    int amount = IntAt(ref r, 2, ref stepFault);
                    float reward = NumberAt(ref r, 2, ref stepFault);
                    EndRow(ref r, stepFault);
                    steps.Add(new QuestStepData(amount, reward));
                }
            }
            EndRow(ref r, fault);
            quests.Add(new QuestData(id, name, desc, steps));
        }
    }

    /// <summary>
    /// Serves both "pickbox" and "flyprize", which share one row layout of a text and four numbers;
    /// the caller chooses the list to fill.
    /// </summary>
    private void ReadFormulas(ref Utf8JsonReader r, List<RewardFormulaData> into)
    {
        if (!StartItems(ref r))
            return;
        while (NextItem(ref r))
        {
            string? fault = null;
            StartRow(ref r, 5);
            string? type = TextAt(ref r, 5, ref fault, recentTexts);
            float chance = NumberAt(ref r, 5, ref fault);
            float b = NumberAt(ref r, 5, ref fault);
            float c = NumberAt(ref r, 5, ref fault);
            float d = NumberAt(ref r, 5, ref fault);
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
            string? fault = null;
            StartRow(ref r, 9);
            string? name = TextAt(ref r, 9, ref fault, recentTexts);
            int minLevel = IntAt(ref r, 9, ref fault);
            int maxLevel = IntAt(ref r, 9, ref fault);
            // Six numbers in the constructor's order, which alternates shield and health: shield
            // start, health start, shield percent, health percent, then regeneration start and
            // percent. A row ending 10, 50, 0.1, 0.2, 0, 0 gives shieldStart 10, healthStart 50,
            // shieldPercent 0.1 and healthPercent 0.2.
            float a = NumberAt(ref r, 9, ref fault);
            float b = NumberAt(ref r, 9, ref fault);
            float c = NumberAt(ref r, 9, ref fault);
            float d = NumberAt(ref r, 9, ref fault);
            float e = NumberAt(ref r, 9, ref fault);
            float f = NumberAt(ref r, 9, ref fault);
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
            // Narrows the fault's name to one entry, counted from zero: a fault in the third
            // monster is reported under "monsters[2]".
            reading = "monsters[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            monsters.Add(ReadMonster(ref r));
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
        // The three arrays run in parallel, one entry per level. With "walls_down" [10, 25], the
        // second level needs 25 walls and takes its X and Y pairs from production[1] and
        // damage[1].
        for (int i = 0; i < wallsDown.Count; i++)
        {
            var p = Items(production[i], 2);
            var d = Items(damage[i], 2);
            alchemy.Add(new AlchemyData(Number(p[0]), Number(p[1]), Number(d[0]), Number(d[1]), Int(wallsDown[i])));
        }
    }

    /// <summary>The members as they come; their rules are then checked in one order (presence, the
    /// value's kind, its bounds, member by member), whatever order the members came in.</summary>
    private static Func<SaveData, MonsterData> ReadMonster(ref Utf8JsonReader r)
    {
        var lists = new List<int>[5];
        int id = 0, costToUnlock = 0, timeCostBasePrice = 0, damageCostBasePrice = 0;
        float timeCostFactor = 0, damageCostFactor = 0;
        string? name = null;
        int seen = 0;
        // One past the last key means no fault of kind so far.
        int faultKey = MonsterKeys.Length;
        string? fault = null;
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
                float number = 0;
                // The fault is returned, not thrown, so the remaining members are still read and
                // the lowest faulty key can be picked afterwards.
                string? found = key switch
                {
                    < 5 => IntListFault(ref r, out lists[key]),
                    6 => TextFault(ref r, out name),
                    _ => NumberFault(ref r, out number),
                };
                switch (key)
                {
                    // Whole-number members are truncated before their sign is checked below; the
                    // two factors stay floats and are checked as they are.
                    case 5: id = Truncate(number); break;
                    case 7: costToUnlock = Truncate(number); break;
                    case 8: timeCostBasePrice = Truncate(number); break;
                    case 9: timeCostFactor = number; break;
                    case 10: damageCostBasePrice = Truncate(number); break;
                    case 11: damageCostFactor = number; break;
                }
                if (found != null && key < faultKey)
                {
                    faultKey = key;
                    fault = found;
                }
            }
        }
        // Walks the keys in table order and throws at the first problem. If "damage" (1) has the
        // wrong kind and "shield" (0) is missing, "shield" is reported. If no object was entered,
        // no key was seen and "shield" is likewise reported missing.
        for (int key = 0; key < MonsterKeys.Length; key++)
        {
            if ((seen & (1 << key)) == 0)
                throw Missing(MonsterKeyNames[key]);
            // Bounds are checked just for keys below faultKey, because reaching faultKey throws
            // its fault. A list that could not be read is therefore not examined.
            string? broken = key == faultKey ? fault : key switch
            {
                2 => NegativeTime(lists[2]),
                3 or 4 => TrackStepsFault(lists[key]),
                7 => NotNegative(costToUnlock, "\"cost_to_unlock\""),
                8 => NotNegative(timeCostBasePrice, "\"time_cost_base_price\""),
                9 => timeCostFactor >= 0f ? null : "negative \"time_cost_factor\"",
                10 => NotNegative(damageCostBasePrice, "\"damage_cost_base_price\""),
                11 => damageCostFactor >= 0f ? null : "negative \"damage_cost_factor\"",
                _ => null,
            };
            if (broken != null)
                throw new FormatException(broken);
        }
        List<int> shield = lists[0], damage = lists[1], time = lists[2], timeLevelSteps = lists[3], damageLevelSteps = lists[4];
        // A lambda can't capture the reader, which is a by-reference parameter, so it holds the
        // checked locals. Each call builds a new MonsterData from the same lists.
        return save => new MonsterData(id, name, costToUnlock, shield, damage, time,
            timeCostBasePrice, timeCostFactor, timeLevelSteps,
            damageCostBasePrice, damageCostFactor, damageLevelSteps, save);
    }

    /// <summary>
    /// Zero is allowed, and an empty list passes.
    /// </summary>
    private static string? NegativeTime(List<int> times)
    {
        foreach (int t in times)
        {
            if (t < 0)
                return "negative production time in \"time\"";
        }
        return null;
    }

    private static string? TrackStepsFault(List<int> steps)
    {
        // Summed as long: two steps of 2,000,000,000 would wrap to a negative int and slip under
        // the limit. Negative entries count as zero, so [5, -3, 10] totals 15, and a total of
        // exactly MaxTrackSteps passes.
        long total = 0;
        foreach (int s in steps)
            total += Math.Max(0, s);
        return total <= MaxTrackSteps ? null : "too many upgrade steps";
    }

    /// <summary>
    /// Gives the key's position in the table, or -1 for an unknown name. The reader must be on a
    /// member's name; comparing against prepared UTF-8 bytes handles escaped names and builds no
    /// string.
    /// </summary>
    private static int KeyOf(ref Utf8JsonReader r, byte[][] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (r.ValueTextEquals(keys[i]))
                return i;
        }
        return -1;
    }

    private static FormatException Missing(string key) => new FormatException($"missing member \"{key}\"");

    private static byte[][] Utf8(string[] keys) => Array.ConvertAll(keys, System.Text.Encoding.UTF8.GetBytes);
}
