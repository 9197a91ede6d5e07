using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using static Hobnail.JsonTokens;
using static Hobnail.JsonValues;

namespace Hobnail;

/// <summary>A configuration document read in full before anything is applied, so a document that
/// breaks a rule anywhere changes nothing.</summary>
internal sealed partial class ConfigDocument
{
    /// <summary>Upper bound on the steps of one upgrade track; the price tables are built eagerly.</summary>
    public const int MaxTrackSteps = 100_000;

    /// <summary>The notifications are kept in the save as they come; more than this is no list of reminders.</summary>
    public const int MaxNotificationsLength = 16_384;

    private static readonly JsonReaderOptions Options = new JsonReaderOptions { MaxDepth = 64 };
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
