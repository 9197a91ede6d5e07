using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>Which figure a rig is for.</summary>
public enum MonsterRigKind
{
    /// <summary>The battlefield monster: walk, hit, charge; the hat is a skinned part with frames.</summary>
    Battlefield,

    /// <summary>The assembly-line (and info screen) figure: walk only; the hat is a plain sprite renderer.</summary>
    Line,
}

/// <summary>
/// A monster's skeleton and parts under a root node. Bones and parts (paths from the root):
/// <code>
/// Rig                         whole-figure shake and tilt; scaled to the wanted size
///   FootBack/FootBackPart     back foot
///   FootFront/FootFrontPart   front foot
///   Hip                       bob, waddle and squash
///     HandBack/HandBackPart
///     Body                    skinned across Hip (bottom) and Head (top), so it squashes
///     Head                    face follows it
///       Eyes, Mouth
///       HatBone/Hat           SpriteFrameAnimation (battlefield) or SpriteRenderer (line)
///     HandFront/HandFrontPart
///   Glow                      charged aura (battlefield only)
/// </code>
/// Hierarchy order is drawing order, and <see cref="Parts"/> lists the skinned parts in it,
/// ready for combining into one mesh. The root gets an <see cref="Animator"/> on the graph of
/// its kind. One skeleton fits every type, so the two graphs serve them all.
/// </summary>
public sealed class MonsterRig
{
    public const string RigPath = "Rig";
    public const string HipPath = "Rig/Hip";
    public const string HeadPath = "Rig/Hip/Head";
    public const string HatBonePath = "Rig/Hip/Head/HatBone";
    public const string HatPath = "Rig/Hip/Head/HatBone/Hat";
    public const string HandBackPath = "Rig/Hip/HandBack";
    public const string HandFrontPath = "Rig/Hip/HandFront";
    public const string FootBackPath = "Rig/FootBack";
    public const string FootFrontPath = "Rig/FootFront";
    public const string GlowPath = "Rig/Glow";

    /// <summary>Bone names every rig has.</summary>
    public static readonly IReadOnlyList<string> BonePaths = new[]
    {
        RigPath, HipPath, HeadPath, HatBonePath, HandBackPath, HandFrontPath, FootBackPath, FootFrontPath,
    };

    // Rest pose, in the rig's units (sprite pixels / 12; a figure stands about 9 units tall).
    internal const float HipY = 1.6f;
    internal const float HeadY = 4.0f;
    internal const float BodyY = -1.0f;
    internal const float FootX = 1.2f;
    internal const float FootY = 0.8f;

    private static readonly Lazy<AnimatorGraph> BattlefieldGraphOnce = new(() => MonsterMotion.Battlefield());
    private static readonly Lazy<AnimatorGraph> LineGraphOnce = new(() => MonsterMotion.Line());

    private MonsterRig(Node root, Animator animator, SkinnedSpritePart[] parts)
    {
        Root = root;
        Animator = animator;
        Parts = parts;
    }

    /// <summary>Graph with bools "run", "hit", "charge"; the hit clip calls "Sleep" at its end.</summary>
    public static AnimatorGraph BattlefieldGraph => BattlefieldGraphOnce.Value;

    /// <summary>Graph with the bool "run" (true by default): walking, or standing when cleared.</summary>
    public static AnimatorGraph LineGraph => LineGraphOnce.Value;

    public Node Root { get; }

    public Animator Animator { get; }

    /// <summary>The skinned parts in drawing order (the hat last but one on the battlefield: before the front hand).</summary>
    public SkinnedSpritePart[] Parts { get; }

    /// <summary>Battlefield: the hat's frames, indexed by hat sprite id; the last frame is "no hat" and is shown first.</summary>
    public SpriteFrameAnimation? Hat { get; private set; }

    /// <summary>Line: the hat drawn on the figure (its node starts hidden).</summary>
    public SpriteRenderer? HatRenderer { get; private set; }

    /// <summary>The frame number of "no hat" in <see cref="Hat"/> (one past the last hat sprite id).</summary>
    public int NoHatFrame { get; private set; }

    public Node Bone(string path) => Root.Find(path) ?? throw new InvalidOperationException($"No bone '{path}'.");

    /// <summary>
    /// Builds the figure of a monster type under <paramref name="root"/> (a new node "Monster"
    /// when null). <paramref name="scale"/> scales the rig (1: about 9 units tall).
    /// </summary>
    public static MonsterRig Build(ArtBook book, int type, MonsterRigKind kind = MonsterRigKind.Battlefield, float scale = 1f, Node? root = null)
    {
        var look = MonsterLook.For(type);
        root ??= new Node("Monster");
        string S(MonsterPart part) => ArtNames.MonsterPart(type, part);

        var rig = Child(root, "Rig", 0, 0);
        rig.LocalScale = new Vector3(scale, scale, 1);
        var footBack = Child(rig, "FootBack", -FootX, FootY);
        var footFront = Child(rig, "FootFront", FootX, FootY);
        var hip = Child(rig, "Hip", 0, HipY);
        var handBack = Child(hip, "HandBack", 0, 0);
        handBack.LocalPosition = Hip(look.HandBackAt) + new Vector3(0, 0.5f, 0);
        var bodyNode = Child(hip, "Body", 0, BodyY);
        var head = Child(hip, "Head", 0, HeadY);
        var eyes = Child(head, "Eyes", 0, 0);
        eyes.LocalPosition = Hip(look.EyesAt) - new Vector3(0, HeadY, 0);
        var mouth = Child(head, "Mouth", 0, 0);
        mouth.LocalPosition = Hip(look.MouthAt) - new Vector3(0, HeadY, 0);
        var hatBone = Child(head, "HatBone", 0, 0);
        hatBone.LocalPosition = Hip(look.HatAt) - new Vector3(0, HeadY, 0);
        hatBone.LocalScale = new Vector3(look.HatScale, look.HatScale, 1);
        var hatNode = Child(hatBone, "Hat", 0, 0);
        var handFront = Child(hip, "HandFront", 0, 0);
        handFront.LocalPosition = Hip(look.HandFrontAt) + new Vector3(0, 0.5f, 0);
        var footBackPart = Child(footBack, "FootBackPart", 0, 0);
        var footFrontPart = Child(footFront, "FootFrontPart", 0, 0);
        var handBackPart = Child(handBack, "HandBackPart", 0, -0.5f);
        var handFrontPart = Child(handFront, "HandFrontPart", 0, -0.5f);

        var parts = new List<SkinnedSpritePart>
        {
            SkinnedSpritePart.Create(footBackPart, book[S(MonsterPart.FootBack)], footBack),
            SkinnedSpritePart.Create(footFrontPart, book[S(MonsterPart.Foot)], footFront),
            SkinnedSpritePart.Create(handBackPart, book[S(MonsterPart.HandBack)], handBack),
            SkinnedSpritePart.CreateGrid(bodyNode, book[S(MonsterPart.Body)], 3, 4, hip, head, SkinAxis.Vertical, 0.3f, 0.85f),
            SkinnedSpritePart.Create(eyes, book[S(MonsterPart.Eyes)], head),
            SkinnedSpritePart.Create(mouth, book[S(MonsterPart.Mouth)], head),
        };
        var worn = book.WornHats();
        SpriteFrameAnimation? hatFrames = null;
        SpriteRenderer? hatRenderer = null;
        if (kind == MonsterRigKind.Battlefield)
        {
            parts.Add(SkinnedSpritePart.Create(hatNode, book["hat_none"], hatBone));
            // "No hat" goes last, so every hat sprite id differs from the frame shown at first.
            hatFrames = new SpriteFrameAnimation(worn);
            hatFrames.Sprites.Add(book["hat_none"]);
            hatNode.Add(hatFrames);
            hatFrames.Frame = worn.Length;
        }
        else
        {
            hatRenderer = hatNode.Add(new SpriteRenderer(book["hat_none"]));
            hatNode.SetActive(false);
        }
        parts.Add(SkinnedSpritePart.Create(handFrontPart, book[S(MonsterPart.Hand)], handFront));

        if (kind == MonsterRigKind.Battlefield)
        {
            var glow = Child(rig, "Glow", 0, HeadY);
            glow.Add(new SpriteRenderer(book["monster_glow"]) { Color = Color.White.WithAlpha(0f) });
        }
        var animator = root.Add(new Animator(kind == MonsterRigKind.Battlefield ? BattlefieldGraph : LineGraph));
        return new MonsterRig(root, animator, parts.ToArray())
        {
            Hat = hatFrames,
            HatRenderer = hatRenderer,
            NoHatFrame = worn.Length,
        };
    }

    // A point of the body canvas (pixels, y down) in the hip's space.
    private static Vector3 Hip(Vector2 canvas) => new(
        (canvas.X - MonsterLook.Canvas * 0.5f) / MonsterLook.PixelsPerUnit,
        (MonsterLook.Canvas - canvas.Y) / MonsterLook.PixelsPerUnit + BodyY,
        0);

    private static Node Child(Node parent, string name, float x, float y)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0) };
        parent.AddChild(node);
        return node;
    }
}
