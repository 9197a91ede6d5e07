using System.Reflection;

namespace Hobnail.Engine;

/// <summary>Shipped text resources and sprites by name.</summary>
public interface IResources
{
    /// <summary>The text of a shipped resource ("data"), or null.</summary>
    string? LoadText(string name);

    /// <summary>A sprite by name ("quest_wall_crusher_1"), or null.</summary>
    Sprite? LoadSprite(string name);

    void AddSprite(Sprite sprite);
}

/// <summary>Texts from an assembly's embedded resources (by logical name) or given directly.</summary>
public sealed class Resources : IResources
{
    private readonly Assembly? assembly;
    private readonly Dictionary<string, string> texts = new();
    private readonly Dictionary<string, Sprite> sprites = new();

    public Resources(Assembly? assembly = null)
    {
        this.assembly = assembly;
    }

    public Resources WithText(string name, string text)
    {
        texts[name] = text;
        return this;
    }

    public string? LoadText(string name)
    {
        if (texts.TryGetValue(name, out var t))
        {
            return t;
        }
        using var stream = assembly?.GetManifestResourceStream(name);
        if (stream == null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        t = reader.ReadToEnd();
        texts[name] = t;
        return t;
    }

    public Sprite? LoadSprite(string name) => sprites.TryGetValue(name, out var s) ? s : null;

    public void AddSprite(Sprite sprite) => sprites[sprite.Name] = sprite;
}
