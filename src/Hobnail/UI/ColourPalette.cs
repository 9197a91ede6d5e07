using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The pictures that tell things apart by colour (bar fills, hat rarity cards) and their
/// colour-safe twins, painted beside them under the same name plus <see cref="SafeSuffix"/>.
/// <see cref="Apply"/> puts one set or the other on every image of the scene, shown or not,
/// and on the monster info's rarity cards, which it hands out when a card is filled; what is built
/// later takes its pictures through <see cref="Pick"/>.
/// </summary>
public sealed class ColourPalette
{
    public const string SafeSuffix = "_safe";

    private readonly Dictionary<Sprite, Sprite> toSafe = new();
    private readonly Dictionary<Sprite, Sprite> toNormal = new();

    public ColourPalette(IReadOnlyDictionary<string, Sprite> sprites)
    {
        foreach (var (name, sprite) in sprites)
        {
            if (!name.EndsWith(SafeSuffix, StringComparison.Ordinal)
                && sprites.TryGetValue(name + SafeSuffix, out var safe))
            {
                toSafe[sprite] = safe;
                toNormal[safe] = sprite;
            }
        }
    }

    /// <summary>The set last applied.</summary>
    public bool Safe { get; private set; }

    /// <summary>A picture for something made now (a row, a quest's steps): its twin in the set last applied.</summary>
    public Sprite Pick(Sprite sprite) => Safe && toSafe.TryGetValue(sprite, out var safe) ? safe : sprite;

    public void Apply(World world, bool safe, MonsterInfo? info)
    {
        Safe = safe;
        var map = safe ? toSafe : toNormal;
        foreach (var root in world.Roots)
        {
            foreach (var image in root.GetComponentsInChildren<Image>())
            {
                if (image.Sprite != null && map.TryGetValue(image.Sprite, out var sprite))
                    image.Sprite = sprite;
                if (image.OverrideSprite != null && map.TryGetValue(image.OverrideSprite, out var over))
                    image.OverrideSprite = over;
            }
        }
        if (info == null)
            return;
        for (int i = 0; i < info.bgHats.Length; i++)
        {
            if (map.TryGetValue(info.bgHats[i], out var card))
                info.bgHats[i] = card;
        }
    }
}
