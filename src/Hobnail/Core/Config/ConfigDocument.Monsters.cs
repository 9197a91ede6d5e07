/*
 * Turns each monster type in the JSON into a builder stored in monsters; a MonsterData exists only
 * once that builder is given a SaveData. ReadMonsters walks the list and ReadMonster handles one
 * object, taking its members in whatever order they come and remembering only the fault of the
 * lowest key. It then walks the keys in their fixed order and throws DocumentFault for the first
 * one missing or broken, so the same mistakes give the same refusal however the members are
 * arranged.
 */
using System.Text.Json;
using static Hobnail.JsonTokens;
using static Hobnail.JsonValues;

namespace Hobnail;

// The monster types: each read whole and checked in one order, built only when applied.
internal sealed partial class ConfigDocument
{
    /// <summary>
    /// A name's position here is its key number: the case in ReadMonster's switches, its bit in
    /// seen and its turn in the final check. Keys 0 to 4 also index lists and MonsterListValues, so
    /// a reordering has to be carried through all of them.
    /// </summary>
    private static readonly string[] MonsterKeyNames =
    {
        "shield", "damage", "time", "time_level_steps", "damage_level_steps", "id", "name",
        "cost_to_unlock", "time_cost_base_price", "time_cost_factor", "damage_cost_base_price", "damage_cost_factor",
    };
    /// <summary>
    /// Has to stay below MonsterKeyNames, because static initialisers run in textual order and Utf8
    /// would otherwise be handed null.
    /// </summary>
    private static readonly byte[][] MonsterKeys = Utf8(MonsterKeyNames);
    // What a refusal calls a number out of bounds in each list of a monster type; made once, not per read.
    private static readonly string[] MonsterListValues =
    {
        "value in \"shield\"", "value in \"damage\"", "production time in \"time\"",
        "step count in \"time_level_steps\"", "step count in \"damage_level_steps\"",
    };

    private void ReadMonsters(ref Utf8JsonReader r)
    {
        if (!StartItems(ref r))
            return;
        for (int i = 0; NextItem(ref r); i++)
        {
            // Set before the read, so it already names the element, "monsters[3]" for the fourth,
            // when ReadMonster throws.
            reading = "monsters[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            monsters.Add(ReadMonster(ref r));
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
        // One past the last key means no fault yet; any real key is lower and replaces it.
        int faultKey = MonsterKeys.Length;
        string? fault = null;
        long faultAt = objectAt;
        // When this returns false nothing is marked as seen, and the final loop refuses the
        // monster for missing "shield".
        if (StartObject(ref r))
        {
            while (NextMember(ref r))
            {
                int key = KeyOf(ref r, MonsterKeys);
                r.Read();
                // The first occurrence of a member counts; repeated and unknown ones are passed
                // over without a check.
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
                // Bounds are looked at only if the value's kind was right. The whole-number
                // members are tested after Truncate, so the rule applies to the number that is
                // kept.
                found ??= key switch
                {
                    7 => NotNegative(costToUnlock, "\"cost_to_unlock\""),
                    8 => NotNegative(timeCostBasePrice, "\"time_cost_base_price\""),
                    9 => timeCostFactor >= 0f ? null : "negative \"time_cost_factor\"",
                    10 => NotNegative(damageCostBasePrice, "\"damage_cost_base_price\""),
                    11 => damageCostFactor >= 0f ? null : "negative \"damage_cost_factor\"",
                    _ => null,
                };
                // A negative "damage_cost_factor" (11) followed by a negative entry in "damage"
                // (1) moves faultKey from 12 to 11 to 1, and "damage" is reported.
                if (found != null && key < faultKey)
                {
                    faultKey = key;
                    fault = found;
                    faultAt = at;
                }
            }
        }
        // Absence and faults compete by key: a broken "shield" (0) is reported before a missing
        // "time" (2), but a missing "shield" before a broken "time".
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
        // A long, since two counts of 2,000,000,000 already exceed an int.
        long total = 0;
        foreach (int s in steps)
            total += Math.Max(0, s);
        return total <= MaxTrackSteps ? null : "too many upgrade steps";
    }
}
