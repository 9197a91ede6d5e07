using System.Numerics;

namespace Hobnail;

/// <summary>The definitions: every record of the configuration document, read-only once parsed.</summary>
public class GameMaster
{
    public List<MonsterData> monsterData;
    public List<AlchemyData> alchemyData;
    public List<BoosterData> boosterData;
    public List<HatData> hatData;
    public List<RewardFormulaData> rewardFormulaData;
    public List<RewardFormulaData> flyFormulaData;
    public List<BossFormulaData> bossFormulaData;
    public List<QuestData> questData;
    public List<TutorialData> tutorialData;
    /// <summary>Shortest and longest delay in seconds before the fly shows.</summary>
    public Vector2 flyfrequency;
    public int watchAdReward;
    public int hatShuffleTimer;
    public float wallPrize;
    public float idleShieldPenalty;
    public float idleDamagePenalty;

    /// <summary>Why the last refused document was refused; null after a successful parse.</summary>
    public string? parseError;

    private readonly Func<SaveData>? liveData;
    private readonly Action? saveLiveData;

    public GameMaster()
    {
        monsterData = new List<MonsterData>();
        alchemyData = new List<AlchemyData>();
        boosterData = new List<BoosterData>();
        hatData = new List<HatData>();
        rewardFormulaData = new List<RewardFormulaData>();
        flyFormulaData = new List<RewardFormulaData>();
        bossFormulaData = new List<BossFormulaData>();
        questData = new List<QuestData>();
        tutorialData = new List<TutorialData>();
    }

    /// <summary>Definitions bound to their owner's live save: <see cref="ParseData(string)"/> links the
    /// monster types into <paramref name="data"/>() and calls <paramref name="save"/> when done.</summary>
    public GameMaster(Func<SaveData> data, Action save) : this()
    {
        liveData = data;
        saveLiveData = save;
    }

    /// <summary>Reads a configuration document into the definitions and the live save's remote settings,
    /// then saves. False, with nothing changed, when the document is not a complete valid document.</summary>
    public bool ParseData(string text)
    {
        if (liveData == null)
            throw new InvalidOperationException("These definitions are not bound to a save.");
        return ParseData(text, liveData(), saveLiveData);
    }

    public bool ParseData(string text, SaveData data, Action? save)
    {
        var doc = ConfigDocument.TryRead(text, out string error);
        if (doc == null)
        {
            parseError = error;
            return false;
        }
        parseError = null;

        if (doc.watchAdReward is int watchAd)
            watchAdReward = watchAd;
        if (doc.flyfrequency is Vector2 fly)
            flyfrequency = fly;
        if (doc.hatShuffleTimer is int shuffle)
            hatShuffleTimer = shuffle;
        if (doc.wallPrize is float prize)
            wallPrize = prize;
        if (doc.idleShieldPenalty is float shieldPenalty)
            idleShieldPenalty = shieldPenalty;
        if (doc.idleDamagePenalty is float damagePenalty)
            idleDamagePenalty = damagePenalty;

        alchemyData = doc.alchemy;
        boosterData = doc.boosters;
        hatData = doc.hats;
        questData = doc.quests;
        rewardFormulaData = doc.pickbox;
        flyFormulaData = doc.flyprize;
        bossFormulaData = doc.boss;

        var monsters = new List<MonsterData>(doc.monsters.Count);
        foreach (var build in doc.monsters)
            monsters.Add(build(data));
        monsterData = monsters;

        var settings = data.gameSettings ??= new GameSettings();
        if (doc.hasNotifications)
            settings.notifications = doc.notifications;
        if (doc.hasRatingTitle)
            settings.rating_title = doc.ratingTitle;
        if (doc.hasRatingText)
            settings.rating_text = doc.ratingText;
        if (doc.rateAtLevel is int rateAt)
            settings.rate_at_level = rateAt;

        save?.Invoke();
        tutorialData = BuiltInTutorial.Create();
        return true;
    }
}
