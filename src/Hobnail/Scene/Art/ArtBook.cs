using System.Diagnostics;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Every picture of the game, painted from recipes once at start and packed into one atlas.
/// Sprites are found by name (see <see cref="ArtNames"/>); quest icons are also registered in
/// the resources as "quest_&lt;questId&gt;_&lt;n&gt;". Recipes paint in parallel: each owns its
/// painter, and only the packing is serial.
/// </summary>
public sealed class ArtBook
{
    /// <summary>Quest ids and their icon counts painted when no configuration is given.</summary>
    public static readonly IReadOnlyList<(string Id, int Steps)> ShippedQuests = new[]
    {
        ("wall_crusher", 6), ("hegemon", 5), ("help_master", 1), ("power_ranger", 5), ("the_gatherer", 5),
        ("speed_addict", 5), ("market_man", 5), ("clicker_freak", 5), ("math_genius", 5), ("alchemist", 6),
    };

    /// <summary>Booster ids painted when no configuration is given.</summary>
    public static readonly IReadOnlyList<string> ShippedBoosters = new[]
    {
        "shield_piercing", "crack_in_wall", "spell_of_haste", "double_damage", "thunder_speed", "cash_machine",
    };

    private readonly Dictionary<string, Sprite> sprites;

    private ArtBook(Atlas atlas, Dictionary<string, Sprite> sprites, int monsterTypes, int hatSprites, TimeSpan paintTime, TimeSpan buildTime, bool fromCache)
    {
        FromCache = fromCache;
        Atlas = atlas;
        this.sprites = sprites;
        MonsterTypes = monsterTypes;
        HatSprites = hatSprites;
        PaintTime = paintTime;
        BuildTime = buildTime;
    }

    public Atlas Atlas { get; }

    public Texture Texture => Atlas.Texture;

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    public int MonsterTypes { get; }

    public int HatSprites { get; }

    /// <summary>True when the pictures were read from the data folder's cache rather than painted.</summary>
    public bool FromCache { get; }

    /// <summary>Time spent running the recipes.</summary>
    public TimeSpan PaintTime { get; }

    /// <summary>Whole build: recipes, packing and registration.</summary>
    public TimeSpan BuildTime { get; }

    /// <summary>Every name asked for that the book lacks (a frame list with no first frame counts by
    /// its first name). A missing picture draws nothing, so this is how a scene finds out.</summary>
    public IReadOnlyCollection<string> MissingNames
    {
        get
        {
            lock (missing)
            {
                return missing.ToArray();
            }
        }
    }

    private readonly HashSet<string> missing = new HashSet<string>(StringComparer.Ordinal);

    public Sprite this[string name] => sprites.TryGetValue(name, out var s)
        ? s
        : throw new KeyNotFoundException($"The art book has no sprite '{Missing(name)}'.");

    public Sprite? Find(string name)
    {
        if (sprites.TryGetValue(name, out var s))
            return s;
        Missing(name);
        return null;
    }

    /// <summary>Sprites named prefix + 0, 1, 2 ... for as long as they exist.</summary>
    public Sprite[] Frames(string prefix)
    {
        var list = new List<Sprite>();
        while (sprites.TryGetValue(prefix + list.Count, out var s))
        {
            list.Add(s);
        }
        if (list.Count == 0)
            Missing(prefix + "0");
        return list.ToArray();
    }

    private string Missing(string name)
    {
        lock (missing)
        {
            missing.Add(name);
        }
        return name;
    }

    public Sprite MonsterIcon(int type) => this[ArtNames.MonsterIcon(type)];

    /// <summary>The worn hat sprites, indexed by hat sprite id (every one the same size and pivot).</summary>
    public Sprite[] WornHats() => Frames("hat_");

    /// <summary>Shop icons of the hats, indexed by hat sprite id.</summary>
    public Sprite[] HatIcons() => Frames("hat_icon_");

    /// <summary>The four hat card backgrounds: common, rare, epic, legendary.</summary>
    public Sprite[] HatCards() => Frames("hat_card_");

    public Sprite[] Floors() => Frames("floor_");

    public Sprite Booster(string id) => this[ArtNames.Booster(id)];

    /// <summary>Time, shield, damage and cash badges of hat modifiers, in that order.</summary>
    public Sprite[] BoostIcons() => new[] { this["boost_time"], this["boost_shield"], this["boost_damage"], this["boost_cash"] };

    /// <summary>
    /// The pick box's icon list: monster icons at their ids, then the coin at 9 and the potion at 10
    /// (so with ten monster types the coin takes the last monster's place).
    /// </summary>
    public Sprite[] PrizeIcons()
    {
        var icons = new Sprite[Math.Max(11, MonsterTypes)];
        for (int i = 0; i < icons.Length; i++)
        {
            icons[i] = i < MonsterTypes ? MonsterIcon(i) : this["prize_coins"];
        }
        icons[9] = this["prize_coins"];
        icons[10] = this["prize_potions"];
        return icons;
    }

    /// <summary>The conveyor belt's frames; <see cref="ConveyorGraph"/> cycles them.</summary>
    public Sprite[] BeltFrames() => Frames("ui_belt_");

    /// <summary>
    /// Rolls a belt: the node needs a <see cref="SpriteFrameAnimation"/> of <see cref="BeltFrames"/>
    /// (on an image or a sprite renderer); the animator's speed sets how fast it rolls.
    /// </summary>
    public static AnimatorGraph ConveyorGraph => ConveyorGraphOnce.Value;

    private static readonly Lazy<AnimatorGraph> ConveyorGraphOnce = new(() =>
    {
        var clip = new AnimationClip("Roll", 0.4f, loop: true);
        var track = clip.Track("", AnimatedProperty.Frame);
        for (int i = 0; i < UiArt.BeltFrames; i++)
        {
            track.Hold(0.4f * i / UiArt.BeltFrames, i);
        }
        var g = new AnimatorGraph();
        g.AddState("Roll", clip);
        return g;
    });

    /// <summary>Nine-slice borders (sprite pixels) of the rounded panels and buttons.</summary>
    public static Edges PanelBorders => Edges.All(UiArt.PanelRadius + 4);

    public static Edges ButtonBorders => Edges.All(UiArt.ButtonRadius + 4);

    public static Edges BarBorders => Edges.All(UiArt.BarHeight * 0.5f);

    /// <summary>
    /// Paints the book. Quest icons follow <paramref name="quests"/> (id and number of steps) and
    /// booster icons <paramref name="boosters"/>; both default to the shipped lists. When
    /// <paramref name="resources"/> is given, every sprite is registered there by name.
    /// </summary>
    public const int DefaultMonsterTypes = 10;

    public const int DefaultHatSprites = 32;

    public static ArtBook Build(IResources? resources = null, int monsterTypes = DefaultMonsterTypes, int hatSprites = DefaultHatSprites,
        IReadOnlyList<(string Id, int Steps)>? quests = null, IReadOnlyList<string>? boosters = null)
    {
        var clock = Stopwatch.StartNew();
        monsterTypes = Math.Max(1, monsterTypes);
        hatSprites = Math.Max(1, hatSprites);
        var atlas = Paint(Jobs(monsterTypes, hatSprites, quests ?? ShippedQuests, boosters ?? ShippedBoosters), out var painted);
        return Assemble(atlas, resources, monsterTypes, hatSprites, painted, clock.Elapsed);
    }

    /// <summary>Runs the recipes and packs their pictures; <paramref name="paintTime"/> is the recipes' share.</summary>
    internal static Atlas Paint(List<ArtJob> jobs, out TimeSpan paintTime)
    {
        var clock = Stopwatch.StartNew();
        var images = new Texture[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var job = jobs[i];
            var painter = new Painter(job.Width, job.Height);
            job.Recipe(painter);
            images[i] = painter.ToTexture(job.Name);
        });
        paintTime = clock.Elapsed;

        var builder = new AtlasBuilder(AtlasName, padding: AtlasPadding, maxSize: 4096);
        for (int i = 0; i < jobs.Count; i++)
        {
            builder.Add(jobs[i].Name, images[i], jobs[i].Pivot, jobs[i].PixelsPerUnit);
        }
        return Trimmed(builder.Build(), AtlasPadding);
    }

    private const int AtlasPadding = 2;

    /// <summary>
    /// The packer fills its square shelf by shelf from the top, so the rows below the last shelf hold
    /// nothing; they are cut off at the next power of two. Every picture keeps its place, and its
    /// texture coordinates stay exact (a power of two less height scales them exactly), so it draws
    /// the same; the cache holds, reads and uploads only the rows in use.
    /// </summary>
    internal static Atlas Trimmed(Atlas atlas, int padding)
    {
        var texture = atlas.Texture;
        int bottom = 1;
        foreach (var sprite in atlas.Sprites.Values)
        {
            bottom = Math.Max(bottom, sprite.Y + sprite.Height + padding);
        }
        int height = 1;
        while (height < bottom)
        {
            height *= 2;
        }
        if (height >= texture.Height)
        {
            return atlas;
        }
        var cut = new Texture(texture.Width, height, texture.Name) { Smooth = texture.Smooth };
        texture.Pixels.AsSpan(0, texture.Width * height).CopyTo(cut.Pixels);
        cut.MarkChanged();
        var sprites = new Dictionary<string, Sprite>(atlas.Sprites.Count);
        foreach (var s in atlas.Sprites.Values)
        {
            sprites.Add(s.Name, new Sprite(s.Name, cut, s.X, s.Y, s.Width, s.Height, s.Pivot, s.PixelsPerUnit));
        }
        return new Atlas(cut, sprites);
    }

    internal const string AtlasName = "art";

    /// <summary>The book of a packed atlas (painted now or read from the cache): aliases and registration.</summary>
    internal static ArtBook Assemble(Atlas atlas, IResources? resources, int monsterTypes, int hatSprites, TimeSpan paintTime, TimeSpan buildTime, bool fromCache = false)
    {
        var all = new Dictionary<string, Sprite>(atlas.Sprites);
        // Aliases: the same picture under the names other screens ask for.
        for (int t = 0; t < monsterTypes; t++)
        {
            Alias(all, ArtNames.MonsterIcon(t), "prize_monster_" + t);
        }
        Alias(all, "icon_coins", "prize_coins");
        Alias(all, "icon_potions", "prize_potions");
        if (resources != null)
        {
            foreach (var s in all.Values)
            {
                resources.AddSprite(s);
            }
        }
        return new ArtBook(atlas, all, monsterTypes, hatSprites, paintTime, buildTime, fromCache);
    }

    /// <summary>Every picture of the book, biggest first (so no thread is left painting a big one at the end).</summary>
    internal static List<ArtJob> Jobs(int monsterTypes, int hatSprites, IReadOnlyList<(string Id, int Steps)> quests, IReadOnlyList<string> boosters)
    {
        var jobs = new List<ArtJob>(512);
        MonsterJobs(jobs, monsterTypes);
        HatArt.AddJobs(jobs, hatSprites);
        WallArt.AddJobs(jobs);
        FloorArt.AddJobs(jobs);
        IconArt.AddJobs(jobs, quests, boosters);
        MenuArt.AddJobs(jobs);
        UiArt.AddJobs(jobs);
        BoosterArt.AddJobs(jobs);
        AlchemyArt.AddJobs(jobs);
        PickBoxArt.AddJobs(jobs);
        FlyArt.AddJobs(jobs);
        TutorialArt.AddJobs(jobs);
        jobs.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        return jobs;
    }

    private static void Alias(Dictionary<string, Sprite> all, string from, string name)
    {
        var s = all[from];
        all[name] = new Sprite(name, s.Texture, s.X, s.Y, s.Width, s.Height, s.Pivot, s.PixelsPerUnit);
    }

    private static void MonsterJobs(List<ArtJob> jobs, int types)
    {
        const float ppu = MonsterLook.PixelsPerUnit;
        var center = new Vector2(0.5f, 0.5f);
        for (int t = 0; t < types; t++)
        {
            var m = MonsterLook.For(t);
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.Body), MonsterLook.Canvas, MonsterLook.Canvas, new Vector2(0.5f, 0f), ppu, p => MonsterArt.Body(p, m)));
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.Eyes), MonsterArt.EyesW, MonsterArt.EyesH, center, ppu, p => MonsterArt.Eyes(p, m)));
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.Mouth), MonsterArt.MouthW, MonsterArt.MouthH, center, ppu, p => MonsterArt.Mouth(p, m)));
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.Hand), MonsterArt.HandSize, MonsterArt.HandSize, center, ppu, p => MonsterArt.Hand(p, m, false)));
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.HandBack), MonsterArt.HandSize, MonsterArt.HandSize, center, ppu, p => MonsterArt.Hand(p, m, true)));
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.Foot), MonsterArt.FootW, MonsterArt.FootH, center, ppu, p => MonsterArt.Foot(p, m, false)));
            jobs.Add(new(ArtNames.MonsterPart(t, MonsterPart.FootBack), MonsterArt.FootW, MonsterArt.FootH, center, ppu, p => MonsterArt.Foot(p, m, true)));
            jobs.Add(new(ArtNames.MonsterIcon(t), 96, 96, center, 1f, p => MonsterArt.Icon(p, m, 96)));
        }
        jobs.Add(new("monster_glow", MonsterArt.GlowSize, MonsterArt.GlowSize, center, ppu, MonsterArt.ChargeGlow));
    }
}

/// <summary>One picture to paint: its name, canvas size, pivot (0..1, y up), scale and recipe.</summary>
internal sealed record ArtJob(string Name, int Width, int Height, Vector2 Pivot, float PixelsPerUnit, Action<Painter> Recipe);

/// <summary>The parts a monster is made of.</summary>
public enum MonsterPart
{
    Body,
    Eyes,
    Mouth,
    Hand,
    HandBack,
    Foot,
    FootBack,
}

/// <summary>Names of the book's sprites.</summary>
public static class ArtNames
{
    public static string MonsterPart(int type, MonsterPart part) => part switch
    {
        Hobnail.MonsterPart.Body => $"monster_{type}_body",
        Hobnail.MonsterPart.Eyes => $"monster_{type}_eyes",
        Hobnail.MonsterPart.Mouth => $"monster_{type}_mouth",
        Hobnail.MonsterPart.Hand => $"monster_{type}_hand",
        Hobnail.MonsterPart.HandBack => $"monster_{type}_hand_back",
        Hobnail.MonsterPart.Foot => $"monster_{type}_foot",
        _ => $"monster_{type}_foot_back",
    };

    public static string MonsterIcon(int type) => $"monster_{type}_icon";

    public static string WornHat(int hatSpriteId) => "hat_" + hatSpriteId;

    public static string HatIcon(int hatSpriteId) => "hat_icon_" + hatSpriteId;

    /// <summary>Card background by rarity index: 0 common, 1 rare, 2 epic, 3 legendary.</summary>
    public static string HatCard(int rarityIndex) => "hat_card_" + rarityIndex;

    public static string Booster(string id) => "booster_" + id;

    public static string Quest(string questId, int n) => "quest_" + questId + "_" + n;

    public static string Floor(int n) => "floor_" + n;

    public static string WallPart(WallPart part, int frame) => part switch
    {
        Hobnail.WallPart.Base => "wall_base_",
        Hobnail.WallPart.Mouth => "wall_mouth_",
        Hobnail.WallPart.Brow => "wall_brow_",
        Hobnail.WallPart.Eyes => "wall_eyes_",
        Hobnail.WallPart.Pupil => "wall_pupil_",
        _ => "wall_hand_",
    } + frame;
}
