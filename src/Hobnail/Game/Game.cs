using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The controller of the game scene, reached by every screen and actor through <see cref="instance"/>.
/// It holds the scene's references, the battlefield state and the booster multipliers in force, and
/// starts the scene up once the definitions and the save are loaded.
/// Lifecycle: awake makes the first controller the instance (a later copy destroys itself); start
/// shows the loading screen and runs <see cref="Init"/> when the data is already loaded (after a
/// scene reload), otherwise the data manager calls <see cref="Init"/> when it has loaded the data;
/// <see cref="Init"/> runs once per scene and starts the booster check and the autosave, which end
/// with the controller; destroy releases the instance.
/// The operations of one concern live in their own file: walls, idle earnings, quests, boosters,
/// alchemy, fly and production line.
/// </summary>
public partial class Game : Behaviour, IGameController
{
    public const float AutoSaveInterval = 15f;

    public static Game? instance;

    /// <summary>Sends produced monsters onto the battlefield.</summary>
    public Spawner? spawner;
    public Wallet? wallet;
    public PickBox? pickbox;
    public Node? loadingScreen;
    public CanvasQuest? quest;
    public Fly? fly;
    public Tutorial? tutorial;
    public WelcomeBack? welcomeBack;
    public Purchaser? purchaser;
    /// <summary>The monster info screen and its hat shop, opened from a production cell's info control.</summary>
    public MonsterInfo? monsterInfo;
    /// <summary>The monster chart popup, opened from the monster info screen.</summary>
    public Chart? chart;
    /// <summary>The help popup, opened from the settings.</summary>
    public MenuHelp? menuHelp;
    /// <summary>Badge shown when a quest step is reached.</summary>
    public Node? questNotification;
    public Node? containerCells;
    public Template? cellTemplate;
    public Template? cellTopTemplate;
    public Template? cellBottomTemplate;
    public Label? textExtend;
    public Label? wallsDestroyed;
    /// <summary>Battlefield monster template per type id; the monster pool has its own entries.</summary>
    public Template[] monsterTemplates = Array.Empty<Template>();
    /// <summary>Assembly-line monster template per type id.</summary>
    public Template[] monsterTemplatesAL = Array.Empty<Template>();
    public Sprite[] monsterIcons = Array.Empty<Sprite>();
    /// <summary>Worn-hat picture per hat sprite id.</summary>
    public Sprite[] hats = Array.Empty<Sprite>();
    public Node? bossShieldProgress;
    public Node? bossHealthProgress;
    public Label? textShield;
    public Label? textHealth;
    public Image? fillShield;
    public Image? fillHealth;
    public Boss? boss;
    public bool bossAlive;
    public Shield? shield;
    public bool shieldAlive;
    public Node? bossContainer;
    public Node? shieldContainer;
    /// <summary>Wall template per boss id.</summary>
    public Template[] bossTemplates = Array.Empty<Template>();
    /// <summary>Shield template per shield id (1 plain, 2 regenerating).</summary>
    public Template[] shieldTemplates = Array.Empty<Template>();
    public Animator? bgAnimator;
    public Label? textCurrentDamageModifier;
    public Label? textCurrentProductionModifier;
    public Animator? alchemyAnimator;
    public Button? alchemyButton;
    public Image? alchemyProgressFill;
    public Label? alchemyProgressText;
    /// <summary>The hover explanation of the alchemy display.</summary>
    public Label? alchemyTip;
    /// <summary>The plain panel the alchemy display shows in place of its button once every level is taken.</summary>
    public Node? alchemyComplete;
    public Animator? boosterActive;
    public float boosterShieldPiercing = 1f;
    public float boosterCrackWall = 1f;
    public float boosterSpellHaste = 1f;
    public float boosterDoubleDamage = 1f;
    public float boosterThunderSpeed = 1f;
    public float boosterCashMachine = 1f;
    public bool isLoaded;
    public bool isPlaying;
    public bool isExplosion;
    public List<ProductionCell> productionCells = new List<ProductionCell>();
    public float totalIdleMoney;

    private bool started;
    private bool initialised;
    private TaskHandle? autoSaveTask;
    private TaskHandle? boosterTask;
    private readonly WaitSeconds autoSaveWait = new WaitSeconds(AutoSaveInterval);

    /// <summary>The live save; the game scene never runs without the data manager.</summary>
    protected static SaveData Data => DataManager.instance?.data ?? throw new InvalidOperationException("The game needs the data manager.");

    protected static GameMaster Definitions => DataManager.instance?.gm ?? throw new InvalidOperationException("The game needs the data manager.");

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnStart()
    {
        started = true;
        loadingScreen?.SetActive(true);
        if (DataManager.instance?.isDataLoded == true)
            Init();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Sets the scene up, once, when the data is loaded and the scene has started; a call
    /// before that, or a second call, does nothing.</summary>
    public void Init()
    {
        if (initialised || !started || IsDestroyed || DataManager.instance?.isDataLoded != true)
            return;
        initialised = true;

        CalculateIdleMoney();
        SetupSpawningCells();
        SpawnBoss();
        wallet?.UpdateWallet();
        pickbox?.RewardEnabled();
        pickbox?.PayPrizeLeftDue();
        UpdateBossStats();
        UpdateExtendInfo();
        boosterTask = StartTask(CheckForBoosterTimeout());
        UpdateAlchemyInfo();
        UpdateAlchemyProgress();
        isLoaded = true;
        CheckAllQuests();
        UpdateWallsDestroyed();
        RandomFlyFrequency();
        tutorial?.CheckForNextStep(TutorialGroupType.Game);
        autoSaveTask = StartTask(AutoSave());
    }

    /// <summary>Rebuilds the production line: the top row, one cell per monster type in document
    /// order, the bottom row.</summary>
    public virtual void SetupSpawningCells()
    {
        containerCells?.DestroyChildren();
        productionCells = new List<ProductionCell>();
        if (containerCells == null)
            return;
        cellTopTemplate?.Instantiate(containerCells);
        if (cellTemplate != null)
        {
            foreach (var monster in Definitions.monsterData)
            {
                var row = cellTemplate.Instantiate(containerCells);
                var cell = row.GetComponent<ProductionCell>() ?? row.GetComponentInChildren<ProductionCell>(true);
                if (cell == null)
                    continue;
                cell.Setup(monster);
                productionCells.Add(cell);
            }
        }
        cellBottomTemplate?.Instantiate(containerCells);
    }

    /// <summary>Every 15 seconds: counts the player as present until now and saves.</summary>
    public virtual IEnumerator AutoSave()
    {
        while (true)
        {
            yield return autoSaveWait;
            Data.calcedUntil = Clock.Now;
            DataManager.instance?.Save();
        }
    }

    /// <summary>A developer's gift; nothing in the game calls it.</summary>
    public void GiveMoney(float amount)
    {
        IncreaseQuestProgress("help_master", 1);
        wallet?.AwardMoney(amount, false);
        wallet?.AwardPotion(100);
    }

    /// <summary>Drops the instance, for a fresh scene in tests.</summary>
    internal static void ResetInstance() => instance = null;
}
