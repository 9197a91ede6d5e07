using System.Numerics;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Battlefield;

/// <summary>Where a monster enters and where it scatters to depend on that monster alone: the order a
/// frame serves the types in, the monsters beside it and the draws of other kinds move nothing.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlaceDrawTests
{
    private static Dictionary<int, Vector2> Entries(int[] order, bool drawBetween)
    {
        using var f = new BattlefieldFixture();
        // The game's streams are made first, as the game scene does, before anything draws.
        GameRandom.Of(f.Host.World);
        var entries = new Dictionary<int, Vector2>();
        foreach (int type in order)
        {
            // Particles and the like draw from the world's own stream.
            if (drawBetween)
                f.Host.World.Random.NextDouble();
            entries[type] = f.Spawn(type).randomStart;
        }
        return entries;
    }

    [Fact]
    public void The_first_monster_of_a_type_enters_at_the_same_point_whichever_type_came_first()
    {
        var typeZeroFirst = Entries(new[] { 0, 1 }, false);
        var typeOneFirst = Entries(new[] { 1, 0 }, true);

        Assert.Equal(typeZeroFirst[0], typeOneFirst[0]);
        Assert.Equal(typeZeroFirst[1], typeOneFirst[1]);
        Assert.NotEqual(typeZeroFirst[0], typeZeroFirst[1]);
        Assert.All(typeZeroFirst.Values, p =>
        {
            Assert.InRange(p.X, -65f, -59f);
            Assert.InRange(p.Y, 13f, 22f);
        });
    }

    private static Vector2 ScatterOfFirstTypeOne(bool withCompany)
    {
        // A new player's wall of 4 points, which one hit breaks.
        using var f = new BattlefieldFixture(wallsDestroyed: 0);
        if (withCompany)
        {
            f.Spawn(0);
            f.Spawn(0);
        }
        var watched = f.Spawn(1);
        f.Spawn(1).Node.LocalPosition = new Vector3(40f, 15f, 0f);
        Assert.True(f.Host.StepUntil(() => f.Recorder.Steps.Count > 0, 120), "the wall did not fall");
        return watched.randomStart;
    }

    [Fact]
    public void A_monster_scatters_to_the_same_point_with_or_without_others_on_the_field()
    {
        var alone = ScatterOfFirstTypeOne(false);
        var inCompany = ScatterOfFirstTypeOne(true);

        Assert.Equal(alone, inCompany);
        Assert.InRange(alone.X, -80f, -59f);
        Assert.InRange(alone.Y, 15f, 35f);
    }
}
