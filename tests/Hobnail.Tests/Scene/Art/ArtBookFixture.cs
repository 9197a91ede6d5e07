using Hobnail.Engine;

namespace Hobnail.Tests.Scene.Art;

/// <summary>One book for the tests of this folder: painting it is the slow part.</summary>
internal static class ArtBookFixture
{
    private static readonly Lazy<(ArtBook Book, Resources Resources)> built = new(() =>
    {
        var resources = new Resources();
        return (ArtBook.Build(resources), resources);
    });

    public static ArtBook Book => built.Value.Book;

    /// <summary>The resources the book registered its sprites in.</summary>
    public static Resources Resources => built.Value.Resources;
}
