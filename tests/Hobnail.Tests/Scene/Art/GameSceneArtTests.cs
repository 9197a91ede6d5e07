using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Scene.Art;

/// <summary>The real game scene asks the art book only for pictures it has: a missing one would
/// draw nothing, and nobody would notice.</summary>
[Collection(StaticStateCollection.Name)]
public class GameSceneArtTests
{
    [Fact]
    public void EveryPictureTheGameSceneLooksUpIsInTheArtBook()
    {
        using var f = new GameSceneFixture().Start();
        // A few seconds of play build the templates made on demand (walls, shields, monsters, labels).
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(30);

        Assert.Empty(f.Scene.Art.MissingNames);
    }

    [Fact]
    public void TheChargeZoneIsDrawnPlainlyFromTheArt()
    {
        using var f = new GameSceneFixture().Start();
        var zone = f.Parts.Field.Find("ChargeZone")!;
        var band = zone.GetComponent<SpriteRenderer>()!;
        var list = new DrawList();
        band.Draw(new DrawContext(list, new ApproximateFontMetrics()));

        Assert.Equal(6, list.VertexCount);
        Assert.Same(f.Scene.Art.Texture, list.Commands[0].Texture);   // batched with the rest of the art
        // A faint square went unseen on every floor; the pad carries its own outline and rim.
        Assert.Equal(204, list.Vertices[0].Color.A);
    }

    [Fact]
    public void ALookupOfAMissingNameIsRecorded()
    {
        var book = ArtBookFixture.Book;

        Assert.Null(book.Find("no_such_picture"));
        Assert.Throws<KeyNotFoundException>(() => book["no_such_icon"]);
        Assert.Empty(book.Frames("no_such_frames_"));

        Assert.Contains("no_such_picture", book.MissingNames);
        Assert.Contains("no_such_icon", book.MissingNames);
        Assert.Contains("no_such_frames_0", book.MissingNames);
    }
}
