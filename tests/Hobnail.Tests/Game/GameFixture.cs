/*
 * Builds a playable game scene without a scene file, so tests can drive the real controller and
 * read its labels, animators and save. The constructor resets the statics, stores the factories,
 * writes any custom document and then creates the host with the nested Scene, whose Build makes
 * the objects and stores them back on the fixture. Start then lets a test change the save and
 * steps the host until the controller reports that it is loaded. Save, Definitions and DataManager
 * read shared static state, so two fixtures must not be alive together, and Dispose has to run
 * before the next one is made.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

using Game = Hobnail.Game;

/// <summary>
/// The game scene built in code on a headless host: the long-lived objects, the controller with its
/// templates, labels, bars and animators, and the screens it calls. The configuration document is the
/// shipped one unless a test gives its own (written as the cached document, which the data manager
/// reads first). <see cref="Start"/> runs frames until the controller has initialised.
/// Tests that use it belong to <see cref="StaticStateCollection"/>; it resets the statics when created
/// and when disposed.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string CellName = "Cell";
    public const string TopRowName = "CellTop";
    public const string BottomRowName = "CellBottom";

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time a
    /// document is written into it.
    /// </summary>
    private readonly TempFolder folder = new TempFolder();
    /// <summary>
    /// The factories are kept, not just called once, because Build asks them for new objects
    /// whenever the scene is built.
    /// </summary>
    private readonly Func<Game> createGame;
    private readonly Func<Wallet> createWallet;
    private readonly Func<PickBox> createPickBox;
    private readonly Func<Tutorial> createTutorial;
    private readonly Func<CanvasQuest> createQuestMenu;

    /// <param name="document">A configuration document instead of the shipped one.</param>
    /// <param name="createGame">Makes the controller (a test may record its calls); likewise the wallet,
    /// pick box, tutorial and quest menu. Each scene load makes new ones.</param>
    /// <param name="tutorial">Run the guided tour; by default a new game counts it as seen.</param>
    public GameFixture(string? document = null, Func<Game>? createGame = null, DateTime? start = null,
        Func<Wallet>? createWallet = null, Func<PickBox>? createPickBox = null,
        Func<Tutorial>? createTutorial = null, Func<CanvasQuest>? createQuestMenu = null, bool tutorial = false)
    {
        // Has to come before the host is created: objects left in statics by an earlier test would
        // otherwise be mixed with the new scene's.
        GameScene.ResetStatics();
        this.createGame = createGame ?? (() => new Game());
        this.createWallet = createWallet ?? (() => new Wallet());
        this.createPickBox = createPickBox ?? (() => new PickBox());
        this.createTutorial = createTutorial ?? (() => new Tutorial());
        this.createQuestMenu = createQuestMenu ?? (() => new CanvasQuest());
        // The document must be on disk before the host and its data manager exist; null writes
        // nothing and leaves the shipped document in use.
        if (document != null)
            File.WriteAllText(folder.File(Config.json_file), document);
        Host = new HeadlessHost(new Scene(this), new HeadlessOptions
        {
            DataPath = folder.path,
            ResourceAssembly = typeof(GameMaster).Assembly,
            Start = start,
        });
        // Runs before Start, so a prepare callback sees a save whose tour is already marked and
        // may still change it.
        if (!tutorial)
            MarkTutorialDone(DataManager.data);
    }

    /// <summary>Counts the whole tour as seen, so a new game plays without the guide's mask.</summary>
    public static void MarkTutorialDone(SaveData save) => BuiltInTutorial.MarkAllSeen(save);

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>
    /// The same folder is the host's DataPath and the place where a custom document is written.
    /// </summary>
    public string DataFolder => folder.path;

    /// <summary>
    /// Throws instead of returning null, so a test that reads it without a live manager stops with
    /// a clear message.
    /// </summary>
    public DataManager DataManager => DataManager.instance ?? throw new InvalidOperationException("no data manager");

    /// <summary>
    /// Reads the static at every access, so a test that keeps the returned object will not notice
    /// if the save is replaced later.
    /// </summary>
    public SaveData Save => DataManager.data;

    public GameMaster Definitions => DataManager.gm;

    /// <summary>
    /// Null until Build assigns it, despite the non-null type; the other properties with a private
    /// setter work the same way. A further build replaces them all, so read them from the fixture
    /// again after a scene load.
    /// </summary>
    public Game Game { get; private set; } = null!;

    public Wallet Wallet { get; private set; } = null!;

    public PickBox PickBox { get; private set; } = null!;

    public PickBoxReward RewardPopup { get; private set; } = null!;

    public WelcomeBack WelcomeBack { get; private set; } = null!;

    public AdController Ads { get; private set; } = null!;

    public Tutorial Tutorial { get; private set; } = null!;

    public CanvasQuest QuestMenu { get; private set; } = null!;

    public Label TextMoney { get; private set; } = null!;

    public Label TextPotions { get; private set; } = null!;

    /// <summary>
    /// Goes through Game, and so follows a rebuilt scene; its graph declares the one trigger
    /// Game.DestroyedTrigger.
    /// </summary>
    public Animator Background => Game.bgAnimator!;

    /// <summary>Runs frames until the data is loaded and the controller initialised; <paramref name="prepare"/>
    /// changes the loaded save first, before the document links the monster types to it.</summary>
    public GameFixture Start(Action<SaveData>? prepare = null)
    {
        // The save is changed before the first frame is stepped here, so initialisation already
        // works from the prepared values.
        prepare?.Invoke(Save);
        // The limit of 600 frames, ten seconds at 60 frames a second, turns a controller that
        // never loads into a failed assertion instead of an endless loop.
        Assert.True(Host.StepUntil(() => Game.isLoaded, 600), "the controller did not initialise");
        return this;
    }

    /// <summary>
    /// The host goes first, while its statics and data folder still exist; the folder goes last
    /// because it is the host's data path.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        GameScene.ResetStatics();
        folder.Dispose();
    }

    /// <summary>An animator whose graph declares the given parameters (triggers unless named in bools/ints).</summary>
    public static Animator MakeAnimator(Node node, string[] triggers, string[]? bools = null, string[]? ints = null)
    {
        // The graph has a single looping state and no transitions. Setting a parameter therefore
        // moves nothing, but the value can be read back, as the main screen tests do with the
        // alchemy stage.
        var graph = new AnimatorGraph();
        graph.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        graph.SetDefault("Idle");
        foreach (var t in triggers)
            graph.AddTrigger(t);
        // A null list counts as empty, so callers name just the kinds of parameter they need.
        foreach (var b in bools ?? Array.Empty<string>())
            graph.AddBool(b);
        foreach (var i in ints ?? Array.Empty<string>())
            graph.AddInteger(i);
        return node.Add(new Animator(graph));
    }

    /// <summary>
    /// Makes a named node under the parent and returns it for components to be added. An inactive
    /// node is switched off before it is attached, so it is not active under its parent even for a
    /// moment.
    /// </summary>
    private static Node Child(Node parent, string name, bool active = true)
    {
        var node = new Node(name);
        if (!active)
            node.SetActive(false);
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// Puts the label on a child node of its own, so several labels can share one parent.
    /// </summary>
    private static Label LabelOn(Node parent, string name) => Child(parent, name).Add(new Label());

    private static Image ImageOn(Node parent, string name) => Child(parent, name).Add(new Image());

    /// <summary>
    /// Being nested, it can set the fixture's private setters and call its private factories, which
    /// is how built objects reach the tests.
    /// </summary>
    private sealed class Scene : IScene
    {
        private readonly GameFixture f;

        public Scene(GameFixture fixture) => f = fixture;

        public string Name => "Game";

        /// <summary>
        /// Works in two stages: the managers become roots of the world first, then the controller's
        /// tree is put together apart from the world and attached in the last statement. New
        /// references belong before that attachment.
        /// </summary>
        public void Build(World world)
        {
            world.CreateRoot("DataManager").Add(new DataManager());
            world.CreateRoot("AnalyticsManager").Add(new AnalyticsManager());
            f.Ads = world.CreateRoot("AdController").Add(new AdController());
            world.CreateRoot("GameEvents").Add(new GameEvents());
            world.CreateRoot("AudioManager").Add(new AudioManager());

            // The controller's references are wired before its node joins the world, as a scene
            // author's scene is loaded whole.
            var root = new Node("Game");
            var game = f.createGame();
            f.Game = game;

            var top = Child(root, "TopBar");
            f.TextMoney = LabelOn(top, "Money");
            f.TextPotions = LabelOn(top, "Potions");
            f.Wallet = f.createWallet();
            // The wallet gets its labels before it is added to the bar's node, so it is complete
            // when it becomes a component.
            f.Wallet.textMoney = f.TextMoney;
            f.Wallet.textPotions = f.TextPotions;
            f.Wallet.textAlchemy = LabelOn(top, "Alchemy");
            top.Add(f.Wallet);
            game.wallet = f.Wallet;
            game.textCurrentDamageModifier = LabelOn(top, "DamageModifier");
            game.textCurrentProductionModifier = LabelOn(top, "ProductionModifier");
            var alchemy = Child(top, "AlchemyButton");
            game.alchemyButton = alchemy.Add(new Button());
            // Declares the integer parameter that UpdateAlchemyProgress sets, from which tests
            // read the goal's stage.
            game.alchemyAnimator = MakeAnimator(alchemy, Array.Empty<string>(), ints: new[] { Game.StageParameter });
            game.alchemyProgressFill = ImageOn(alchemy, "Fill");
            game.alchemyProgressText = LabelOn(alchemy, "Percent");
            game.wallsDestroyed = LabelOn(top, "WallsDestroyed");
            game.questNotification = Child(top, "QuestBadge", active: false);

            var battlefield = Child(root, "Battlefield");
            game.bgAnimator = MakeAnimator(battlefield, new[] { Game.DestroyedTrigger });
            game.bossContainer = Child(battlefield, "BossContainer");
            game.bossHealthProgress = Child(battlefield, "HealthBar");
            game.textHealth = LabelOn(game.bossHealthProgress, "Text");
            game.fillHealth = ImageOn(game.bossHealthProgress, "Fill");
            game.bossShieldProgress = Child(battlefield, "ShieldBar");
            game.textShield = LabelOn(game.bossShieldProgress, "Text");
            game.fillShield = ImageOn(game.bossShieldProgress, "Fill");
            // With one template in the list, each boss made from it has the same plain wall,
            // whatever the level.
            game.bossTemplates = new[] { new Template("Wall", BuildWall) };
            // The first entry is a bare node with no Shield component or animator, so code that
            // uses the shield made from it must cope with their absence.
            game.shieldTemplates = new[]
            {
                new Template("NoShield", () => new Node("NoShield")),
                new Template("Shield", () => BuildShield("Shield")),
                new Template("RegenShield", () => BuildShield("RegenShield")),
            };

            var line = Child(root, "ProductionLine");
            game.containerCells = Child(line, "Cells");
            game.cellTopTemplate = new Template(TopRowName, () => new Node(TopRowName));
            game.cellBottomTemplate = new Template(BottomRowName, () => new Node(BottomRowName));
            // The cell carries its component but no labels, buttons or bars, so tests of those
            // need a fuller cell than this one. The delegate makes a new node at every call;
            // returning a shared node would put one cell in several places.
            game.cellTemplate = new Template(CellName, () =>
            {
                var cell = new Node(CellName);
                cell.Add(new ProductionCell());
                return cell;
            });
            game.textExtend = LabelOn(line, "Extend");

            var pickbox = Child(root, "PickBoxButton");
            // The button and the lock node are set before the pick box joins its node, the same
            // order as for the wallet.
            f.PickBox = f.createPickBox();
            f.PickBox.buttonPriceBox = pickbox.Add(new Button());
            f.PickBox.locked = Child(pickbox, "Locked");
            pickbox.Add(f.PickBox);
            game.pickbox = f.PickBox;
            // One popup serves the pick box, the welcome-back screen and the fly, so a reward
            // shown by any of them appears on RewardPopup.
            var popup = Child(root, "RewardPopup", active: false);
            f.RewardPopup = popup.Add(new PickBoxReward { textQuantity = LabelOn(popup, "Quantity"), imageReward = ImageOn(popup, "Icon") });
            f.PickBox.reward = f.RewardPopup;

            var welcome = Child(root, "WelcomeBack", active: false);
            f.WelcomeBack = welcome.Add(new WelcomeBack
            {
                textAway = LabelOn(welcome, "Away"),
                textReward = LabelOn(welcome, "Reward"),
                rewardPoup = f.RewardPopup,
                buttonAd = Child(welcome, "ButtonAd"),
            });
            // The animator sits on the screen's own node and declares the trigger that closes it.
            f.WelcomeBack.animator = MakeAnimator(welcome, new[] { WelcomeBack.CloseTrigger });
            game.welcomeBack = f.WelcomeBack;

            f.Tutorial = f.createTutorial();
            game.tutorial = Child(root, "Tutorial").Add(f.Tutorial);
            f.QuestMenu = f.createQuestMenu();
            game.quest = Child(root, "Quests", active: false).Add(f.QuestMenu);
            var flyNode = Child(root, "Fly", active: false);
            // The menu's node hangs from the root, not from the fly's node, so it does not depend
            // on whether the fly is active.
            game.fly = flyNode.Add(new Fly { rewardPoup = f.RewardPopup, menu = Child(root, "FlyMenu", active: false).Add(new RewardMenu()) });
            game.loadingScreen = Child(root, "LoadingScreen", active: false);

            root.Add(game);
            world.Attach(root);
        }

        /// <summary>
        /// The two bool names are literals that must match what the boss code sets. The empty child
        /// carries the controller's constant as its name, so renaming that constant keeps both
        /// sides in step.
        /// </summary>
        private static Node BuildWall()
        {
            var wall = new Node("Wall");
            wall.Add(new Boss());
            MakeAnimator(wall, Array.Empty<string>(), bools: new[] { "charge", "damage" });
            Child(wall, Game.ShieldContainerName);
            return wall;
        }

        /// <summary>
        /// Both shields get the same parts and differ here in name alone; any difference in
        /// behaviour has to come from the data or the controller, not from this node.
        /// </summary>
        private static Node BuildShield(string name)
        {
            var node = new Node(name);
            MakeAnimator(node, new[] { Shield.HitTrigger }, bools: new[] { Shield.DestroyedFlag });
            node.Add(new Shield());
            return node;
        }
    }
}
