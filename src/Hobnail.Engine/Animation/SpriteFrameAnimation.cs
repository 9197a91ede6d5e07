namespace Hobnail.Engine;

/// <summary>
/// A list of sprites and the number of the one shown. Setting <see cref="Frame"/> writes that
/// sprite to every <see cref="ISpriteTarget"/> on the same node; frames outside the list are
/// clamped into it, and an empty list shows nothing new. Added after its targets, it shows
/// its current frame at once; call <see cref="Apply"/> when targets come later.
/// </summary>
public sealed class SpriteFrameAnimation : Component
{
    private int frame;

    public SpriteFrameAnimation()
    {
    }

    public SpriteFrameAnimation(params Sprite[] sprites)
    {
        Sprites.AddRange(sprites);
    }

    public List<Sprite> Sprites { get; } = new();

    public int FrameCount => Sprites.Count;

    public int Frame
    {
        get => frame;
        set
        {
            frame = Sprites.Count == 0 ? 0 : Math.Clamp(value, 0, Sprites.Count - 1);
            Apply();
        }
    }

    public Sprite? CurrentSprite => Sprites.Count == 0 ? null : Sprites[Math.Clamp(frame, 0, Sprites.Count - 1)];

    /// <summary>Writes the current frame's sprite to the node's sprite targets.</summary>
    public void Apply()
    {
        var sprite = CurrentSprite;
        if (sprite == null || Node == null)
        {
            return;
        }
        var comps = Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ISpriteTarget target)
            {
                target.Sprite = sprite;
            }
        }
    }

    internal override void HandleAdded() => Apply();
}
