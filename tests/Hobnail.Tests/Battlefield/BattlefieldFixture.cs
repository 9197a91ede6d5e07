/*
 * Builds a headless game scene with a wall, a shield and pooled monsters, which tests then advance
 * frame by frame. The constructor clears the pool's static instance, lets GameFixture make the
 * base scene, adds its own nodes and templates, and only then starts the game and waits for the
 * pool to fill. Tests send monsters out with Spawn or SpawnIntoChargeZone, step Host, and read the
 * results from the save, the components and the recorded cues. Game, pool and audio are reached
 * through static instances, so two fixtures must not be alive at once.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Battlefield;

using Game = Hobnail.Game;

/// <summary>
/// The game scene of <see cref="GameFixture"/> with a small battlefield added: a wall whose collider
/// spans x 47..53 and a shield in front of it at 42..46, a pool of walking monsters (three of type 0,
/// two of type 1) and coin labels, the spawner, the charge and the floors, and a background
/// animation whose "Destroyed" state calls the four sequence steps. Sound is on and every cue has its
/// own clip, so the recorded one-shots name the cues played.
/// Tests that use it belong to the static-state collection; it resets the pool's instance too.
/// </summary>
internal sealed class BattlefieldFixture : IDisposable
{
    /// <summary>
    /// Both positions are collider centres. A monster is 2 wide, so walking right it touches the
    /// shield at about x 41 and, with no shield, the wall at about x 46.
    /// </summary>
    public const float WallX = 50f;
    public const float ShieldX = 44f;
    /// <summary>
    /// Units per second before bonuses: half a second of plain walking covers 15.
    /// </summary>
    public const float MonsterSpeed = 30f;
    /// <summary>
    /// Seconds into the one-second "Destroyed" clip. Their rising order is the order in which the
    /// steps run.
    /// </summary>
    public const float ExplosionAt = 0.1f, SwitchFloorAt = 0.3f, SpawnBossAt = 0.4f, RestoreAt = 0.8f;

    private static readonly Texture Sheet = new Texture(16, 16, "floors");

    /// <summary>
    /// A test that needs its own Tutorial passes a factory, because the tutorial has to exist while
    /// the scene is being built. The wall count goes into the save at the start.
    /// </summary>
    public BattlefieldFixture(Func<Tutorial>? createTutorial = null, int wallsDestroyed = 20)
    {
        // The instance is static, so one left by an earlier test has to go before this scene makes
        // its own.
        ObjectPooler.ResetInstance();
        Game = new GameFixture(createTutorial: createTutorial);
        var game = Game.Game;
        game.bossTemplates = new[] { new Template("Wall", BuildWall) };
        // "NoShield" is a bare node without collider or Shield component, so nothing stops a
        // monster there. The other two share one build method and differ only in template name.
        game.shieldTemplates = new[] { new Template("NoShield", () => new Node("NoShield")), new Template("Shield", BuildShield), new Template("RegenShield", BuildShield) };

        var battlefield = World.Find("Game/Battlefield")!;
        game.bgAnimator!.Graph = BackgroundGraph();

        Monsters = new Node(ObjectPooler.MonstersContainerName);
        battlefield.AddChild(Monsters);
        Labels = new Node("Labels");
        battlefield.AddChild(Labels);

        var floorNode = new Node("Floor");
        var main = floorNode.AddChild(new Node("Main")).Add(new SpriteRenderer());
        var ext = floorNode.AddChild(new Node("Ext")).Add(new SpriteRenderer());
        Floor = new Floor
        {
            backgrounds = Enumerable.Range(0, 6).Select(i => new Sprite("floor" + i, Sheet, i, 0, 1, 1)).ToArray(),
            floorMain = main,
            floorExt = ext,
        };
        floorNode.Add(Floor);
        battlefield.AddChild(floorNode);

        var display = new Node("ChargeDisplay");
        // Hidden at first, as it is between charges; the charge tests expect it active while the
        // bar holds something and inactive once it has drained.
        display.SetActive(false);
        battlefield.AddChild(display);
        Powerup = new Powerup
        {
            animator = GameFixture.MakeAnimator(battlefield.AddChild(new Node("TapArea")), new[] { Powerup.PressedTrigger }),
            monstersContainer = Monsters,
            powerup = display,
            animatorPowerup = GameFixture.MakeAnimator(display, Array.Empty<string>(), bools: new[] { Powerup.ActiveFlag }),
            fillPowerup = battlefield.AddChild(new Node("ChargeBar")).Add(new Image()),
            textCoins = battlefield.AddChild(new Node("TextCoins")).Add(new Label()),
            floor = Floor,
        };
        // On the background's node, so the destruction animation's events reach it; the recorder after it
        // sees the state each step leaves.
        battlefield.Add(Powerup);
        Recorder = battlefield.Add(new SequenceRecorder());

        var pooler = new ObjectPooler();
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 3, objectToPool = MonsterTemplate(0), containerToSpawn = Monsters });
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 2, objectToPool = MonsterTemplate(1), containerToSpawn = Monsters });
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 2, objectToPool = LabelTemplate(), containerToSpawn = Labels });
        var poolNode = new Node("Pool");
        poolNode.Add(pooler);
        Spawner = poolNode.Add(new Spawner());
        battlefield.AddChild(poolNode);
        game.spawner = Spawner;

        // The nodes, templates and pool items are all in place before this call. The callback
        // writes the same count to both wall counters of the save.
        Game.Start(save =>
        {
            save.wallsDestroyed = wallsDestroyed;
            save.wallsDestroyedRun = wallsDestroyed;
        });
        // The pool fills while frames pass, and Spawn relies on its monsters, so the constructor
        // returns only after loading is done.
        Assert.True(Host.StepUntil(() => Pooler.isLoaded, 100), "the pool did not fill");
        game.isPlaying = true;
        GiveEveryCueAClip();
        // Cleared last, so sounds from the start-up do not show up among a test's cues.
        Audio.Clear();
    }

    public GameFixture Game { get; }

    public HeadlessHost Host => Game.Host;

    public World World => Game.World;

    public Game Controller => Game.Game;

    /// <summary>
    /// Read from the static instance on each access, so it is valid only between the scene's start
    /// and Dispose.
    /// </summary>
    public ObjectPooler Pooler => ObjectPooler.instance!;

    public Spawner Spawner { get; }

    public Powerup Powerup { get; }

    public Floor Floor { get; }

    public Node Monsters { get; }

    public Node Labels { get; }

    public SequenceRecorder Recorder { get; }

    public RecordingAudioOutput Audio => Host.Audio;

    /// <summary>
    /// The id is used as a list index, so it must lie within the loaded definitions.
    /// </summary>
    public MonsterData Type(int id) => Game.Definitions.monsterData[id];

    /// <summary>Cue names played since the last clear, in order.</summary>
    public List<string> Cues => Audio.OneShots.Select(s => s.Clip).ToList();

    public float Money => Game.Save.money;

    /// <summary>Sends a monster of the type onto the battlefield and returns it.</summary>
    public Monster Spawn(int id = 0, HatData? hat = null)
    {
        // The monsters already out are collected into a set before the spawn; the new one is then
        // the only active monster not in it. Single throws if the spawn brought out none or more
        // than one.
        var before = Pooler.monsters.Where(m => m.Node.ActiveInHierarchy).ToHashSet();
        Spawner.SpawnEnemy(Type(id), hat);
        return Pooler.monsters.Single(m => m.Node.ActiveInHierarchy && !before.Contains(m));
    }

    /// <summary>Spawns a monster and lets it walk into the charge zone.</summary>
    public Monster SpawnIntoChargeZone(int id = 0)
    {
        var monster = Spawn(id);
        // The limit turns a monster that never arrives into a failure with a message instead of an
        // endless loop.
        Assert.True(Host.StepUntil(() => monster.InChargeZone, 300), "the monster never reached the charge zone");
        return monster;
    }

    public static float X(Monster monster) => monster.Node.LocalPosition.X;

    /// <summary>A wall and shield that no hit in a test can break.</summary>
    public void MakeWallUnbreakable(bool withShield = true)
    {
        var boss = Controller.boss!;
        // Health and both maximums rise together, so the wall still counts as undamaged.
        boss.health = boss.maxHealth = boss.curMaxHealth = 1e6f;
        if (withShield)
        {
            // Needs a shield in the scene; pass false for withShield where there is none. With
            // regeneration at 0, only hits change the shield's value.
            var shield = Controller.shield!;
            shield.shield = shield.maxShield = shield.curMaxShield = 1e6f;
            shield.shieldRegen = 0f;
        }
    }

    /// <summary>
    /// The scene goes first, then the static pool instance, so the next test does not find this
    /// one's pool.
    /// </summary>
    public void Dispose()
    {
        Game.Dispose();
        ObjectPooler.ResetInstance();
    }

    private void GiveEveryCueAClip()
    {
        // AudioManager.instance exists only once the scene has started, so this runs after
        // Game.Start. Each clip is named after the method that plays it, which lets tests compare
        // Cues with nameof.
        var audio = AudioManager.instance!;
        audio.soundSource = audio.Node.Add(new AudioSource());
        AudioClip Clip(string name) => new AudioClip(name, new float[10]);
        audio.monsterSpawn = Clip(nameof(AudioManager.MonsterSpawn));
        audio.shieldImpact = Clip(nameof(AudioManager.ShieldImpact));
        audio.bossImpact = Clip(nameof(AudioManager.BossImpact));
        audio.shieldCrush = Clip(nameof(AudioManager.ShieldCrush));
        audio.chargeStage1 = Clip(nameof(AudioManager.ChargeStage1));
        audio.chargeStage2 = Clip(nameof(AudioManager.ChargeStage2));
        audio.chargeStage3 = Clip(nameof(AudioManager.ChargeStage3));
        audio.chargeEnd = Clip(nameof(AudioManager.ChargeEnd));
    }

    private static AnimatorGraph BackgroundGraph()
    {
        // Events are delivered by method name to the components on the animator's node. Powerup
        // and SequenceRecorder both have these four methods, so both hear each step.
        var destroyed = new AnimationClip("Destroyed", 1f)
            .AddEvent(ExplosionAt, nameof(Powerup.Explosion))
            .AddEvent(SwitchFloorAt, nameof(Powerup.SwitchFloor))
            .AddEvent(SpawnBossAt, nameof(Powerup.SpawnBoss))
            .AddEvent(RestoreAt, nameof(Powerup.RestoreExplosion));
        var graph = new AnimatorGraph();
        graph.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        graph.AddState("Destroyed", destroyed);
        graph.AddTrigger(Hobnail.Game.DestroyedTrigger);
        // The trigger works from any state, so a destroyed wall starts the sequence whatever is
        // playing. After its one second the clip falls back to "Idle".
        graph.AddAnyStateTransition("Destroyed").WhenTrigger(Hobnail.Game.DestroyedTrigger);
        graph.AddTransition("Destroyed", "Idle").AtEnd();
        return graph;
    }

    /// <summary>Monster graph: a hit plays 0.1 s and then calls Sleep.</summary>
    public static AnimatorGraph MonsterGraph()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Walk", new AnimationClip("Walk", 0.5f, loop: true));
        graph.AddState("Hit", new AnimationClip("Hit", 0.1f).AddEventAtEnd(nameof(Monster.Sleep)));
        // Only the hit flag drives a transition. The other two are declared so that the monster
        // can set them and a test can read them.
        graph.AddBool(Monster.RunFlag).AddBool(Monster.HitFlag).AddBool(Monster.ChargeFlag);
        graph.AddAnyStateTransition("Hit").WhenBool(Monster.HitFlag, true);
        graph.AddTransition("Hit", "Walk").WhenBool(Monster.HitFlag, false);
        return graph;
    }

    /// <summary>
    /// All monster animators share this one graph, so changing it in a test would affect every
    /// monster and every later test.
    /// </summary>
    private static readonly AnimatorGraph SharedMonsterGraph = MonsterGraph();

    /// <summary>
    /// The tag comes from Spawner.TagOf, so the template carries the same tag that the spawner
    /// derives from the type's id.
    /// </summary>
    public static Template MonsterTemplate(int id)
    {
        string tag = Spawner.TagOf(id);
        return new Template(tag, () =>
        {
            var node = new Node(tag);
            node.MakeRect().SizeDelta = new Vector2(2f, 2f);
            // The animator comes first: its reset on enable must not undo the monster's "run".
            var animator = node.Add(new Animator(SharedMonsterGraph));
            node.Add(new SpriteRenderer());
            node.Add(new Collider2D { Size = new Vector2(2f, 2f) });
            node.Add(new Monster { speed = MonsterSpeed, animator = animator });
            return node;
        }) { Tag = tag };
    }

    /// <summary>
    /// The label puts itself away: the event at the end of its half-second clip calls Sleep.
    /// </summary>
    private static Template LabelTemplate() => new Template("CoinsIndicator", () =>
    {
        var node = new Node("CoinsIndicator");
        var text = node.AddChild(new Node("Text")).Add(new Label());
        var clip = new AnimationClip("Rise", 0.5f).AddEventAtEnd(nameof(CoinsIndicator.Sleep));
        var graph = new AnimatorGraph();
        graph.AddState("Rise", clip);
        node.Add(new Animator(graph));
        node.Add(new CoinsIndicator { textQuantity = text });
        return node;
    }) { Tag = Monster.CoinsIndicatorTag };

    private static Node BuildWall()
    {
        var wall = new Node("Wall") { Tag = Monster.BossTag, LocalPosition = new Vector3(WallX, 0f, 0f) };
        GameFixture.MakeAnimator(wall, Array.Empty<string>(), bools: new[] { Boss.ChargeFlag, Boss.DamageFlag });
        wall.Add(new Collider2D { Size = new Vector2(6f, 200f) });
        wall.Add(new Boss());
        // The position is relative to the wall: 44 - 50 = -6 places the container at x 44 in the
        // scene.
        wall.AddChild(new Node(Hobnail.Game.ShieldContainerName) { LocalPosition = new Vector3(ShieldX - WallX, 0f, 0f) });
        return wall;
    }

    /// <summary>
    /// The node sets no position of its own, so it stands wherever its container is.
    /// </summary>
    private static Node BuildShield()
    {
        var node = new Node("Shield") { Tag = Monster.ShieldTag };
        GameFixture.MakeAnimator(node, new[] { Shield.HitTrigger }, bools: new[] { Shield.DestroyedFlag });
        node.Add(new Collider2D { Size = new Vector2(4f, 200f) });
        node.Add(new Shield());
        return node;
    }
}

/// <summary>Hears the destruction animation's events next to the charge, with the state at each.</summary>
internal sealed class SequenceRecorder : Behaviour
{
    public readonly List<(string Step, bool Exploding, float Money)> Steps = new();

    /// <summary>
    /// Copies both values at the moment of the event, so later steps do not alter earlier entries.
    /// </summary>
    private void Record(string step) => Steps.Add((step, Hobnail.Game.instance!.isExplosion, DataManager.instance!.data.money));

    /// <summary>
    /// The graph finds these methods by name, so each must keep the name of its counterpart in
    /// Powerup.
    /// </summary>
    public void Explosion() => Record(nameof(Explosion));

    public void SwitchFloor() => Record(nameof(SwitchFloor));

    public void SpawnBoss() => Record(nameof(SpawnBoss));

    public void RestoreExplosion() => Record(nameof(RestoreExplosion));
}
