using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

internal enum EyeStyle
{
    Pair,
    Sparkly,
    Grumpy,
    Cyclops,
    Sleepy,
    Small,
    Angry,
    Three,
}

internal enum MouthStyle
{
    Smile,
    Cat,
    Underbite,
    Open,
    Fang,
    Tiny,
}

internal enum Decoration
{
    Nubs,
    BunnyEars,
    Brow,
    Antennae,
    Sprout,
    Quills,
    Plates,
    FoxEars,
    Wings,
    Tuft,
}

/// <summary>
/// One monster type's look: body shape and colours, face and its decoration. Distances are
/// pixels of the 96 x 96 body canvas (ground at the bottom, face looking right).
/// </summary>
internal sealed record MonsterLook(
    string Name,
    Color Body,
    Color Belly,
    Color Accent,
    float Rx,
    float RyTop,
    float RyBottom,
    EyeStyle Eyes,
    MouthStyle Mouth,
    Decoration Decoration,
    float HatScale = 0.8f,
    bool Bumpy = false,
    bool Speckled = false)
{
    /// <summary>Side of the body canvas, in pixels.</summary>
    public const int Canvas = 96;

    /// <summary>Body sprites are this many pixels per local unit.</summary>
    public const float PixelsPerUnit = 12f;

    /// <summary>Canvas y of the body's widest line.</summary>
    public float Cy => Canvas - 4f - RyBottom;

    public Vector2 Center => new(Canvas * 0.5f, Cy);

    public float Top => Cy - RyTop;

    /// <summary>Where the eyes sit on the body canvas (a little right of centre: the monster faces right).</summary>
    public Vector2 EyesAt => new(Canvas * 0.5f + Rx * 0.22f, Cy - RyTop * 0.38f);

    public Vector2 MouthAt => new(Canvas * 0.5f + Rx * 0.3f, Cy + RyBottom * 0.12f);

    public Vector2 HatAt => new(Canvas * 0.5f + Rx * 0.08f, Top + 4f);

    public Vector2 HandBackAt => new(Canvas * 0.5f - Rx * 0.86f, Cy + RyBottom * 0.2f);

    public Vector2 HandFrontAt => new(Canvas * 0.5f + Rx * 0.8f, Cy + RyBottom * 0.25f);

    /// <summary>The ten shipped monster types, by id.</summary>
    public static readonly MonsterLook[] All =
    {
        new("Dovov", Color.Hex("#5cc6ff"), Color.Hex("#c9f0ff"), Color.Hex("#ffd36e"), 33, 31, 27, EyeStyle.Pair, MouthStyle.Smile, Decoration.Nubs, 0.8f),
        new("Pibbly", Color.Hex("#ff8fc8"), Color.Hex("#ffe0f0"), Color.Hex("#ffd0e6"), 28, 26, 26, EyeStyle.Sparkly, MouthStyle.Cat, Decoration.BunnyEars, 0.7f),
        new("Grumbo", Color.Hex("#9b6bff"), Color.Hex("#d9c6ff"), Color.Hex("#6b3fd1"), 40, 24, 24, EyeStyle.Grumpy, MouthStyle.Underbite, Decoration.Brow, 0.9f),
        new("Zorka", Color.Hex("#8be04e"), Color.Hex("#dcf7b8"), Color.Hex("#ff5fa2"), 30, 30, 26, EyeStyle.Cyclops, MouthStyle.Open, Decoration.Antennae, 0.75f),
        new("Mossling", Color.Hex("#86b36a"), Color.Hex("#c9ddb0"), Color.Hex("#5fd35f"), 34, 27, 27, EyeStyle.Sleepy, MouthStyle.Tiny, Decoration.Sprout, 0.8f, Speckled: true),
        new("Quillox", Color.Hex("#ff9340"), Color.Hex("#ffe2c2"), Color.Hex("#b8521c"), 34, 28, 26, EyeStyle.Pair, MouthStyle.Fang, Decoration.Quills, 0.8f),
        new("Brontis", Color.Hex("#6f8fd8"), Color.Hex("#cfdcff"), Color.Hex("#ffcf5a"), 28, 36, 26, EyeStyle.Small, MouthStyle.Smile, Decoration.Plates, 0.72f),
        new("Fennik", Color.Hex("#ffc94d"), Color.Hex("#fff6dc"), Color.Hex("#8a4b2a"), 30, 27, 26, EyeStyle.Sparkly, MouthStyle.Cat, Decoration.FoxEars, 0.72f),
        new("Skarrow", Color.Hex("#e5484d"), Color.Hex("#ffc2bf"), Color.Hex("#7a2440"), 29, 27, 25, EyeStyle.Angry, MouthStyle.Fang, Decoration.Wings, 0.72f),
        new("Thrumble", Color.Hex("#2ec4b6"), Color.Hex("#b8f2ea"), Color.Hex("#ffe066"), 38, 31, 27, EyeStyle.Three, MouthStyle.Open, Decoration.Tuft, 0.9f, Bumpy: true),
    };

    /// <summary>The look for a type id; ids past the shipped ten reuse them with the hue turned.</summary>
    public static MonsterLook For(int id)
    {
        if (id >= 0 && id < All.Length)
        {
            return All[id];
        }
        var b = All[((id % All.Length) + All.Length) % All.Length];
        return b with { Body = Turn(b.Body), Belly = Turn(b.Belly), Accent = Turn(b.Accent) };
    }

    private static Color Turn(Color c) => new(c.B, c.R, c.G, c.A);
}
