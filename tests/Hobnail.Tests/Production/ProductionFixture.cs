/*
 * Builds a playable scene in a fixed order: the constructor creates the game from a config
 * document, hangs templates, pool, spawner and chart on it, and only then starts it, because the
 * start builds the cells from those templates. Test data enters at two moments: prepare edits the
 * save as the game starts, and BeforeCells edits it through the ProductionGame subclass right
 * before the cells read it. After that the tests step Host and read state back through the
 * accessors. The pooler instance is static, so the fixture resets it both on construction and on
 * disposal.
 */
using System.Numerics;
using System.Text.Json;
using Hobnail.Engine;
using Hobnail.Tests.Battlefield;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Production;

using Game = Hobnail.Game;

/// <summary>
/// The game scene of <see cref="GameFixture"/> with a small production line: three monster types,
/// full cell rows (locked and active views, line, stash, countdown, both upgrade tracks), a line
/// figure template for types 0 and 2 only (type 1 has none), a spawner whose pool makes battlefield
/// monsters on demand, the chart popup and the selector. Every cue has its own clip named after it
/// and sound is on, so the recorded one-shots name the cues played; analytics events are read back
/// from the log.
/// Types: 0 "Dovov" costs 10, times 20/15/5/3 s over levels of 1, 2, 5 and 3 steps (prices 3, 4, 7,
/// 10, 15, 23, 34, 51, 77, 115, 173), damage the same steps and prices; 1 "Bub" is free with one
/// 30-second level; 2 "Gob" costs 500 with 5 time levels and 8 damage levels (chart only).
/// <see cref="BeforeCells"/> runs just before the controller builds the cells (after the idle
/// earnings), with the clock's now, so a test can place the saved production start exactly.
/// Tests that use it belong to the static-state collection.
/// </summary>
internal sealed class ProductionFixture : IDisposable
{
    /// <summary>
    /// The listed prices follow 3 × 1.5^k rounded to whole coins over the 1 + 2 + 5 + 3 = 11 steps:
    /// 6.75 gives 7, and the tie 4.5 gives 4. Each per-level array has one entry for each entry of
    /// its track's step array, so a new level needs a value in all of them.
    /// </summary>
    public const string Dovov = "{\"id\": 0, \"name\": \"Dovov\", \"cost_to_unlock\": 10, \"shield\": [1, 2, 3, 4], \"damage\": [2, 3, 4, 5], " +
        "\"time\": [20, 15, 5, 3], \"time_cost_base_price\": 3, \"time_cost_factor\": 1.5, \"time_level_steps\": [1, 2, 5, 3], " +
        "\"damage_cost_base_price\": 3, \"damage_cost_factor\": 1.5, \"damage_level_steps\": [1, 2, 5, 3]}";
    /// <summary>
    /// A cost of 0 makes the cell active from the start although its record is not marked unlocked,
    /// so this type also produces in tests that are about another one.
    /// </summary>
    public const string Bub = "{\"id\": 1, \"name\": \"Bub\", \"cost_to_unlock\": 0, \"shield\": [1], \"damage\": [1], " +
        "\"time\": [30], \"time_cost_base_price\": 5, \"time_cost_factor\": 2, \"time_level_steps\": [1], " +
        "\"damage_cost_base_price\": 5, \"damage_cost_factor\": 2, \"damage_level_steps\": [1]}";
    /// <summary>
    /// The two tracks differ in length, 5 against 8, so rows past the fifth level have damage but
    /// no time. The price of 500 is out of reach unless a test grants coins.
    /// </summary>
    public const string Gob = "{\"id\": 2, \"name\": \"Gob\", \"cost_to_unlock\": 500, \"shield\": [1, 2, 3, 4, 5, 6, 7, 8], " +
        "\"damage\": [2, 3, 4, 5, 6, 7, 8, 9], \"time\": [50, 40, 30, 20, 10], \"time_cost_base_price\": 5, \"time_cost_factor\": 2, " +
        "\"time_level_steps\": [1, 2, 3, 4, 5], \"damage_cost_base_price\": 5, \"damage_cost_factor\": 2, \"damage_level_steps\": [1, 1, 2, 2, 3, 3, 4, 4]}";

    /// <summary>
    /// Units per second for the line from x -47 to 47: 94 / 20 is 4.7 and 94 / 15 about 6.27. A
    /// crossing never takes less than 15 s, so the second value also holds for shorter production
    /// times. Tests compare these with the cell's speed for exact equality.
    /// </summary>
    public const float LineSpeed20 = 94f / 20f;
    public const float LineSpeed15 = 94f / 15f;

    /// <summary>
    /// One texture shared by all the sprites made here; tests tell sprites apart by reference, not
    /// by their pixels.
    /// </summary>
    private static readonly Texture Sheet = new Texture(16, 16, "production");

    /// <summary>
    /// With no arguments the player has 0 coins and an untouched save: types 0 and 2 are locked and
    /// type 1 produces. The prepare action may overwrite the coins, as it runs after they are
    /// zeroed.
    /// </summary>
    public ProductionFixture(Action<SaveData>? prepare = null, Action<SaveData, DateTime>? beforeCells = null,
        Func<Tutorial>? createTutorial = null)
    {
        // Clears a pooler that an earlier test may have left in the static instance, before this
        // scene makes its own.
        ObjectPooler.ResetInstance();
        BeforeCells = beforeCells;
        // The fly comes a minute or more apart, as in the shipped document.
        string document = ConfigDocs.With("\"monsters\": [" + Dovov + ", " + Bub + ", " + Gob + "]", "\"flyfreqency\": [60, 180]");
        // The game receives this fixture while it is still under construction. That works because
        // ProductionGame reads BeforeCells only when the cells are set up, and the property is
        // already assigned by then.
        Game = new GameFixture(document, createGame: () => new ProductionGame(this), createTutorial: createTutorial);
        var game = Game.Game;
        var root = World.Find("Game")!;

        game.cellTemplate = new Template(GameFixture.CellName, BuildCell);
        // Indexed by type id. The null entry is deliberate: the cell of type 1 then has an empty
        // pool and sends its monsters straight to the battlefield.
        game.monsterTemplatesAL = new[] { FigureTemplate(0), null!, FigureTemplate(2) };
        game.monsterIcons = Sprites("icon", 3);
        game.hats = Sprites("hat", 2);
        Game.PickBox.icons = Sprites("stash", 3);

        var battlefield = World.Find("Game/Battlefield")!;
        var monsters = battlefield.AddChild(new Node(ObjectPooler.MonstersContainerName));
        var pooler = new ObjectPooler();
        // One entry per type, in id order. An amount of 0 means nothing is made in advance, so the
        // battlefield holds no monsters until something spawns one.
        for (int id = 0; id < 3; id++)
            pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 0, objectToPool = BattlefieldFixture.MonsterTemplate(id), containerToSpawn = monsters });
        var poolNode = battlefield.AddChild(new Node("Pool"));
        // The pooler joins the tree with its item list already filled, and the spawner shares its
        // node.
        poolNode.Add(pooler);
        game.spawner = poolNode.Add(new Spawner());

        var chartNode = root.AddChild(new Node("Chart"));
        chartNode.SetActive(false);
        var table = chartNode.AddChild(new Node("Table"));
        table.MakeRect().SizeDelta = new Vector2(900f, 10f);
        table.Add(new VerticalLayout { FitHeight = true });
        Chart = chartNode.Add(new Chart
        {
            containerTable = table,
            rowTemplate = new Template("Row", BuildRow),
            animator = GameFixture.MakeAnimator(chartNode, new[] { Hobnail.Chart.CloseTrigger }),
        });
        game.chart = Chart;

        Extender = root.AddChild(new Node("Extender")).Add(new Extender());

        // The coins are zeroed first and prepare runs second, so a test that sets money keeps its
        // own amount.
        Game.Start(save =>
        {
            save.money = 0f;
            prepare?.Invoke(save);
        });
        game.isPlaying = true;
        // AudioManager.instance must exist by now, so this comes after the start. The clear that
        // follows drops any sound recorded so far, and Cues therefore begins empty for the test.
        GiveEveryCueAClip();
        Audio.Clear();
    }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public World World => Game.World;

    public Game Controller => Game.Game;

    public SaveData Save => Game.Save;

    public Chart Chart { get; }

    public Extender Extender { get; }

    public Action<SaveData, DateTime>? BeforeCells { get; }

    /// <summary>
    /// The host's clock moves with the stepped frames, not with real time, so tests can compare it
    /// with a saved production start for exact equality.
    /// </summary>
    public DateTime Now => Host.Clock.Now;

    public RecordingAudioOutput Audio => Host.Audio;

    /// <summary>Cue names played since the last clear, in order.</summary>
    public List<string> Cues => Audio.OneShots.Select(s => s.Clip).ToList();

    /// <summary>
    /// Both the cells and the definitions are looked up by position, which works because the type
    /// ids are 0, 1 and 2 in document order.
    /// </summary>
    public ProductionCell Cell(int id) => Controller.productionCells[id];

    public MonsterData Type(int id) => Game.Definitions.monsterData[id];

    /// <summary>
    /// This is the live record the cell works with: a test that writes to it, for example the
    /// stashed count, sees the change in the cell at its next refresh.
    /// </summary>
    public MonsterSaveData Record(int id) => Type(id).monsterData;

    /// <summary>The cell's figures on the line, by x.</summary>
    public static List<MonsterAL> Riding(ProductionCell cell) => cell.pooledObjects
        .Where(n => n.ActiveSelf).Select(n => n.GetComponent<MonsterAL>()!).OrderBy(X).ToList();

    /// <summary>
    /// Local to the line's container, so it compares directly with the ends -47 and 47 wherever the
    /// cell stands.
    /// </summary>
    public static float X(MonsterAL figure) => figure.Node.LocalPosition.X;

    /// <summary>Battlefield monsters of the type walking now.</summary>
    public int WalkingOf(int id) => ObjectPooler.instance!.monsters.Count(m => m.Node.ActiveInHierarchy && m.monsterData?.id == id);

    /// <summary>
    /// The path starts at the cell's node, as in LOCKED/Door/Unlock. A missing part throws with its
    /// path, which says more than a null reference later in the test.
    /// </summary>
    public static Node Part(ProductionCell cell, string path) => cell.Node.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// The counter sits on the animator's own node, where LevelUpAnimator puts it; any other
    /// animator makes this throw.
    /// </summary>
    public static int LevelUps(Animator? animator) => animator!.GetComponent<LevelUpCounter>()!.Count;

    /// <summary>Analytics events logged since the start, as (event, parameter, value).</summary>
    public List<(string Event, string? Parameter, double Value)> Events()
    {
        // The log holds one JSON object per line and is read whole on each call, so the last entry
        // is the newest event.
        var events = new List<(string, string?, double)>();
        foreach (var line in File.ReadAllLines(Path.Combine(Game.DataFolder, AnalyticsManager.FileName)))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            // An absent parameter becomes null, and an absent or non-numeric value becomes 0. An
            // expected 0 therefore does not show whether a value was logged at all.
            string? parameter = e.TryGetProperty("parameter", out var p) ? p.GetString() : null;
            double value = e.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;
            events.Add((e.GetProperty("event").GetString()!, parameter, value));
        }
        return events;
    }

    /// <summary>Steps frames until the cell's bars are both at rest; false if they never settle.</summary>
    public bool SettleBars(ProductionCell cell) => Host.StepUntil(() => !cell.isTimeFilling && !cell.isDamageFilling, 120);

    public void Dispose()
    {
        // The game goes down first, while the pooler is still reachable; then the static instance
        // is cleared for the next test.
        Game.Dispose();
        ObjectPooler.ResetInstance();
    }

    private void GiveEveryCueAClip()
    {
        // Each clip carries the name of the AudioManager method that plays it, not of the field
        // that holds it, so tests compare Cues with nameof of the method. The two differ in
        // places: alTimeLevelUp is played by AlLevelUp and alTimeMax by AlLevelMax.
        var audio = AudioManager.instance!;
        audio.soundSource = audio.Node.Add(new AudioSource());
        AudioClip Clip(string name) => new AudioClip(name, new float[10]);
        audio.unlockMonster = Clip(nameof(AudioManager.UnlockMonster));
        audio.alUpgrade = Clip(nameof(AudioManager.AlUpgrade));
        audio.alTimeLevelUp = Clip(nameof(AudioManager.AlLevelUp));
        audio.alTimeMax = Clip(nameof(AudioManager.AlLevelMax));
        audio.clickExtend = Clip(nameof(AudioManager.ClickExtend));
        audio.alInfo = Clip(nameof(AudioManager.AlInfo));
        audio.menuClose = Clip(nameof(AudioManager.MenuClose));
    }

    /// <summary>
    /// Sprite i is a one-pixel cut at x = i, so a set must fit the sheet's 16 pixels of width. The
    /// array index serves as the id by which the game picks the sprite.
    /// </summary>
    private static Sprite[] Sprites(string prefix, int count) =>
        Enumerable.Range(0, count).Select(i => new Sprite(prefix + i, Sheet, i, 0, 1, 1)).ToArray();

    private static Node Child(Node parent, string name, bool active = true)
    {
        var node = parent.AddChild(new Node(name));
        if (!active)
            node.SetActive(false);
        return node;
    }

    private static Label LabelOn(Node parent, string name) => Child(parent, name).Add(new Label());

    private static Image ImageOn(Node parent, string name) => Child(parent, name).Add(new Image());

    /// <summary>
    /// The builder the cell template runs. Node names are part of the contract, since tests reach
    /// some parts by path, and each reference or click listener the cell needs from its scene is
    /// wired here by hand.
    /// </summary>
    private static Node BuildCell()
    {
        var node = new Node(GameFixture.CellName);
        var cell = new ProductionCell();

        var locked = Child(node, "LOCKED");
        GameFixture.MakeAnimator(locked, Array.Empty<string>(), bools: new[] { ProductionCell.OpenFlag });
        cell.stateLocked = locked;
        cell.textName = LabelOn(locked, "Name");
        cell.textCost = LabelOn(locked, "Cost");
        cell.iconMonster = ImageOn(locked, "Icon");
        // The cell has no field for this button, so tests find it by its path.
        Child(Child(locked, "Door"), "Unlock").Add(new Button()).Clicked.AddListener(cell.Unlock);

        var active = Child(node, "ACTIVE");
        cell.stateActive = active;
        // Riding figures are parented to this node, and its animator's speed follows the speed of
        // the line.
        cell.containerMonsters = Child(active, "Line");
        cell.animatorAssembly = GameFixture.MakeAnimator(cell.containerMonsters, Array.Empty<string>());
        // No listener is added here: the cell attaches its own when it becomes active, and a test
        // checks that there is exactly one.
        cell.buttonInfo = Child(active, "Info").Add(new Button());
        var stash = Child(active, "Stash");
        cell.buttonSpawnStash = stash.Add(new Button());
        cell.buttonSpawnStash.Clicked.AddListener(cell.SpawnStash);
        cell.textStash = LabelOn(stash, "Text");
        cell.iconStash = ImageOn(stash, "Icon");
        // Starts switched off, so that finding it active proves a delivery. The particles live 0.2
        // s, about 12 frames at 60 a second.
        var end = Child(active, "End", active: false);
        end.Add(new ParticleBurst { MinLifetime = 0.2f, MaxLifetime = 0.2f });
        cell.particleEnd = end.Add(new Particle());
        cell.textTimer = LabelOn(active, "Timer");
        cell.fillTimer = ImageOn(active, "TimerFill");

        var buttons = Child(active, "Buttons");
        var left = Child(buttons, "Left");
        cell.buttonUpgradeTime = left.Add(new Button());
        cell.buttonUpgradeTime.Clicked.AddListener(cell.UpgradeTime);
        // The animator sits on the same node as the button, one for each upgrade track, with only
        // the flag for a finished track.
        GameFixture.MakeAnimator(left, Array.Empty<string>(), bools: new[] { ProductionCell.MaxFlag });
        cell.textUpgradeTime = LabelOn(left, "Steps");
        cell.priceUpgradeTime = LabelOn(left, "Price");
        var right = Child(buttons, "Right");
        cell.buttonUpgradeDamage = right.Add(new Button());
        cell.buttonUpgradeDamage.Clicked.AddListener(cell.UpgradeDamage);
        GameFixture.MakeAnimator(right, Array.Empty<string>(), bools: new[] { ProductionCell.MaxFlag });
        cell.textUpgradeDamage = LabelOn(right, "Steps");
        cell.priceUpgradeDamage = LabelOn(right, "Price");

        var time = Child(active, "Time");
        cell.levelTime = LabelOn(time, "Level");
        cell.currentTime = LabelOn(time, "Current");
        cell.fillTime = ImageOn(time, "Fill");
        cell.progressTime = Child(time, "Marker");
        cell.progressTime.MakeRect();
        cell.textProgressTime = LabelOn(cell.progressTime, "Text");
        cell.animatorLevelupTime = LevelUpAnimator(Child(time, "LevelUp"));

        var damage = Child(active, "Damage");
        cell.levelDamage = LabelOn(damage, "Level");
        cell.currentShield = LabelOn(damage, "Shield");
        cell.currentDamage = LabelOn(damage, "Current");
        cell.fillDamage = ImageOn(damage, "Fill");
        cell.progressDamage = Child(damage, "Marker");
        cell.progressDamage.MakeRect();
        cell.textProgressDamage = LabelOn(cell.progressDamage, "Text");
        cell.animatorLevelupDamage = LevelUpAnimator(Child(damage, "LevelUp"));

        // The component joins its node last, when all the fields above are set, so whatever it
        // does on being added finds its parts in place.
        node.Add(cell);
        return node;
    }

    /// <summary>Each "LevelUp" plays a short clip whose start is counted.</summary>
    private static Animator LevelUpAnimator(Node node)
    {
        // The trigger leads from any state into LevelUp, whose event at time 0 calls Played by
        // name; after 0.05 s, three frames at 60 a second, the graph returns to Idle. The count
        // thus rises as the clip starts, without waiting for its end.
        var graph = new AnimatorGraph();
        graph.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        graph.AddState("LevelUp", new AnimationClip("LevelUp", 0.05f).AddEvent(0f, nameof(LevelUpCounter.Played)));
        graph.SetDefault("Idle");
        graph.AddTrigger(ProductionCell.LevelUpTrigger);
        graph.AddAnyStateTransition("LevelUp").WhenTrigger(ProductionCell.LevelUpTrigger);
        graph.AddTransition("LevelUp", "Idle").AtEnd();
        var animator = node.Add(new Animator(graph));
        node.Add(new LevelUpCounter());
        return animator;
    }

    /// <summary>
    /// The builder runs for each instance, so every figure has its own node and hat renderer.
    /// </summary>
    public static Template FigureTemplate(int id) => new Template("Figure" + id, () =>
    {
        var node = new Node("Figure" + id);
        var hat = node.AddChild(new Node("Hat")).Add(new SpriteRenderer());
        node.Add(new MonsterAL { hat = hat });
        return node;
    });

    /// <summary>
    /// The row is as wide as the chart's table, 900, and 40 high.
    /// </summary>
    private static Node BuildRow()
    {
        var node = new Node("Row");
        node.MakeRect().SizeDelta = new Vector2(900f, 40f);
        node.Add(new ChartRow
        {
            textLevel = LabelOn(node, "Level"),
            textTime = LabelOn(node, "Time"),
            textTimeSteps = LabelOn(node, "TimeSteps"),
            textShield = LabelOn(node, "Shield"),
            textDamage = LabelOn(node, "Damage"),
            textDamageSteps = LabelOn(node, "DamageSteps"),
        });
        return node;
    }

    private sealed class ProductionGame : Game
    {
        private readonly ProductionFixture fixture;

        public ProductionGame(ProductionFixture fixture) => this.fixture = fixture;

        public override void SetupSpawningCells()
        {
            // Must come before the base call: the cells work out their countdown and the monsters
            // on the line from the saved start as they are built, so a later change would not show
            // in them.
            fixture.BeforeCells?.Invoke(DataManager.instance!.data, Clock.Now);
            base.SetupSpawningCells();
        }
    }
}

/// <summary>Counts the level-up clips played on its node.</summary>
internal sealed class LevelUpCounter : Behaviour
{
    public int Count { get; private set; }

    /// <summary>
    /// Public because the clip's event finds it by name; renaming it is covered by the nameof in
    /// LevelUpAnimator.
    /// </summary>
    public void Played() => Count++;
}
