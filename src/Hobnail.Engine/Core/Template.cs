namespace Hobnail.Engine;

/// <summary>
/// A factory that builds a fresh subtree. Instantiating under a parent attaches the new
/// root there (waking its behaviours if active) and returns it.
/// </summary>
public sealed class Template
{
    private readonly Func<Node> build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>The tag of the roots this template builds (read without building one).</summary>
    public string Tag { get; init; } = "";

    public Node Build()
    {
        var node = build();
        if (Tag.Length > 0 && node.Tag.Length == 0)
        {
            node.Tag = Tag;
        }
        return node;
    }

    public Node Instantiate(Node parent, bool active = true)
    {
        var node = Build();
        if (!active)
        {
            node.SetActive(false);
        }
        parent.AddChild(node);
        return node;
    }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's root nodes into a world.</summary>
public interface IScene
{
    string Name { get; }

    void Build(World world);
}
