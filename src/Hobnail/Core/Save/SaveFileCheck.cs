/*
 * Refuses or accepts an outside save file without touching the live state. Both public readers go
 * through one private method, which checks the path, reads the bytes through DataFile and hands
 * them to SaveCodec; the import reader asks for strict decoding and then runs the decoded state
 * through ImportProblem. That method strings together small checks that return null for a good
 * value and a message for a bad one, so the first message found becomes the reason. No state is
 * kept between calls, and a refusal comes back with null data.
 */
using System.Globalization;

namespace Hobnail;

/// <summary>
/// Reads a save file that came from elsewhere (a snapshot, a file to import) with the checks the
/// loader applies: a regular file, no larger than <see cref="SaveStore.MaxFileSize"/>, the format,
/// length and checksum of <see cref="SaveCodec"/>, every number finite. It never moves, changes or
/// creates anything, and never throws: a refusal comes back as a short reason.
/// </summary>
public static class SaveFileCheck
{
    /// <summary>More than any play reaches; a sum that saturated in play stays far below it only
    /// because nothing in the shipped balance comes near.</summary>
    public const float MaxAmount = 1e30f;
    /// <summary>Counters beyond this would soon wrap round to negative.</summary>
    public const int MaxCount = 1_000_000_000;
    /// <summary>
    /// Applies to the player id only; booster and quest ids are held to MaxTextLength. An id from
    /// NewUserId has 36 characters, 32 digits and 4 hyphens, so it fits.
    /// </summary>
    public const int MaxIdLength = 64;
    public const int MaxTextLength = 16_384;

    public static bool TryRead(string path, out SaveData? data, out string reason) => TryRead(path, false, out data, out reason);

    /// <summary>A file to import: read as <see cref="TryRead(string, out SaveData?, out string)"/> does,
    /// but a field of the wrong kind is refused rather than read as its default, and so is any value
    /// the repair after a load would have to change or that no play can make. The reason names the field.</summary>
    public static bool TryReadForImport(string path, out SaveData? data, out string reason)
    {
        // Strict decoding stops at a known field of the wrong kind, such as money stored as Int32.
        // A field absent from the file still keeps its constructor default, so ImportProblem has
        // to judge those defaults too.
        if (!TryRead(path, true, out data, out reason))
            return false;
        if (ImportProblem(data!) is { } problem)
        {
            // Decoding succeeded, so data holds a full state here; it is cleared so that a caller
            // cannot use a state that was refused.
            data = null;
            reason = "it would not be taken as it is: " + problem;
            return false;
        }
        return true;
    }

    private static bool TryRead(string path, bool strict, out SaveData? data, out string reason)
    {
        data = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path))
            {
                reason = "no file was named";
                return false;
            }
            // Asked before File.Exists, which is false for a folder and would have it reported as
            // a missing file.
            if (Directory.Exists(path))
            {
                reason = "it is a folder, not a save file";
                return false;
            }
            if (!File.Exists(path))
            {
                reason = "there is no such file";
                return false;
            }
            var bytes = DataFile.Read(path, SaveStore.MaxFileSize, out var problem);
            // Null bytes without a problem count as a missing file, as when it disappears after
            // the check above. The two known problems are recognised by comparing their text with
            // DataFile's own; other texts are put after "it ", so they must read on from there.
            if (bytes == null)
            {
                reason = problem == null ? "there is no such file"
                    : problem == DataFile.NotRegular ? "it is not a regular file"
                    : problem == DataFile.LargerThan(SaveStore.MaxFileSize) ? "it is far larger than any save"
                    : "it " + problem;
                return false;
            }
            if (!SaveCodec.TryDecode(bytes, strict, out data, out var error))
            {
                data = null;
                reason = "it is not a readable save (" + error + ")";
                return false;
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            data = null;
            reason = "it could not be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>
    /// The only accepted values of extend, where -1 means max. A reset run starts at 1, while a
    /// file without the field decodes to 0 and is refused.
    /// </summary>
    private static readonly int[] Extends = { 1, 10, 50, -1 };
    private static readonly int[] TextScales = { 100, 125, 150 };

    /// <summary>The first value of the state that the repair after a load would change, or that makes
    /// no sense for a game played; null when the state can be taken as it stands.</summary>
    public static string? ImportProblem(SaveData data)
    {
        // FixDataAfterLoad wipes progress when appStarts is 0: a file with 5000 money would come
        // back with 199. A file lacking the field decodes to 0 and is stopped here as well.
        if (data.appStarts <= 0)
            return "appStarts is " + N(data.appStarts) + ", so the game would take it for a new game and reset its progress";
        if (string.IsNullOrEmpty(data.user_id))
            return "it has no player id (user_id), so the game would make a new one";
        if (data.user_id == SaveData.SharedLegacyUserId)
            return "its player id (user_id) is the one older builds gave every player, so the game would make a new one";
        if (data.user_id.Length > MaxIdLength)
            return "its player id (user_id) is longer than " + N(MaxIdLength) + " characters";
        // The null checks from here on also protect the calls at the end, which use these objects
        // without testing them. In a decoded file a null was written as such, because an absent
        // field keeps the constructor's object.
        if (data.gameSettings == null)
            return Missing("gameSettings");
        if (data.monsterData == null)
            return Missing("monsterData");
        if (data.boosterData == null)
            return Missing("boosterData");
        if (data.questData == null)
            return Missing("questData");
        if (data.alchemyUpgrades == null)
            return Missing("alchemyUpgrades");
        if (data.tutorialDone == null)
            return Missing("tutorialDone");
        if (Array.IndexOf(TextScales, data.textScale) < 0)
            return "textScale is " + N(data.textScale) + ", not 100, 125 or 150, so the game would set it back to 100";
        if (Array.IndexOf(Extends, data.extend) < 0)
            return "extend is " + N(data.extend) + ", not 1, 10, 50 or -1 (max)";
        if (PaidProblem(data.paidTransactions) is { } paid)
            return paid;
        // NoPrizeDue is let through first, as it stands for no prize rather than a kind of prize.
        if (data.prizeDueType != SaveData.NoPrizeDue && !Enum.IsDefined((RewardType)data.prizeDueType))
            return "prizeDueType is " + N(data.prizeDueType) + ", a kind of prize the game does not know";
        // The ?? chain runs left to right and stops at the first message, so later checks are not
        // run and the order decides which field is named.
        return Amount("money", data.money) ?? Amount("potions", data.potions) ?? Amount("moneyMade", data.moneyMade)
            ?? Amount("timeTotal", data.timeTotal)
            ?? Multiplier("modifierDamage", data.modifierDamage) ?? Multiplier("modifierProduction", data.modifierProduction)
            ?? Count("monstersSpawned", data.monstersSpawned) ?? Count("wallsDestroyed", data.wallsDestroyed)
            ?? Count("hatsBought", data.hatsBought) ?? Count("clickCounter", data.clickCounter) ?? Count("infoOpened", data.infoOpened)
            ?? Count("levelupUpgrades", data.levelupUpgrades) ?? Count("monstersCharged", data.monstersCharged)
            ?? Amount("prizeDueQuantity", data.prizeDueQuantity) ?? Count("alchemy", data.alchemy) ?? Count("hegemon", data.hegemon) ?? Count("wallsDestroyedRun", data.wallsDestroyedRun)
            ?? Texts(data.gameSettings) ?? Monsters(data.monsterData) ?? Boosters(data.boosterData) ?? Quests(data.questData);
    }

    private static string? PaidProblem(List<string>? paid)
    {
        if (paid == null)
            return Missing("paidTransactions");
        if (paid.Count > PaidTransactions.MaxKept)
            return "paidTransactions holds " + N(paid.Count) + " transactions, more than the " + N(PaidTransactions.MaxKept) + " a save keeps";
        // Ordinal comparison keeps ids that differ only in case apart.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < paid.Count; i++)
        {
            if (!PaidTransactions.IsValidId(paid[i]))
                return "paidTransactions[" + N(i) + "] is not a transaction id";
            // The index named is that of the later copy: with valid ids A, B, A the reason points
            // at paidTransactions[2].
            if (!seen.Add(paid[i]))
                return "paidTransactions[" + N(i) + "] repeats a transaction";
        }
        return null;
    }

    private static string? Texts(GameSettings settings) =>
        Text("gameSettings.rating_text", settings.rating_text) ?? Text("gameSettings.rating_title", settings.rating_title)
        ?? Text("gameSettings.notifications", settings.notifications);

    private static string? Monsters(List<MonsterSaveData> monsters)
    {
        // Holds the ids met so far, since each monster type may have one record only.
        var ids = new HashSet<int>();
        for (int i = 0; i < monsters.Count; i++)
        {
            string at = "monsterData[" + N(i) + "]";
            var m = monsters[i];
            // The decoder accepts a null inside a list of objects, so a record has to be tested
            // before its fields are read.
            if (m == null)
                return at + " is empty";
            if (!ids.Add(m.id))
                return at + " is a second record of monster type " + N(m.id);
            if (m.availableHats == null)
                return Missing(at + ".availableHats");
            if (m.boughtHats == null)
                return Missing(at + ".boughtHats");
            // Zero passes for all of these, which a locked type or a monster without a hat needs.
            string? broken = Count(at + ".id", m.id) ?? Count(at + ".levelDamage", m.levelDamage) ?? Count(at + ".stepDamage", m.stepDamage)
                ?? Count(at + ".levelTime", m.levelTime) ?? Count(at + ".stepTime", m.stepTime) ?? Count(at + ".hat", m.hat)
                ?? Count(at + ".stashed", m.stashed) ?? Amount(at + ".spawned", m.spawned);
            if (broken != null)
                return broken;
        }
        return null;
    }

    private static string? Boosters(List<BoosterSaveData> boosters)
    {
        for (int i = 0; i < boosters.Count; i++)
        {
            string at = "boosterData[" + N(i) + "]";
            if (boosters[i] == null)
                return at + " is empty";
            if (string.IsNullOrEmpty(boosters[i].id))
                return at + " has no booster id";
            if (Text(at + ".id", boosters[i].id) is { } broken)
                return broken;
        }
        return null;
    }

    private static string? Quests(List<QuestSaveData> quests)
    {
        for (int i = 0; i < quests.Count; i++)
        {
            string at = "questData[" + N(i) + "]";
            if (quests[i] == null)
                return at + " is empty";
            // A record written without its questId field decodes with null and is refused here.
            if (string.IsNullOrEmpty(quests[i].questId))
                return at + " has no quest id";
            // The parentheses are needed: "is" binds tighter than "??", so without them the
            // pattern would test the step check alone.
            if ((Text(at + ".questId", quests[i].questId) ?? Count(at + ".step", quests[i].step)) is { } broken)
                return broken;
        }
        return null;
    }

    private static string Missing(string field) => field + " is missing, so the game would put a new one in its place";

    /// <summary>
    /// Both limits are accepted, 0 and MaxAmount. NaN would fail both comparisons and pass, so this
    /// relies on the decoder having refused numbers that are not finite.
    /// </summary>
    private static string? Amount(string field, float value) =>
        value < 0f ? field + " is negative (" + F(value) + ")"
        : value > MaxAmount ? field + " is " + F(value) + ", more than any play reaches"
        : null;

    /// <summary>
    /// Unlike Amount, zero is refused here, because a factor of 0 wipes out whatever it multiplies.
    /// </summary>
    private static string? Multiplier(string field, float value) =>
        value <= 0f ? field + " is " + F(value) + ", so nothing would be produced or hit"
        : value > MaxAmount ? field + " is " + F(value) + ", more than any play reaches"
        : null;

    /// <summary>
    /// Accepts 0 to MaxCount inclusive, which leaves a counter more than 1.1 billion steps before
    /// int overflows.
    /// </summary>
    private static string? Count(string field, int value) =>
        value < 0 ? field + " is negative (" + N(value) + ")"
        : value > MaxCount ? field + " is " + N(value) + ", more than any play reaches"
        : null;

    /// <summary>
    /// Null passes as having no text; callers that need a value test for it beforehand.
    /// </summary>
    private static string? Text(string field, string? value) =>
        value != null && value.Length > MaxTextLength ? field + " is longer than " + N(MaxTextLength) + " characters" : null;

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The round-trip format shows a value just past a limit exactly instead of rounded onto it,
    /// and the invariant culture keeps the decimal point in every locale.
    /// </summary>
    private static string F(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
