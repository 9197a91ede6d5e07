namespace Hobnail;

/// <summary>The whole player state. Field names, types and order are the save file's schema.</summary>
[Serializable]
public class SaveData
{
    /// <summary>A player id that older builds handed to every player; it is replaced on load.</summary>
    public const string SharedLegacyUserId = "B1F81E41-4F20-4428-BF13-558400AA8321";
    public const float StartMoney = 199;
    public const float StartPotions = 21;
    public const int NoPrizeDue = -1;

    public string? user_id;
    public float money;
    public float potions;
    public int appStarts;
    public float timeTotal;
    public bool rateClicked;
    public bool allowMusic;
    public bool allowSound;
    public int extend;
    public DateTime calcedUntil;
    public bool helpRead;
    public int monstersSpawned;
    public int wallsDestroyed;
    public int hatsBought;
    public int clickCounter;
    public int infoOpened;
    public int levelupUpgrades;
    public int monstersCharged;
    public int alchemy;
    public int hegemon;
    public float moneyMade;
    public float modifierDamage;
    public float modifierProduction;
    public GameSettings? gameSettings;
    public int wallsDestroyedRun;
    public List<int>? alchemyUpgrades;
    public List<int>? tutorialDone;
    public List<MonsterSaveData>? monsterData;
    public List<BoosterSaveData>? boosterData;
    public List<QuestSaveData>? questData;
    /// <summary>The player's reading and viewing choices: less movement, the colour-safe palette, and
    /// text size in percent (100, 125 or 150).</summary>
    public bool reducedMotion;
    public bool safeColours;
    public int textScale;
    /// <summary>The store transactions already paid, oldest first, written in the same save as what
    /// they paid, so a purchase the store delivers again is never paid twice. A save from before
    /// this list has paid none.</summary>
    public List<string>? paidTransactions;
    /// <summary>The prize of a pick box draw that was paid for and is not yet paid out: its reward type
    /// (<see cref="NoPrizeDue"/> for none), item and quantity. Written in the same save as the potion
    /// the play cost, so a draw cut short by a quit, a pause or a kill is paid then or at the next start.</summary>
    public int prizeDueType;
    public int prizeDueItem;
    public float prizeDueQuantity;

    public SaveData()
    {
        user_id = null;
        money = StartMoney;
        potions = StartPotions;
        allowMusic = true;
        allowSound = true;
        calcedUntil = DateTime.MinValue;
        modifierDamage = 1;
        modifierProduction = 1;
        gameSettings = new GameSettings();
        alchemyUpgrades = new List<int>();
        tutorialDone = new List<int>();
        monsterData = new List<MonsterSaveData>();
        boosterData = new List<BoosterSaveData>();
        questData = new List<QuestSaveData>();
        textScale = 100;
        paidTransactions = new List<string>();
        prizeDueType = NoPrizeDue;
    }

    /// <summary>The repair that follows every load, without the save that the data manager adds.</summary>
    public void FixDataAfterLoad(DateTime now)
    {
        if (string.IsNullOrEmpty(user_id) || user_id == SharedLegacyUserId)
            user_id = NewUserId();

        if (appStarts == 0)
        {
            allowMusic = true;
            allowSound = true;
            modifierDamage = 1;
            modifierProduction = 1;
            potions = StartPotions;
            moneyMade = 0;
            alchemy = 0;
            helpRead = false;
            monstersSpawned = 0;
            wallsDestroyed = 0;
            hatsBought = 0;
            clickCounter = 0;
            infoOpened = 0;
            levelupUpgrades = 0;
            monstersCharged = 0;
            hegemon = 0;
            SoftResetData(now);
        }

        gameSettings ??= new GameSettings();
        monsterData ??= new List<MonsterSaveData>();
        boosterData ??= new List<BoosterSaveData>();
        questData ??= new List<QuestSaveData>();
        alchemyUpgrades ??= new List<int>();
        tutorialDone ??= new List<int>();
        PaidTransactions.Repair(this);
    }

    /// <summary>The prestige reset of the run. Does not save.</summary>
    public void SoftResetData(DateTime now)
    {
        money = StartMoney;
        wallsDestroyedRun = 0;
        extend = 1;
        if (monsterData == null)
            return;
        foreach (var monster in monsterData)
            monster?.SoftReset(now);
    }

    /// <summary>A fresh id: 32 upper-case hexadecimal digits in groups 8-4-4-4-12.</summary>
    public static string NewUserId() => Guid.NewGuid().ToString("D").ToUpperInvariant();
}
