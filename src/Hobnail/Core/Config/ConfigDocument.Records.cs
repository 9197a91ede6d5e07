/*
 * Reads the record lists of the game data into the document's own lists, refusing bad values with
 * a DocumentFault that carries the offset where the trouble lies. Most records are rows whose
 * meaning depends on position: StartRow opens one, the typed reads take its elements in order
 * while noting faults in a RowFault, and EndRow receives that fault before the record is added.
 * The battlefield and alchemy are objects with named members instead, which may come in any order.
 * Alchemy holds back the faults of its pairs until the number of levels is known.
 */
using System.Numerics;
using System.Text.Json;
using static Hobnail.JsonTokens;

namespace Hobnail;

// The record lists of "game_data": battlefield, boosters, hats, quests, prizes, boss and alchemy.
internal sealed partial class ConfigDocument
{
    /// <summary>
    /// The position is the key number that ReadBattlefield uses for the seen bit, the quoted name
    /// and the choice of field.
    /// </summary>
    private static readonly string[] BattlefieldKeyNames = { "wall_prize_factor", "idle_shield_penalty", "idle_damage_penalty" };
    private static readonly byte[][] BattlefieldKeys = Utf8(BattlefieldKeyNames);
    /// <summary>
    /// Built from BattlefieldKeyNames, so it has to come after it in the text. The quoted names are
    /// made once here and not for each value checked.
    /// </summary>
    private static readonly string[] BattlefieldValues = Array.ConvertAll(BattlefieldKeyNames, k => "\"" + k + "\"");

    /// <summary>
    /// Gives the value back unchanged or throws at once, where the row readers note a fault and
    /// carry on reading.
    /// </summary>
    private static int Bounded(int value, Bound bound, string what, long at) =>
        Check(value, bound, what) is { } broken ? throw new DocumentFault(broken, at) : value;

    /// <summary>
    /// No member is required: one that is absent leaves its field as it was. The values are stored
    /// as they are read and the fault is thrown only after the whole object, so a refusal can leave
    /// the fields already changed.
    /// </summary>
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
            // Unknown members are skipped, and so are repeats, so the first value given for a name
            // is the one kept.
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
            // The 6 is the number of elements the row is read as, repeated in each call. Adding a
            // column means changing it everywhere in this loop and placing the new read at its
            // position in the row.
            StartRow(ref r, 6, ref fault);
            string? id = TextAt(ref r, 6, ref fault, recentTexts);
            string? name = TextAt(ref r, 6, ref fault, recentTexts);
            string? desc = TextAt(ref r, 6, ref fault, recentTexts);
            // Zero is refused for the duration but allowed for bonus and cost.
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
            // These four take elements five to eight of the row, and Modifier passes the same
            // width of 9 itself, so a change of width has to reach it too.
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
        // With -0.25 a factor of 0.75 remains and the value passes; -1 would leave 0 and is noted.
        // The bounds passed to NumberAt elsewhere here do not cover this limit, hence the separate
        // test.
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
            // The fourth element is a list, not a single value, so the reader is only moved onto
            // it here and the loop below reads it.
            NextPosition(ref r, 4, fault);
            var steps = new List<QuestStepData>();
            // When this returns false the quest is still added, with an empty step list.
            if (StartItems(ref r))
            {
                while (NextItem(ref r))
                {
                    // Each step has its own fault, handed to EndRow inside the loop, while a fault
                    // in the quest's texts waits for the EndRow after it. That is what puts the
                    // steps first.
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
            // The bound covers only the lower end, so the upper one is tested here; exactly 1
            // passes.
            if (chance > 1f)
                fault.Note("a chance above 1", r.TokenStartIndex);
            float b = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "prize");
            float c = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "prize factor");
            float d = NumberAt(ref r, 5, ref fault, Bound.NotNegative, "prize factor");
            // Equal bounds pass and leave a single possible factor. A row with 2 and then 1 is
            // refused.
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
            // Read without a bound because -1 is allowed. Any other negative maximum lies below
            // every acceptable minimum, so the band test catches it: from level 5, a maximum of 5
            // or -1 passes, while 4 or -2 does not.
            int maxLevel = IntAt(ref r, 9, ref fault);
            // -1 stands for no upper bound.
            if (maxLevel != -1 && maxLevel < minLevel)
                fault.Note("a level band that ends before it starts", r.TokenStartIndex);
            float a = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "shield");
            // Health has to be above zero; the other amounts in the row may be zero.
            float b = NumberAt(ref r, 9, ref fault, Bound.Positive, "health");
            float c = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "shield growth");
            float d = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "health growth");
            float e = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "regeneration");
            float f = NumberAt(ref r, 9, ref fault, Bound.NotNegative, "regeneration growth");
            EndRow(ref r, fault);
            boss.Add(new BossFormulaData(name, minLevel, maxLevel, a, b, c, d, e, f));
        }
    }

    /// <summary>The three arrays as they come; only as many levels as "walls_down" has are read from the
    /// other two, so with no levels whatever they hold is passed over.</summary>
    private void ReadAlchemy(ref Utf8JsonReader r)
    {
        // Kept before the reader moves on, so that a missing member is reported at the start of
        // the object.
        long objectAt = r.TokenStartIndex;
        bool any = StartObject(ref r);
        List<int>? wallsDown = null;
        Pairs? production = null, damage = null;
        long wallsAt = 0;
        string? wallsFault = null;
        // If no object was opened the loop is passed over, and the missing "walls_down" is
        // reported below.
        while (any && NextMember(ref r))
        {
            // The pairs may arrive before "walls_down", when the number of levels is still
            // unknown. Pairs.Read therefore records faults without throwing, and Levels raises
            // them later. A repeated member that was already read falls through to Skip.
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
        // Leaving here means "production" and "damage" may be absent or broken when there are no
        // levels.
        if (wallsDown.Count == 0)
            return;
        // "production" is checked completely, presence and pairs, before "damage" is looked at.
        // With three counts in "walls_down", five pairs are enough and the last two are never
        // judged, while two pairs are refused.
        var p = (production ?? throw new DocumentFault("missing member \"production\"", objectAt)).Levels(wallsDown.Count);
        var d = (damage ?? throw new DocumentFault("missing member \"damage\"", objectAt)).Levels(wallsDown.Count);
        for (int i = 0; i < wallsDown.Count; i++)
            alchemy.Add(new AlchemyData(p[i].X, p[i].Y, d[i].X, d[i].Y, wallsDown[i]));
    }

    /// <summary>An array of [x, y] pairs, each kept with its fault until it is known how many are used.</summary>
    private sealed class Pairs
    {
        private readonly List<(Vector2 Value, string? Fault, long At)> items = new List<(Vector2, string?, long)>();
        /// <summary>
        /// Concerns the member as a whole, when it is not an array; faults of single pairs are kept
        /// in items.
        /// </summary>
        private string? fault;
        /// <summary>
        /// Start of the member's value, reported both for a wrong kind and for too few pairs.
        /// </summary>
        private long at;

        /// <param name="name">The member's name as a refusal quotes it.</param>
        public static Pairs Read(ref Utf8JsonReader r, string name)
        {
            var pairs = new Pairs { at = r.TokenStartIndex };
            // Null counts as an empty list with no fault of its own, so Levels refuses it for
            // having too few elements.
            if (r.TokenType == JsonTokenType.Null)
                return pairs;
            if (r.TokenType != JsonTokenType.StartArray)
            {
                // The value is passed over so that the remaining members of the object can still
                // be read.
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
                        // Elements after the second are read, but their faults are dropped: [1, 2,
                        // "x"] gives the pair (1, 2).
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
                    // Assigned, not noted, so it replaces a fault found in the lone element: [-1]
                    // is reported as too short, at the start of the pair, and not as negative.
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
                // A broken pair is stored too, to keep later pairs at their level's index. Its
                // value may be partly zero, and Levels does not hand it out.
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
                // Only pairs within the count are tested, so a fault in the fourth pair does not
                // matter when three levels are asked for.
                if (items[i].Fault is { } broken)
                    throw new DocumentFault(broken, items[i].At);
                levels.Add(items[i].Value);
            }
            return levels;
        }
    }
}
