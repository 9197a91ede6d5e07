using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private const float BattlefieldHeight = TopBarBottom - BattlefieldBottom;
    // Floors keep their 2:1 shape and overhang the screen's sides a little.
    private const float FloorWidth = BattlefieldHeight * 2f;

    private void BuildBattlefield(Node canvas, Game game, SceneParts parts)
    {
        var field = Rect(canvas, "Battlefield", V(0, (TopBarBottom + BattlefieldBottom) * 0.5f), V(1080, BattlefieldHeight));
        parts.Battlefield = field;
        parts.FieldRaycaster = field.Add(new UiRaycaster());
        // The whole battlefield is the tap area; its controls sit above it.
        field.Add(new Image { Color = Color.Clear });
        var tap = field.Add(new Button());
        parts.TapArea = tap;
        game.bgAnimator = field.Add(new Animator(SceneGraphs.Battlefield(FloorWidth, FieldOriginY)));
        var powerup = field.Add(new Powerup());
        parts.Powerup = powerup;
        tap.Clicked.AddListener(powerup.ButtonPowerup);
        field.Add(new ClipRegion());

        // Floors: the one in use and the next one beside it; the destroyed clip slides them over.
        var floors = Child(field, "Floors");
        var floorScale = FloorWidth / art.Floors()[0].Size.X;
        var floorMain = Child(floors, "FloorMain", 0, 0, floorScale).Add(new SpriteRenderer());
        var floorExt = Child(floors, "FloorNext", FloorWidth, 0, floorScale).Add(new SpriteRenderer());
        var floor = floors.Add(new Floor { backgrounds = art.Floors(), floorMain = floorMain, floorExt = floorExt });
        parts.Floor = floor;
        powerup.floor = floor;

        var units = Child(field, "Field", 0, FieldOriginY, FieldScale);
        parts.Field = units;
        var zone = Child(units, "ChargeZone", -32.5f, 17.5f);
        zone.LocalScale = new Vector3(15f / 8f, 14f / 8f, 1f);
        zone.Add(new SpriteRenderer(art.Find("white")) { Color = Color.Hex("#fff3b0").WithAlpha(0.16f) });

        var walls = new Node("Walls");
        walls.MakeRect().Place(V(0.5f, 0.5f), V(WallX, WallY), Vector2.Zero);
        units.AddChild(walls);
        game.bossContainer = walls;
        game.bossTemplates = new[] { new Template("Wall", BuildWall) };
        game.shieldTemplates = new[]
        {
            new Template("NoShield", () => new Node("NoShield")),
            new Template("Shield", () => BuildShield(1)),
            new Template("RegenShield", () => BuildShield(2)),
        };

        var monsters = new Node(ObjectPooler.MonstersContainerName);
        monsters.MakeRect().Place(V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        monsters.Add(new SortByDepth());
        units.AddChild(monsters);
        parts.Monsters = monsters;
        powerup.monstersContainer = monsters;
        parts.CoinLabels = Child(units, "CoinLabels");
        powerup.dust = BuildFloorDust(units);
        // Types with a look of their own start pooled; the spawner borrows the others when needed.
        var templates = new Template[SceneMonsterTypes];
        for (int id = 0; id < SceneMonsterTypes; id++)
        {
            templates[id] = MonsterTemplate(id);
            if (id < art.MonsterTypes)
            {
                parts.MonsterTemplates.Add(templates[id]);
            }
        }
        game.monsterTemplates = templates;
        parts.CoinLabelTemplate = CoinLabelTemplate();
        game.spawner = field.Add(new Spawner());

        parts.TapRipple = BuildTapRipple(field);
        tap.Clicked.AddListener(parts.TapRipple.ShowAtPointer);

        BuildWallBars(field, game);
        BuildChargeDisplay(field, powerup);
        BuildSelector(field, game);
        BuildMainButtons(field, game, parts);

        var reward = Text(field, "RewardText", V(0, 120), V(900, 120), "", 96, UiGold);
        powerup.textCoins = reward;
        reward.Node.SetActive(false);

        var counter = Rect(field, "WallsCounter", V(-400, 290), V(220, 70));
        Sliced(counter, art["ui_panel_dark"], ArtBook.PanelBorders, Color.White.WithAlpha(0.85f), raycast: false);
        Picture(Rect(counter, "Icon", V(-72, 0), V(52, 52)), art["wall_base_0"]);
        game.wallsDestroyed = Text(counter, "Count", V(26, 0), V(150, 60), "0", 40, UiCream);
    }

    /// <summary>Rings that answer a tap on the open battlefield where it landed.</summary>
    private TapRipple BuildTapRipple(Node field)
    {
        var layer = Fill(field, "TapRipples");
        var rings = new Image[4];
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = Rect(layer, "Ring" + i, Vector2.Zero, V(130, 130));
            rings[i] = Picture(ring, art["ui_tap_ring"], color: UiCream);
            ring.SetActive(false);
        }
        return layer.Add(new TapRipple { rings = rings });
    }

    /// <summary>Dust raised along the floor as it changes: an inactive burst the floor switch shows.</summary>
    private Particle BuildFloorDust(Node units)
    {
        var node = Child(units, "FloorDust", 0f, 10f);
        node.Add(new ParticleBurst
        {
            Count = 22,
            MinLifetime = 0.5f,
            MaxLifetime = 0.9f,
            MinSpeed = 18f,
            MaxSpeed = 50f,
            Direction = 90f,
            Spread = 200f,
            Gravity = new Vector2(0f, -14f),
            StartSize = 5f,
            EndSize = 12f,
            StartColor = Color.Hex("#fff6e6").WithAlpha(0.8f),
            EndColor = Color.Hex("#d8d0e4").WithAlpha(0f),
            Sprite = art["dust_puff"],
            PlayOnEnable = true,
        });
        var dust = node.Add(new Particle());
        node.SetActive(false);
        return dust;
    }

    private void BuildWallBars(Node field, Game game)
    {
        var health = Rect(field, "HealthBar", V(140, 290), V(520, 52));
        game.fillHealth = Bar(health, art, "ui_bar_fill_red");
        game.textHealth = Text(health, "Text", V(0, 2), V(500, 48), "", 34, UiCream);
        game.bossHealthProgress = health;
        var shield = Rect(field, "ShieldBar", V(140, 228), V(520, 44));
        game.fillShield = Bar(shield, art, "ui_bar_fill_blue");
        game.textShield = Text(shield, "Text", V(0, 2), V(500, 40), "", 30, Color.White);
        Picture(Rect(shield, "Icon", V(-286, 0), V(56, 56)), art["boost_shield"]);
        game.bossShieldProgress = shield;
    }

    private void BuildChargeDisplay(Node field, Powerup powerup)
    {
        var display = Rect(field, "Charge", V(-250, -300), V(460, 48));
        powerup.powerup = display;
        powerup.fillPowerup = Bar(display, art, "ui_bar_fill_gold");
        var glow = Rect(display, "Glow", Vector2.Zero, V(480, 68));
        Sliced(glow, art["ui_bar_fill_gold"], ArtBook.BarBorders, Color.White.WithAlpha(0.5f), raycast: false);
        glow.Add(new AlphaGroup());
        Text(display, "Label", V(0, 2), V(440, 44), "CHARGE", 30, UiInk);
        powerup.animatorPowerup = display.Add(new Animator(SceneGraphs.ChargeDisplay()));
        display.SetActive(false);

        var pulse = Rect(field, "TapPulse", V(-290, -150), V(150, 150));
        pulse.Add(new AlphaGroup { BlocksRaycasts = false });
        Picture(pulse, art["ui_tap_ring"]);
        powerup.animator = pulse.Add(new Animator(SceneGraphs.LevelUpOn("Pressed")));
    }

    private void BuildSelector(Node field, Game game)
    {
        var node = Rect(field, "Extender", V(430, -290), V(170, 84));
        var button = ButtonOn(node, art, "purple");
        var extender = node.Add(new Extender());
        button.Clicked.AddListener(extender.ChangeExtend);
        game.textExtend = Text(node, "Caption", V(0, 4), V(150, 70), "x1", 44);
    }

    private Node BuildWall()
    {
        var rig = WallRig.Build(art);
        var root = rig.Root;
        root.Tag = Monster.BossTag;
        root.Add(new Collider2D
        {
            Size = new Vector2(3f, 30f),
            Offset = new Vector2(WallRig.FrontEdge.X + 1.5f, 15f),
            CollisionLayer = WallLayer,
            Mask = FieldLayerMask,
        });
        root.Add(new Boss
        {
            spriteBase = rig.SpriteBase,
            spriteMouth = rig.SpriteMouth,
            spriteBrow = rig.SpriteBrow,
            spriteEyes = rig.SpriteEyes,
            spritePupil1 = rig.SpritePupil1,
            spritePupil2 = rig.SpritePupil2,
            spriteHand = rig.SpriteHand,
            spriteCracks = rig.SpriteCracks,
            debris = rig.Debris,
        });
        return root;
    }

    private Node BuildShield(int look)
    {
        var node = WallRig.BuildShield(art, look);
        node.Tag = Monster.ShieldTag;
        node.Add(new Collider2D
        {
            Size = new Vector2(3f, 30f),
            Offset = new Vector2(0f, 15f),
            CollisionLayer = WallLayer,
            Mask = FieldLayerMask,
        });
        node.Add(new Shield { shards = node.Find("Shards")?.GetComponent<Particle>() });
        return node;
    }

    private Template MonsterTemplate(int id)
    {
        string tag = Spawner.TagOf(id);
        return new Template(tag, () =>
        {
            var node = new Node(tag) { Tag = tag };
            node.MakeRect().SizeDelta = Vector2.Zero;
            // The rig puts the animator first: its reset on enable must come before the monster's "run".
            var rig = MonsterRig.Build(art, LookOf(id), MonsterRigKind.Battlefield, MonsterScale, node);
            node.Add(new Collider2D { Size = new Vector2(3f, 6f), Offset = new Vector2(0f, 3f) });
            var combiner = node.Add(new SkinnedMeshCombiner { m_PartInstances = rig.Parts });
            node.Add(new Monster
            {
                speed = MonsterSpeed,
                rt = node.Rect,
                animator = rig.Animator,
                combiner = combiner,
                hat = rig.Hat,
            });
            return node;
        }) { Tag = tag };
    }

    private static Template CoinLabelTemplate() => new("CoinsIndicator", () =>
    {
        var node = new Node("CoinsIndicator") { Tag = Monster.CoinsIndicatorTag };
        node.Add(new AlphaGroup { BlocksRaycasts = false });
        var lift = Child(node, "Lift", 0, 12f);
        var text = new Node("Text");
        text.MakeRect().Place(V(0.5f, 0.5f), Vector2.Zero, V(30f, 6f));
        lift.AddChild(text);
        // Gold alone vanishes on snow and sand: the dark ring (3 canvas units) keeps it readable on any floor.
        var label = text.Add(new Label
        {
            FontSize = 4.2f,
            Color = UiGold,
            HorizontalAlign = AlignX.Center,
            VerticalAlign = AlignY.Middle,
            Wrap = false,
            RaycastTarget = false,
            OutlineWidth = 3f / FieldScale,
            OutlineColor = UiInk,
        });
        node.Add(new Animator(SceneGraphs.CoinsRise()));
        node.Add(new CoinsIndicator { textQuantity = label });
        return node;
    }) { Tag = Monster.CoinsIndicatorTag };

    private static void FillPool(SceneParts parts)
    {
        foreach (var template in parts.MonsterTemplates)
        {
            parts.Pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = PoolPerType, objectToPool = template, containerToSpawn = parts.Monsters });
        }
        parts.Pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = PoolCoinLabels, objectToPool = parts.CoinLabelTemplate, containerToSpawn = parts.CoinLabels });
    }
}
