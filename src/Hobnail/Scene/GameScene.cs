using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

/// <summary>
/// The game scene, as a scene author would lay it out: the long-lived objects, the controller and
/// its screens, the top bar, the battlefield, the production line and the popups, on a 1080 x 1920
/// portrait canvas. Battlefield units are the monsters' own: the field is scaled so that x -60 is
/// the left edge of the screen, the charge zone lies at x -40 to -25 and the wall stands at x 45.
/// </summary>
public sealed partial class GameScene : IScene
{
    public const float TopBarBottom = 850f;
    public const float BattlefieldBottom = 170f;
    public const float FieldScale = 9f;
    public const float FieldOriginY = -290f;
    public const float WallX = 45f;
    public const float WallY = 8f;
    public const float MonsterSpeed = 14f;
    public const float MonsterScale = 1.1f;
    // The pool fills behind the loading cover in two frames (21 and 19 of 40), the frames the
    // configuration takes anyway: small advance amounts keep the start short, and the pool grows
    // when play needs more.
    public const int PoolPerType = 3;
    public const int PoolCoinLabels = 10;
    public const int PoolPerFrame = 21;
    public const uint FieldLayerMask = 1u << Monster.MonsterLayer;
    public const int WallLayer = 2;

    public static readonly Color Backdrop = Color.Hex("#2b2147");

    // Painted once per set of resources: a reload after an alchemy reuses the same pictures.
    private static (IResources Resources, ArtBook Book)? painted;

    private ArtBook art = null!;
    // The bar and card pictures' colour-safe twins; rows and strips built after the start pick theirs here.
    private ColourPalette palette = null!;

    /// <summary>The pictures the scene was built from.</summary>
    public ArtBook Art => art;

    public string Name => "Game";

    /// <summary>What the last build made, for hosts and tests.</summary>
    public SceneParts Parts { get; private set; } = null!;

    /// <summary>How long the last build took and where, for a host's start-up line.</summary>
    public string BuildReport { get; private set; } = "";

    public void Build(World world)
    {
        long started = Stopwatch.GetTimestamp();
        // The game's streams come from the world's before anything else can draw from it.
        GameRandom.Of(world);
        var resources = world.Platform.Resources;
        if (painted is not { } done || !ReferenceEquals(done.Resources, resources))
        {
            painted = (resources, ArtCache.LoadOrPaint(world.Platform.Storage.DataPath, resources, world.Platform.Log));
        }
        long artDone = Stopwatch.GetTimestamp();
        art = painted.Value.Book;
        palette = new ColourPalette(art.Sprites);
        Graphic.Blank = art.Find("white") ?? Graphic.Blank;
        var parts = new SceneParts();
        Parts = parts;
        parts.Shortcuts = new DesktopShortcuts(parts, KeyBindings.Load(world.Platform.Storage.DataPath, world.Platform.Log.Error));

        world.CreateRoot("DataManager").Add(new DataManager());
        long saveDone = Stopwatch.GetTimestamp();
        world.CreateRoot("AnalyticsManager").Add(new AnalyticsManager());
        var adNode = world.CreateRoot("AdController");
        adNode.Add(new AdController
        {
            firstNetwork = adNode.Add(new FirstSponsorNetwork()),
            secondNetwork = adNode.Add(new SecondSponsorNetwork()),
        });
        var events = world.CreateRoot("EventSystem").Add(new EventSystem());
        world.CreateRoot("GameEvents").Add(new GameEvents());
        long soundStart = Stopwatch.GetTimestamp();
        parts.Audio = BuildAudio(world);
        long soundDone = Stopwatch.GetTimestamp();

        var gameNode = new Node("Game");
        var game = new Game();
        parts.Game = game;

        var canvas = new Node("Canvas");
        canvas.Add(new Canvas { Background = Backdrop });
        parts.MainRaycaster = canvas.Add(new UiRaycaster());
        var backdrop = Fill(canvas, "Backdrop");
        backdrop.Add(new Image { Color = Backdrop, RaycastTarget = false });

        BuildBattlefield(canvas, game, parts);
        BuildTopBar(canvas, game, parts);
        BuildProductionLine(canvas, game, parts);
        BuildSaveNotice(canvas);
        BuildFly(canvas, game, parts);
        BuildPopups(canvas, game, parts);
        parts.Settings.ShowKeptFps(world.Platform.Storage.DataPath, world.Platform.Log.Error);
        BuildTutorial(canvas, game, parts, events);
        BuildLoadingScreen(canvas, game, parts);
        BuildSponsorBreak(canvas, parts);

        canvas.Add(new Landscape(
            canvas.Find("TopBar")!, canvas.Find("Battlefield")!, canvas.Find("ProductionLine")!,
            canvas.Find("SaveNotice")!, canvas.Find("FlyStage")!, canvas.Find("Tutorial")!,
            canvas.Find("Popups")!, canvas.Find("SponsorBreakOverlay")!, canvas.Find("LoadingScreen")!));

        var pooler = new Node("ObjectPooler");
        parts.Pooler = pooler.Add(new ObjectPooler { objectsPerFrame = PoolPerFrame });
        FillPool(parts);

        gameNode.Add(game);
        gameNode.Add(parts.Accessibility);
        gameNode.Add(parts.Shortcuts);
        world.Attach(pooler);
        world.Attach(canvas);
        world.Attach(gameNode);
        BuildReport = string.Create(CultureInfo.InvariantCulture,
            $"art {Ms(started, artDone):0} ms{(art.FromCache ? " from the cache" : "")}, save {Ms(artDone, saveDone):0} ms, sound {Ms(soundStart, soundDone):0} ms, objects {Ms(saveDone, soundStart) + Ms(soundDone, Stopwatch.GetTimestamp()):0} ms");
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>Forgets every static a built game scene sets (singletons, event listeners, the
    /// settings, the store), so the next scene in this process starts from a clean slate.</summary>
    internal static void ResetStatics()
    {
        Game.ResetInstance();
        GameEvents.ResetAll();
        ObjectPooler.ResetInstance();
        DataManager.instance = null;
        AnalyticsManager.instance = null;
        AdController.instance = null;
        AudioManager.instance = null;
        SponsorBreak.instance = null;
        Config.ResetSettings();
        Purchaser.ResetStore();
        Settings.ResetStatics();
    }

    private static AudioManager BuildAudio(World world)
    {
        var node = world.CreateRoot("AudioManager");
        var musicNode = Child(node, "Music");
        var soundNode = Child(node, "Sound");
        var music = musicNode.Add(new AudioSource { Loop = true, Volume = 0.45f });
        var sound = soundNode.Add(new AudioSource { Volume = 0.9f });
        var manager = new AudioManager { musicSource = music, soundSource = sound };
        SoundBank.Shared.AssignTo(manager);
        node.Add(manager);
        music.Play();
        return manager;
    }
}

/// <summary>The objects of a built game scene that hosts and tests reach for.</summary>
public sealed class SceneParts
{
    public Game Game = null!;
    public AudioManager Audio = null!;
    public ObjectPooler Pooler = null!;
    public UiRaycaster MainRaycaster = null!;
    public UiRaycaster FieldRaycaster = null!;
    public Node Battlefield = null!;
    public Node Field = null!;
    public Node Monsters = null!;
    public Node CoinLabels = null!;
    public Powerup Powerup = null!;
    public Button TapArea = null!;
    public TapRipple TapRipple = null!;
    public Floor Floor = null!;
    public ScrollView ProductionLine = null!;
    public Node LoadingScreen = null!;
    public List<Template> MonsterTemplates = new();
    public Template CoinLabelTemplate = null!;
    public List<(Node Popup, Action Close)> Popups = new();
    public Button PickBoxButton = null!;
    public Button QuestsButton = null!;
    public Button BoostersButton = null!;
    public Button SettingsButton = null!;
    public Purchaser Shop = null!;
    public TestStore TestStore = null!;
    public SponsorBreak SponsorBreak = null!;
    public BoosterPopup BoosterPopup = null!;
    public Fly Fly = null!;
    public RewardMenu FlyMenu = null!;
    public Alchemy Alchemy = null!;
    public AlchemyConfirm AlchemyConfirm = null!;
    public Settings Settings = null!;
    public StatisticsScreen Statistics = null!;
    public Accessibility Accessibility = null!;
    public FPSCounter FpsCounter = null!;
    public SavesScreen Saves = null!;
    public Tutorial Tutorial = null!;
    public DesktopShortcuts Shortcuts = null!;

    /// <summary>Play has begun and the loading cover is gone: what the player sees answers a tap.</summary>
    public bool ReadyToPlay => Game.isPlaying && !LoadingScreen.ActiveInHierarchy;
}
