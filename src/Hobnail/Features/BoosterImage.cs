using Hobnail.Engine;

namespace Hobnail;

/// <summary>The icon the booster menu shows for one booster id.</summary>
public struct BoosterImage
{
    public string? id;
    public Sprite? image;

    public BoosterImage(string? id, Sprite? image)
    {
        this.id = id;
        this.image = image;
    }
}
