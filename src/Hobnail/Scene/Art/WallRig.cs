/*
 * Builds the node trees of the wall and its shields, and the animator graphs that move them. Build
 * places the parts and puts one Animator on the root; the clips made in WallGraphBuild reach those
 * parts by path, so a node name in Build and the path strings in the graph must change together.
 * Both sides take their positions from Local and Pupil, which keeps a clip's rest pose equal to
 * the built pose. The wall graph moves, scales, tints and shows nodes, while part frames, cracks
 * and bursts are left to whoever holds the rig. Each graph is made on first use and then shared.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Builds the wall's face and the shields. The wall (paths from its root):
/// <code>
/// Face                    shakes and squashes; hidden once broken
///   Base, Cracks, Hand, Eyes, Pupil1, Pupil2, Brow, Mouth
///                         each a SpriteRenderer with a SpriteFrameAnimation of its frames
///                         (Cracks stays hidden until the wall is worn)
/// Rubble                  the heap left by a broken wall, hidden until then
/// Debris, Dust            one-shot bursts of a breaking wall (inactive until shown)
/// ShieldContainer         where the shield stands, in front of the wall's left side
/// </code>
/// The root's <see cref="Animator"/> has the bools "charge", "damage" and "broken". A shield is one
/// node with a renderer, frames (0 whole, 1 broken), a child "Shards" burst and an animator with the
/// trigger "Hit" and the bool "Destroyed". Units: 12 sprite pixels each; the wall stands 25 units tall.
/// </summary>
public sealed class WallRig
{
    /// <summary>
    /// Lazy matters for order as well as cost: static fields initialise from top to bottom, and the
    /// graph reads EyesAt, BrowAt and Look, which are set further down. Building it right here
    /// would see them all as zero.
    /// </summary>
    private static readonly Lazy<AnimatorGraph> WallGraphOnce = new(WallGraphBuild);
    private static readonly Lazy<AnimatorGraph> ShieldGraphOnce = new(ShieldGraphBuild);

    private const float Ppu = MonsterLook.PixelsPerUnit;

    /// <summary>
    /// Taken from Boss, so the bool declared in the wall graph and the one named there stay the
    /// same string.
    /// </summary>
    public const string BrokenFlag = Boss.BrokenFlag;

    // Part centres on the base canvas (pixels, y down).
    private static readonly Vector2 EyesAt = new(100, 120);
    /// <summary>
    /// Build and the clips both start from this point, so moving it also moves the raised brow of
    /// Charge and the lowered brow of Damage.
    /// </summary>
    private static readonly Vector2 BrowAt = new(100, 76);
    private static readonly Vector2 MouthAt = new(100, 200);
    private static readonly Vector2 HandAt = new(6, 214);
    // The pupils look a little left and down, towards the monsters.
    private static readonly Vector2 Look = new(-6, 3);

    /// <summary>
    /// Private because a rig is complete only once Build has filled the properties that start as
    /// null.
    /// </summary>
    private WallRig(Node root)
    {
        Root = root;
    }

    public static AnimatorGraph WallGraph => WallGraphOnce.Value;

    public static AnimatorGraph ShieldGraph => ShieldGraphOnce.Value;

    public Node Root { get; }

    public Animator Animator { get; private set; } = null!;

    /// <summary>
    /// The wall graph has no Frame track, so a frame chosen through this or the other part
    /// properties is not overwritten by the Animator.
    /// </summary>
    public SpriteFrameAnimation SpriteBase { get; private set; } = null!;

    public SpriteFrameAnimation SpriteMouth { get; private set; } = null!;

    public SpriteFrameAnimation SpriteBrow { get; private set; } = null!;

    public SpriteFrameAnimation SpriteEyes { get; private set; } = null!;

    /// <summary>
    /// The Animator owns the pupils' X in all four states; their Y is keyed by no clip and stays
    /// where Build put it.
    /// </summary>
    public SpriteFrameAnimation SpritePupil1 { get; private set; } = null!;

    public SpriteFrameAnimation SpritePupil2 { get; private set; } = null!;

    public SpriteFrameAnimation SpriteHand { get; private set; } = null!;

    public SpriteFrameAnimation SpriteCracks { get; private set; } = null!;

    /// <summary>The bursts thrown when the wall breaks.</summary>
    public Particle[] Debris { get; private set; } = Array.Empty<Particle>();

    /// <summary>
    /// Hangs from the root and not from Face, so shields neither shake with the wall nor vanish
    /// when Face is hidden.
    /// </summary>
    public Node ShieldContainer { get; private set; } = null!;

    /// <summary>Where a monster meets the wall's face, in the root's space (its left edge at mid height).</summary>
    public static Vector2 FrontEdge => Local(new Vector2(8, 200));

    /// <summary>Builds the wall under <paramref name="root"/> (a new node "Wall" when null), showing frame 0 of every part.</summary>
    public static WallRig Build(ArtBook book, Node? root = null)
    {
        // Build only adds nodes and clears nothing, so a root passed in should not hold a wall
        // yet.
        root ??= new Node("Wall");
        var rig = new WallRig(root);
        // Face sits at the root's origin, so positions from Local hold for its children too. That
        // origin is the bottom centre of the base canvas, so a ScaleY below 1 presses the face
        // down onto the floor instead of towards its middle.
        var face = Child(root, "Face", Vector2.Zero);
        rig.SpriteBase = Part(face, "Base", Vector2.Zero, book.Frames("wall_base_"));
        rig.SpriteCracks = Part(face, "Cracks", Vector2.Zero, book.Frames("wall_crack_"));
        // No clip touches this node, so the cracks appear only when other code activates it.
        rig.SpriteCracks.Node.SetActive(false);
        rig.SpriteHand = Part(face, "Hand", Local(HandAt), book.Frames("wall_hand_"));
        rig.SpriteEyes = Part(face, "Eyes", Local(EyesAt), book.Frames("wall_eyes_"));
        var pupils = book.Frames("wall_pupil_");
        rig.SpritePupil1 = Part(face, "Pupil1", Pupil(WallArt.LeftEye), pupils);
        rig.SpritePupil2 = Part(face, "Pupil2", Pupil(WallArt.RightEye), pupils);
        rig.SpriteBrow = Part(face, "Brow", Local(BrowAt), book.Frames("wall_brow_"));
        rig.SpriteMouth = Part(face, "Mouth", Local(MouthAt), book.Frames("wall_mouth_"));
        // A sibling of Face, because the Broken clip deactivates Face while the rubble has to
        // remain visible. Starting inactive matches the rest value in WallChannels.
        var rubble = Child(root, "Rubble", Vector2.Zero);
        rubble.Add(new SpriteRenderer(book["wall_rubble"]));
        rubble.SetActive(false);
        var centre = FaceCenter;
        // The two debris bursts shrink and fall; the dust grows from 5 to 11 and has no gravity,
        // so it drifts up and spreads.
        rig.Debris = new[]
        {
            Burst(root, "Debris", centre, book["wall_debris_0"], 16, 12f, 28f, 3.6f, 1.6f, Color.White),
            Burst(root, "Debris2", centre, book["wall_debris_1"], 14, 10f, 26f, 3.2f, 1.4f, Color.White),
            Burst(root, "Dust", new Vector2(0f, 2f), book["dust_puff"], 10, 4f, 10f, 5f, 11f, Color.White.WithAlpha(0.85f), spread: 160f, gravity: 0f),
        };
        // An X of -40 lies 40 pixels outside the canvas's left edge, which puts the shield before
        // the wall on the side the pupils look to.
        rig.ShieldContainer = Child(root, "ShieldContainer", Local(new Vector2(-40, 300)));
        rig.Animator = root.Add(new Animator(WallGraph));
        return rig;
    }

    /// <summary>A shield of a look (1 plain, 2 regenerating), its bottom at the node's origin.</summary>
    public static Node BuildShield(ArtBook book, int look, string name = "Shield")
    {
        // Any look other than 2 becomes 1, so an unknown number gives the plain shield instead of
        // asking the book for a missing picture name.
        look = look == 2 ? 2 : 1;
        var node = new Node(name);
        node.Add(new SpriteRenderer(book["shield_" + look]) { Color = Color.White.WithAlpha(0.85f) });
        // The order is fixed by ShieldGraphBuild: its Destroyed clip holds Frame at 1, and the
        // other clips rest at 0.
        node.Add(new SpriteFrameAnimation(book["shield_" + look], book["shield_" + look + "_broken"]));
        node.Add(new Animator(ShieldGraph));
        // Half the shield's height, turned into units, puts the burst at its middle. The graph has
        // no track for "Shards", so code that breaks a shield must find this child and activate
        // it.
        Burst(node, "Shards", new Vector2(0f, WallArt.ShieldH * 0.5f / Ppu), book["white"], 16, 8f, 20f, 1.1f, 0.3f,
            Color.Hex("#bfe8ff"), endColor: Color.Hex("#7cc8ff").WithAlpha(0f));
        return node;
    }

    /// <summary>
    /// An inactive one-shot burst (a <see cref="Particle"/> effect): thrown every way, or in an upward
    /// fan of <paramref name="spread"/> degrees, falling under <paramref name="gravity"/> units/s².
    /// </summary>
    private static Particle Burst(Node parent, string name, Vector2 at, Sprite sprite, int count, float minSpeed, float maxSpeed,
        float startSize, float endSize, Color color, float spread = 360f, float gravity = -60f, Color? endColor = null)
    {
        var node = Child(parent, name, at);
        // Without an endColor the particles fade to the same colour at alpha 0; the shards pass
        // their own and so also shift to a deeper blue.
        node.Add(new ParticleBurst
        {
            Count = count,
            MinLifetime = 0.45f,
            MaxLifetime = 0.8f,
            MinSpeed = minSpeed,
            MaxSpeed = maxSpeed,
            Direction = 90f,
            Spread = spread,
            Gravity = new Vector2(0f, gravity),
            StartSize = startSize,
            EndSize = endSize,
            StartColor = color,
            EndColor = endColor ?? color.WithAlpha(0f),
            Sprite = sprite,
            PlayOnEnable = true,
        });
        var effect = node.Add(new Particle());
        // Activating the node is what throws the burst, through PlayOnEnable, so it has to be left
        // inactive here.
        node.SetActive(false);
        return effect;
    }

    /// <summary>
    /// Turns a canvas pixel (y down from the top) into units from the canvas's bottom centre (y
    /// up). The point (BaseW / 2, BaseH) gives (0, 0); at 12 pixels per unit, a point 24 pixels
    /// right of it and 36 above gives (2, 3).
    /// </summary>
    private static Vector2 Local(Vector2 canvas) => new((canvas.X - WallArt.BaseW * 0.5f) / Ppu, (WallArt.BaseH - canvas.Y) / Ppu);

    /// <summary>
    /// The eye is measured from the top left of the eyes picture, which is centred on EyesAt, so
    /// half that picture's size is taken off first. An eye in its exact middle would put the pupil
    /// at EyesAt + Look, canvas (94, 123).
    /// </summary>
    private static Vector2 Pupil(Vector2 eyeInEyes) =>
        Local(EyesAt + eyeInEyes - new Vector2(WallArt.EyesW, WallArt.EyesH) * 0.5f + Look);

    private static Node Child(Node parent, string name, Vector2 at)
    {
        var n = new Node(name) { LocalPosition = new Vector3(at, 0) };
        parent.AddChild(n);
        return n;
    }

    private static SpriteFrameAnimation Part(Node parent, string name, Vector2 at, Sprite[] frames)
    {
        var n = Child(parent, name, at);
        // Added without a sprite, since the frame animation beside it supplies the picture.
        n.Add(new SpriteRenderer());
        return n.Add(new SpriteFrameAnimation(frames));
    }

    // ---- graphs ----

    private static AnimationClip Clip(string name, float d, bool loop, Action<AnimationClip, Func<string, AnimatedProperty, AnimationTrack>> keys,
        params (string Path, AnimatedProperty Property, float RestValue)[] channels)
    {
        var clip = new AnimationClip(name, d, loop);
        // Remembers the tracks the keys callback asked for. Asking twice for one path and property
        // gives the same track, and the loop below can tell which channels were left out. Tracks
        // made directly on the clip would escape this check.
        var made = new Dictionary<(string, AnimatedProperty), AnimationTrack>();
        AnimationTrack Get(string path, AnimatedProperty property)
        {
            if (!made.TryGetValue((path, property), out var t))
            {
                t = clip.Track(path, property);
                made[(path, property)] = t;
            }
            return t;
        }
        keys(clip, Get);
        // Each channel the callback left alone gets one key at its rest value, so entering a state
        // undoes what the last one changed. Charge keys no ScaleX, for example, and so receives 1;
        // without that the face could keep the 1.03 of Damage.
        foreach (var (path, property, rest) in channels)
        {
            if (!made.ContainsKey((path, property)))
            {
                Get(path, property).Key(0, rest);
            }
        }
        return clip;
    }

    /// <summary>
    /// These rest values must equal the pose Build creates. A property newly animated in one clip
    /// belongs in this list, or must be keyed in all four clips as the colour of "Face/Base" is.
    /// </summary>
    private static (string, AnimatedProperty, float)[] WallChannels()
    {
        var p1 = Pupil(WallArt.LeftEye).X;
        var p2 = Pupil(WallArt.RightEye).X;
        return new[]
        {
            ("Face", AnimatedProperty.PositionX, 0f),
            ("Face", AnimatedProperty.ScaleX, 1f),
            ("Face", AnimatedProperty.ScaleY, 1f),
            ("Face/Hand", AnimatedProperty.Rotation, 0f),
            ("Face/Pupil1", AnimatedProperty.PositionX, p1),
            ("Face/Pupil2", AnimatedProperty.PositionX, p2),
            ("Face/Brow", AnimatedProperty.PositionY, Local(BrowAt).Y),
            ("Face", AnimatedProperty.Active, 1f),
            ("Rubble", AnimatedProperty.Active, 0f),
            ("Rubble", AnimatedProperty.ScaleY, 1f),
            ("Rubble", AnimatedProperty.Alpha, 1f),
        };
    }

    private static AnimatorGraph WallGraphBuild()
    {
        var channels = WallChannels();
        float p1 = Pupil(WallArt.LeftEye).X, p2 = Pupil(WallArt.RightEye).X, brow = Local(BrowAt).Y;
        var white = Color.White;
        var idle = Clip("Idle", 3f, true, (c, t) =>
        {
            // The looping clips end each track on its starting value, here 1, so the repeat shows
            // no jump.
            t("Face", AnimatedProperty.ScaleY).Key(0, 1).Key(1.5f, 1.015f, Interpolation.EaseInOut).Key(3, 1, Interpolation.EaseInOut);
            // The pupils glance 0.3 units left from 1.3 s to 2.1 s, swing 0.15 past their rest
            // point, then settle by the end of the loop.
            t("Face/Pupil1", AnimatedProperty.PositionX).Key(0, p1).Key(1.1f, p1).Key(1.3f, p1 - 0.3f).Key(2.1f, p1 - 0.3f).Key(2.3f, p1 + 0.15f).Key(3, p1);
            t("Face/Pupil2", AnimatedProperty.PositionX).Key(0, p2).Key(1.1f, p2).Key(1.3f, p2 - 0.3f).Key(2.1f, p2 - 0.3f).Key(2.3f, p2 + 0.15f).Key(3, p2);
            t("Face/Hand", AnimatedProperty.Rotation).Key(0, -4).Key(1.5f, 6, Interpolation.EaseInOut).Key(3, -4, Interpolation.EaseInOut);
            t("Face/Base", AnimatedProperty.Color).Key(0, white);
        }, channels);
        var charge = Clip("Charge", 0.4f, true, (c, t) =>
        {
            t("Face", AnimatedProperty.PositionX).Key(0, 0).Key(0.1f, 0.12f).Key(0.2f, -0.12f).Key(0.3f, 0.1f).Key(0.4f, 0);
            t("Face/Brow", AnimatedProperty.PositionY).Key(0, brow + 0.35f).Key(0.2f, brow + 0.45f).Key(0.4f, brow + 0.35f);
            t("Face/Pupil1", AnimatedProperty.PositionX).Key(0, p1 - 0.45f);
            t("Face/Pupil2", AnimatedProperty.PositionX).Key(0, p2 - 0.45f);
            t("Face/Hand", AnimatedProperty.Rotation).Key(0, -18).Key(0.2f, 18, Interpolation.EaseInOut).Key(0.4f, -18, Interpolation.EaseInOut);
            t("Face/Base", AnimatedProperty.Color).Key(0, white);
        }, channels);
        var flash = new Color(1f, 0.72f, 0.72f);
        var damage = Clip("Damage", 0.24f, true, (c, t) =>
        {
            t("Face", AnimatedProperty.PositionX).Key(0, 0).Key(0.04f, 0.4f).Key(0.1f, -0.35f).Key(0.16f, 0.25f).Key(0.24f, 0);
            t("Face", AnimatedProperty.ScaleX).Key(0, 1.03f).Key(0.12f, 0.99f).Key(0.24f, 1.03f);
            t("Face", AnimatedProperty.ScaleY).Key(0, 0.97f).Key(0.12f, 1.01f).Key(0.24f, 0.97f);
            t("Face/Brow", AnimatedProperty.PositionY).Key(0, brow - 0.25f);
            // The tint runs from flash to white and back in 0.24 s, and the clip loops, so the
            // wall flickers for as long as "damage" stays true.
            t("Face/Base", AnimatedProperty.Color).Key(0, flash).Key(0.12f, white).Key(0.24f, flash);
        }, channels);
        // The face squashes and is gone; the rubble heaps up where it stood and fades before the floor moves on.
        var broken = Clip("Broken", 1.1f, false, (c, t) =>
        {
            t("Face", AnimatedProperty.ScaleY).Key(0, 1f).Key(0.08f, 0.55f, Interpolation.EaseIn);
            t("Face", AnimatedProperty.ScaleX).Key(0, 1f).Key(0.08f, 1.12f, Interpolation.EaseIn);
            t("Face", AnimatedProperty.Active).Hold(0, 1f).Hold(0.08f, 0f);
            // Rubble appears at 0.06 s and Face goes at 0.08 s; the short overlap avoids a moment
            // with neither on screen.
            t("Rubble", AnimatedProperty.Active).Hold(0, 0f).Hold(0.06f, 1f);
            t("Rubble", AnimatedProperty.ScaleY).Key(0, 0.3f).Key(0.06f, 0.3f).Key(0.22f, 1f, Interpolation.EaseOut);
            // Fully faded at 1.05 s, just inside the 1.1 s clip. The clip does not loop, so the
            // wall stays gone until the broken bool is cleared and Idle restores the rest values.
            t("Rubble", AnimatedProperty.Alpha).Key(0, 1f).Key(0.6f, 1f).Key(1.05f, 0f, Interpolation.EaseIn);
            t("Face/Base", AnimatedProperty.Color).Key(0, white);
        }, channels);
        var g = new AnimatorGraph();
        g.AddBool("charge").AddBool("damage").AddBool(BrokenFlag);
        g.AddState("Idle", idle);
        g.AddState("Charge", charge);
        g.AddState("Damage", damage);
        g.AddState("Broken", broken);
        // The four conditions exclude each other, so exactly one holds for any mix of bools, with
        // the priority broken, damage, charge, idle. With "charge" and "damage" both true, only
        // the Damage transition matches. A new state needs its bool tested in the lower ones as
        // well.
        g.AddAnyStateTransition("Broken").WhenBool(BrokenFlag, true);
        g.AddAnyStateTransition("Damage").WhenBool(BrokenFlag, false).WhenBool("damage", true);
        g.AddAnyStateTransition("Charge").WhenBool(BrokenFlag, false).WhenBool("damage", false).WhenBool("charge", true);
        g.AddAnyStateTransition("Idle").WhenBool(BrokenFlag, false).WhenBool("damage", false).WhenBool("charge", false);
        return g;
    }

    private static AnimatorGraph ShieldGraphBuild()
    {
        // The empty path is the shield node itself. Color is not listed because all three clips
        // key it.
        var channels = new (string, AnimatedProperty, float)[]
        {
            ("", AnimatedProperty.ScaleX, 1f),
            ("", AnimatedProperty.Frame, 0f),
        };
        var idle = Clip("Idle", 1.6f, true, (c, t) =>
        {
            t("", AnimatedProperty.Color).Key(0, Color.White.WithAlpha(0.78f)).Key(0.8f, Color.White.WithAlpha(0.95f), Interpolation.EaseInOut)
                .Key(1.6f, Color.White.WithAlpha(0.78f), Interpolation.EaseInOut);
        }, channels);
        var hit = Clip("Hit", 0.25f, false, (c, t) =>
        {
            t("", AnimatedProperty.Color).Key(0, Color.White).Key(0.25f, Color.White.WithAlpha(0.8f));
            t("", AnimatedProperty.ScaleX).Key(0, 1.18f).Key(0.08f, 0.94f).Key(0.25f, 1f, Interpolation.EaseOut);
        }, channels);
        var destroyed = Clip("Destroyed", 0.6f, false, (c, t) =>
        {
            t("", AnimatedProperty.Frame).Hold(0, 1);
            t("", AnimatedProperty.Color).Key(0, Color.White).Key(0.6f, Color.White.WithAlpha(0f), Interpolation.EaseIn);
            t("", AnimatedProperty.ScaleX).Key(0, 1f).Key(0.6f, 1.35f, Interpolation.EaseOut);
        }, channels);
        var g = new AnimatorGraph();
        g.AddTrigger("Hit").AddBool("Destroyed");
        g.AddState("Idle", idle);
        g.AddState("Hit", hit);
        g.AddState("Destroyed", destroyed);
        g.AddAnyStateTransition("Destroyed").WhenBool("Destroyed", true);
        // AllowReenter lets a second hit restart the flinch while the first still plays; a
        // destroyed shield no longer reacts to hits.
        g.AddAnyStateTransition("Hit").WhenTrigger("Hit").WhenBool("Destroyed", false).AllowReenter();
        g.AddTransition("Hit", "Idle").AtEnd();
        // Clearing the bool makes the same node usable again: Idle rests at Frame 0 and ScaleX 1
        // and brings the alpha back.
        g.AddTransition("Destroyed", "Idle").WhenBool("Destroyed", false);
        return g;
    }

    /// <summary>The middle of the face in the root's space (for effects such as the coin burst).</summary>
    public static Vector2 FaceCenter => Local(new Vector2(WallArt.BaseW * 0.5f, WallArt.BaseH * 0.5f));
}
