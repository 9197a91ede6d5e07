namespace Hobnail.Engine;

/// <summary>A component with a colour that animation tracks and fades can set.</summary>
public interface ITintable
{
    Color Color { get; set; }
}

/// <summary>A component that shows one sprite (sprite-frame animations switch it).</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}
