/*
 * Checks how running boosters reach the game: through six multipliers, the indicator's flag and
 * the booster change event. Tests activate a definition, move the host's clock, and then either
 * call CheckBoosters themselves or run frames so that the game's own repeating check does it.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

using Game = Hobnail.Game;

[Collection(StaticStateCollection.Name)]
public sealed class BoosterCheckTests : IDisposable
{
    private readonly GameFixture f = new GameFixture().Start();
    private int boosterEvents;

    public BoosterCheckTests()
    {
        // Subscribed once the fixture exists, because creating it resets the static event
        // listeners; disposing it resets them again, so nothing is unsubscribed here.
        GameEvents.boosterChangeDelegate += () => boosterEvents++;
        f.Game.boosterActive = GameFixture.MakeAnimator(f.Game.Node, Array.Empty<string>(), bools: new[] { Game.BoosterActiveFlag });
    }

    public void Dispose() => f.Dispose();

    private BoosterData Definition(string id) => f.Definitions.boosterData.Single(b => b.id == id);

    /// <summary>
    /// The order here is what the field numbers of the theory below index.
    /// </summary>
    private float[] Multipliers() => new[]
    {
        f.Game.boosterShieldPiercing, f.Game.boosterCrackWall, f.Game.boosterSpellHaste,
        f.Game.boosterDoubleDamage, f.Game.boosterThunderSpeed, f.Game.boosterCashMachine,
    };

    [Theory]
    [InlineData("shield_piercing", 0)]
    [InlineData("crack_in_wall", 1)]
    [InlineData("spell_of_haste", 2)]
    [InlineData("double_damage", 3)]
    [InlineData("thunder_speed", 4)]
    [InlineData("cash_machine", 5)]
    public void EachBoosterSetsItsOwnMultiplierWhileItRunsAndOneAfter(string id, int field)
    {
        var booster = Definition(id);
        // 3 differs from the resting 1 and from the 2 that double damage and thunder speed give as
        // shipped.
        booster.bonus = 3f;
        booster.Activate();

        f.Game.CheckBoosters();
        var expected = new[] { 1f, 1f, 1f, 1f, 1f, 1f };
        expected[field] = 3f;
        Assert.Equal(expected, Multipliers());

        // Exactly the duration, with no frames run since activation: a booster counts as over at
        // its limit, not only past it.
        f.Host.Clock.Jump(TimeSpan.FromSeconds(booster.duration));
        f.Game.CheckBoosters();
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f }, Multipliers());
    }

    [Fact]
    public void DoubleDamageAnnouncesItsStartAndItsEndOnceEach()
    {
        var booster = Definition("double_damage");   // 1200 s
        booster.Activate();

        f.Host.StepSeconds(1.1);
        Assert.Equal(1, boosterEvents);
        Assert.Equal(2f, f.Game.boosterDoubleDamage);
        f.Host.StepSeconds(5);
        Assert.Equal(1, boosterEvents);

        // 6.1 s have already been played, so this jump passes the 1200 s limit and the next check
        // brings the second event.
        f.Host.Clock.Jump(TimeSpan.FromSeconds(1200));
        f.Host.StepSeconds(1.1);
        Assert.Equal(2, boosterEvents);
        Assert.Equal(1f, f.Game.boosterDoubleDamage);
    }

    [Fact]
    public void ThunderSpeedStartsAndEndsSilently()
    {
        var booster = Definition("thunder_speed");   // 600 s
        booster.Activate();

        f.Host.StepSeconds(1.1);
        Assert.Equal(2f, f.Game.boosterThunderSpeed);
        f.Host.Clock.Jump(TimeSpan.FromSeconds(600));
        f.Host.StepSeconds(1.1);
        Assert.Equal(1f, f.Game.boosterThunderSpeed);
        // Read after both changes, so neither the start nor the end may have raised the event.
        Assert.Equal(0, boosterEvents);
    }

    [Fact]
    public void TheIndicatorStaysOnWhileAnyBoosterRuns()
    {
        var indicator = f.Game.boosterActive!;
        Definition("cash_machine").Activate();       // 1800 s
        Definition("thunder_speed").Activate();      // 600 s

        for (int check = 0; check < 3; check++)
        {
            f.Game.CheckBoosters();
            Assert.True(indicator.GetBool(Game.BoosterActiveFlag));
        }
        // At 900 s thunder speed is over and cash machine is halfway; the next 900 s reach its
        // 1800 s exactly and the flag must go off.
        f.Host.Clock.Jump(TimeSpan.FromSeconds(900));
        f.Game.CheckBoosters();
        Assert.True(indicator.GetBool(Game.BoosterActiveFlag));
        f.Host.Clock.Jump(TimeSpan.FromSeconds(900));
        f.Game.CheckBoosters();
        Assert.False(indicator.GetBool(Game.BoosterActiveFlag));
    }

    [Fact]
    public void ABoosterOutsideTheSixChangesNoMultiplierButLightsTheIndicator()
    {
        // None of the six multipliers belongs to this id, yet the indicator answers to it as to
        // the others.
        var odd = new BoosterData("golden_touch", "", "", 60, 5, 1);
        f.Definitions.boosterData.Add(odd);
        odd.Activate();

        f.Game.CheckBoosters();

        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f }, Multipliers());
        Assert.True(f.Game.boosterActive!.GetBool(Game.BoosterActiveFlag));
    }
}
