/*
 * Assembles the fighting area of the main screen: tap surface, floors, walls, monsters, bars,
 * charge display, and the templates for walls, shields, monsters and coin labels. BuildBattlefield
 * drives the work, calling the smaller builders and storing what they make in Game, Powerup and
 * SceneParts, through which other code reaches the nodes. Templates are given builder functions
 * instead of finished nodes, so BuildWall, BuildShield and the monster builder are passed along,
 * not called, there. FillPool reads the templates and containers left in SceneParts, so it must
 * come after BuildBattlefield. ChargeBarLook is the part that works frame by frame, reading
 * Powerup's counters and redrawing the charge marks.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private const float BattlefieldHeight = TopBarBottom - BattlefieldBottom;
    // Floors keep their 2:1 shape and overhang the screen's sides a little.
    private const float FloorWidth = BattlefieldHeight * 2f;
    public static readonly Color ChargeZoneColor = Color.Hex("#ffd34d").WithAlpha(0.8f);

    private void BuildBattlefield(Node canvas, Game game, SceneParts parts)
    {
        // The centre is the mean of the two edges and the height is their difference, so the
        // rectangle touches both edges exactly. Moving either edge constant shifts and resizes the
        // field and, through FloorWidth, the floors.
        var field = Rect(canvas, "Battlefield", V(0, (TopBarBottom + BattlefieldBottom) * 0.5f), V(1080, BattlefieldHeight));
        parts.Battlefield = field;
        // The field has its own raycaster, kept in parts so that other code can reach the
        // battlefield's input apart from the rest of the canvas.
        parts.FieldRaycaster = field.Add(new UiRaycaster());
        // The whole battlefield is the tap area; its controls sit above it.
        field.Add(new Image { Color = Color.Clear });
        var tap = field.Add(new Button());
        parts.TapArea = tap;
        // The graph gets the same FloorWidth that places FloorNext below, so the slide distance
        // and the spacing of the floors come from one constant.
        game.bgAnimator = field.Add(new Animator(SceneGraphs.Battlefield(FloorWidth, FieldOriginY)));
        var powerup = field.Add(new Powerup());
        parts.Powerup = powerup;
        tap.Clicked.AddListener(powerup.ButtonPowerup);
        field.Add(new ClipRegion());

        // Floors: the one in use and the next one beside it; the destroyed clip slides them over.
        var floors = Child(field, "Floors");
        // The first floor's width sets the scale for both renderers: sprite width times floorScale
        // equals FloorWidth. FloorNext, placed one FloorWidth to the right, then meets FloorMain
        // edge to edge. Floor art of another width would be scaled by the same factor and leave a
        // gap or an overlap, and an empty floor list fails here.
        var floorScale = FloorWidth / art.Floors()[0].Size.X;
        var floorMain = Child(floors, "FloorMain", 0, 0, floorScale).Add(new SpriteRenderer());
        var floorExt = Child(floors, "FloorNext", FloorWidth, 0, floorScale).Add(new SpriteRenderer());
        var floor = floors.Add(new Floor { backgrounds = art.Floors(), floorMain = floorMain, floorExt = floorExt });
        parts.Floor = floor;
        powerup.floor = floor;

        // Everything under this node is laid out in field units and enlarged by FieldScale. Sizes
        // meant in canvas units have to be divided by FieldScale, as the coin label's outline is.
        var units = Child(field, "Field", 0, FieldOriginY, FieldScale);
        parts.Field = units;
        var zone = Child(units, "ChargeZone", -32.5f, 17.5f);
        // The stretch is uneven: 1.875 times across and 1.75 times up.
        zone.LocalScale = new Vector3(15f / 8f, 14f / 8f, 1f);
        zone.Add(new SpriteRenderer(art.Find(FloorArt.ChargeZone)) { Color = ChargeZoneColor });

        var walls = new Node("Walls");
        // A zero-size rectangle makes this node a bare origin: walls added to it are positioned
        // relative to WallX, WallY.
        walls.MakeRect().Place(V(0.5f, 0.5f), V(WallX, WallY), Vector2.Zero);
        units.AddChild(walls);
        game.bossContainer = walls;
        game.bossTemplates = new[] { new Template("Wall", BuildWall) };
        // The order matters: the index equals the look number, with 0 for no shield and 1 and 2
        // passed to BuildShield. The NoShield node is an empty node with no collider, tag or
        // Shield, so there is something to instantiate even when a wall has no shield.
        game.shieldTemplates = new[]
        {
            new Template("NoShield", () => new Node("NoShield")),
            new Template("Shield", () => BuildShield(1)),
            new Template("RegenShield", () => BuildShield(2)),
        };

        // The name is taken from ObjectPooler's constant so that the two cannot drift apart.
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
        // Every id gets a template in game.monsterTemplates, at the index equal to its id, but
        // only ids below art.MonsterTypes go into the list that FillPool reads. With 8 scene types
        // and 5 looks, ids 0 to 4 would be pooled and 5 to 7 would exist as templates only.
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

        // Siblings added later draw above earlier ones, so the ripples lie over the floors and
        // monsters but under the bars, buttons and texts built next.
        parts.TapRipple = BuildTapRipple(field);
        tap.Clicked.AddListener(parts.TapRipple.ShowAtPointer);

        BuildWallBars(field, game);
        BuildChargeDisplay(field, powerup);
        BuildSelector(field, game);
        BuildMainButtons(field, game, parts);

        var reward = Text(field, "RewardText", V(0, 120), V(900, 120), "", 96, UiGold);
        powerup.textCoins = reward;
        // The label starts hidden with empty text; Powerup holds the reference through textCoins.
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
        // The array length fixes how many ripples can show at once, since each ring is a separate
        // node. They start inactive, so nothing shows before the first tap.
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
        // The node is left inactive and the burst has PlayOnEnable set, so activating the node is
        // what starts the dust. To replay it, the node must be switched off and on again.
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

    /// <summary>
    /// Builds the health bar with the shield bar under it and gives Game the fill, the text and the
    /// whole bar node of each, so a bar can be hidden as one. The centres are 62 apart and the half
    /// heights are 26 and 22, which leaves a gap of 14.
    /// </summary>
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

    /// <summary>Share of the bar each charging tap adds.</summary>
    public const float TapShare = Powerup.TapCharge / 2f;
    // Where the bar's stage cues fall (the first two ticks and the star at the full end).
    public static readonly float[] ChargeStages = { 0.3f, 0.6f, 0.99f };
    private const float ChargeBarWidth = 460f;
    private const float ChargeBarInset = 4f;

    private void BuildChargeDisplay(Node field, Powerup powerup)
    {
        // Clear of the lit band's rim at the field's foot while the tour teaches the charge.
        var display = Rect(field, "Charge", V(-250, -280), V(ChargeBarWidth, 48));
        powerup.powerup = display;
        powerup.fillPowerup = Bar(display, art, "ui_bar_fill_gold");
        var glow = Rect(display, "Glow", Vector2.Zero, V(480, 68));
        Sliced(glow, art["ui_bar_fill_gold"], ArtBook.BarBorders, Color.White.WithAlpha(0.5f), raycast: false);
        glow.Add(new AlphaGroup());
        // What the last tap added: a bright slice at the fill's end that fades.
        var gain = Rect(display, "Gain", Vector2.Zero, V(0, 40), V(0f, 0.5f), V(0f, 0.5f));
        gain.Add(new Image { Sprite = art["white"], Color = UiCream, RaycastTarget = false });
        gain.SetActive(false);
        float inner = ChargeBarWidth - 2 * ChargeBarInset;
        var marks = new Node[ChargeStages.Length];
        for (int i = 0; i < marks.Length; i++)
        {
            // Turns a share into an offset from the bar's centre. The inner width is 460 - 2 * 4 =
            // 452, so 0.3 gives -226 + 135.6 = -90.4 and 0.6 gives 45.2. The star's 0.99 gives
            // 221.48, and 6 more moves it to 227.48, nearly on the bar's right edge at 230.
            float x = -inner * 0.5f + inner * ChargeStages[i];
            bool last = i == marks.Length - 1;
            marks[i] = Rect(display, "Stage" + (i + 1), V(last ? x + 6 : x, 0), last ? V(60, 60) : V(8, 62));
            marks[i].Add(new Image { Sprite = last ? art["ui_star"] : art["white"], PreserveAspect = last, RaycastTarget = false });
        }
        // Above the bar's right end, clear of its marks and of the tap pulse over the zone; light with
        // a dark ring on the floor's art.
        Text(display, "Label", V(100, 48), V(180, 40), "CHARGE", 32, UiCream, AlignX.Right);
        powerup.animatorPowerup = display.Add(new Animator(SceneGraphs.ChargeDisplay()));
        // Gain and the marks must already carry their Image, because the ChargeBarLook constructor
        // fetches those components at once.
        display.Add(new ChargeBarLook(powerup, gain, marks, inner));
        display.SetActive(false);

        var pulse = Rect(field, "TapPulse", V(-290, -150), V(150, 150));
        // The pulse lies over the tap area, so it must let raycasts through or taps landing on it
        // would not reach the field's button.
        pulse.Add(new AlphaGroup { BlocksRaycasts = false });
        Picture(pulse, art["ui_tap_ring"]);
        powerup.animator = pulse.Add(new Animator(SceneGraphs.LevelUpOn("Pressed")));
    }

    /// <summary>
    /// The charge bar's feedback: each charging tap flashes the slice it added, and each stage the
    /// charge has reached lights its mark until the charge ends.
    /// </summary>
    private sealed class ChargeBarLook : Behaviour
    {
        public const float FlashTime = 0.45f;
        public static readonly Color MarkDim = UiCream.WithAlpha(0.55f);
        public static readonly Color StarDim = Color.Hex("#6b5a8e").WithAlpha(0.8f);
        private readonly Powerup powerup;
        private readonly Node gain;
        private readonly Image gainImage;
        private readonly Node[] marks;
        private readonly Image[] markImages;
        private readonly bool[] lit;
        private readonly float inner;
        private int seenTaps;
        /// <summary>
        /// Starting at the full FlashTime means the flash counts as finished, so nothing flashes
        /// until a tap is counted.
        /// </summary>
        private float flash = FlashTime;

        public ChargeBarLook(Powerup powerup, Node gain, Node[] marks, float inner)
        {
            this.powerup = powerup;
            this.gain = gain;
            gainImage = gain.GetComponent<Image>()!;
            this.marks = marks;
            markImages = marks.Select(m => m.GetComponent<Image>()!).ToArray();
            lit = new bool[marks.Length];
            for (int i = 0; i < marks.Length; i++)
                markImages[i].Color = i == marks.Length - 1 ? StarDim : MarkDim;
            this.inner = inner;
            // Begins from the current count so that taps made before this object existed do not
            // set off a flash.
            seenTaps = powerup.countedTaps;
        }

        /// <summary>
        /// Redraws as soon as the bar is shown, with no time passing, so an old slice or mark state
        /// is not seen for a frame. Taps counted while the bar was hidden start one flash here.
        /// </summary>
        protected override void OnEnabled() => Show(0f);

        protected override void OnLateUpdate(float frameTime) => Show(frameTime);

        /// <summary>
        /// Compares Powerup's tap count with the last one seen to restart or advance the flash,
        /// then places the slice and updates the three marks. Several taps within one frame give a
        /// single flash, one TapShare wide.
        /// </summary>
        private void Show(float frameTime)
        {
            if (powerup.countedTaps != seenTaps)
            {
                seenTaps = powerup.countedTaps;
                flash = 0f;
            }
            else
            {
                flash = MathF.Min(flash + frameTime, FlashTime);
            }
            float fill = powerup.powerupTotal / powerup.maxPowerupTotal;
            // The fill test keeps the slice hidden when the charge is empty, even if the tap count
            // has just changed.
            bool flashing = flash < FlashTime && fill > 0f;
            if (gain.ActiveSelf != flashing)
                gain.SetActive(flashing);
            if (flashing)
            {
                // The slice ends at the current fill and reaches back one tap, cut off at the
                // bar's start. If TapShare were 0.1, a fill of 0.5 would put it at 4 + 452 * 0.4 =
                // 184.8 with a width of 45.2; a fill of 0.05 would start it at 4 with a width of
                // 22.6.
                float from = MathF.Max(0f, fill - TapShare);
                var rect = gain.Rect!;
                rect.AnchoredPosition = new Vector2(ChargeBarInset + inner * from, 0f);
                rect.SizeDelta = new Vector2(inner * (fill - from), rect.SizeDelta.Y);
                // Opacity falls in a straight line from 0.9 to 0 over FlashTime, so it is 0.45
                // after 0.225 seconds.
                gainImage.Color = UiCream.WithAlpha(0.9f * (1f - flash / FlashTime));
            }
            Mark(0, powerup.charge1, frameTime);
            Mark(1, powerup.charge2, frameTime);
            Mark(2, powerup.charge3, frameTime);
        }

        /// <summary>
        /// Colour and pop change only when the reached state differs from lit[i]; the shrinking
        /// below runs each frame. Losing a stage resets the scale to 1 at once, which also cuts
        /// short a pop still under way.
        /// </summary>
        private void Mark(int i, bool reached, float frameTime)
        {
            var node = marks[i];
            if (reached != lit[i])
            {
                lit[i] = reached;
                markImages[i].Color = reached ? (i == marks.Length - 1 ? Color.White : UiGold) : (i == marks.Length - 1 ? StarDim : MarkDim);
                // A mark just reached pops and settles.
                node.LocalScale = reached ? new Vector3(1.5f, 1.5f, 1f) : Vector3.One;
            }
            var scale = node.LocalScale.X;
            if (scale > 1f)
            {
                // Shrinks by 2.5 per second, so the pop from 1.5 back to 1 takes 0.2 seconds. The
                // floor of 1 stops a long frame from making the mark smaller than its normal size.
                float s = MathF.Max(1f, scale - frameTime * 2.5f);
                node.LocalScale = new Vector3(s, s, 1f);
            }
        }
    }

    /// <summary>
    /// The caption starts at "x1" and is handed to Game as textExtend, while the button's taps go
    /// to the Extender on the same node.
    /// </summary>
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
        // The offset is half the size in each direction, measured from the front edge: the box
        // starts at FrontEdge.X, runs 3 units behind it and rises from 0 to 30. Changing the width
        // means changing the 1.5 with it, or the contact face moves off the drawn wall.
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
        // Unlike the wall's box, this one is centred on the node, from -1.5 to 1.5 across, and
        // rises from 0 to 30.
        node.Add(new Collider2D
        {
            Size = new Vector2(3f, 30f),
            Offset = new Vector2(0f, 15f),
            CollisionLayer = WallLayer,
            Mask = FieldLayerMask,
        });
        // A look without a "Shards" child leaves shards null, so code using it has to allow for
        // that.
        node.Add(new Shield { shards = node.Find("Shards")?.GetComponent<Particle>() });
        return node;
    }

    /// <summary>
    /// Makes the template for one monster type. The same tag names the template and the node and is
    /// set as the Tag of both, so an instance can be matched to its type. The builder captures id,
    /// so each template keeps its own look.
    /// </summary>
    private Template MonsterTemplate(int id)
    {
        string tag = Spawner.TagOf(id);
        return new Template(tag, () =>
        {
            var node = new Node(tag) { Tag = tag };
            // The rectangle must exist before the Monster is made, because node.Rect is passed to
            // it as rt.
            node.MakeRect().SizeDelta = Vector2.Zero;
            // The rig puts the animator first: its reset on enable must come before the monster's "run".
            var rig = MonsterRig.Build(art, LookOf(id), MonsterRigKind.Battlefield, MonsterScale, node);
            // With the offset at half the height, the box stands on the node's origin and reaches
            // 6 units up.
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
        // The text hangs from a child of its own, 12 units up, so the label can be moved within
        // the node while the node itself marks the spot where the coins were earned.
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

    /// <summary>
    /// Queues PoolPerType instances of each listed monster template and PoolCoinLabels coin labels,
    /// each with the container they spawn into. It only fills the pooler's list, so it has to run
    /// before the pooler works through that list.
    /// </summary>
    private static void FillPool(SceneParts parts)
    {
        foreach (var template in parts.MonsterTemplates)
        {
            parts.Pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = PoolPerType, objectToPool = template, containerToSpawn = parts.Monsters });
        }
        parts.Pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = PoolCoinLabels, objectToPool = parts.CoinLabelTemplate, containerToSpawn = parts.CoinLabels });
    }
}
