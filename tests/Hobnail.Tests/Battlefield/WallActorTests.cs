/*
 * Checks the parts of a wall one by one: the regrowth of its shield, its random face, its damage
 * and charge flags, and the particle effect that hides itself. Each test takes the actor from a
 * fresh battlefield fixture, sets its fields directly and steps the host, so the actor's own frame
 * updates produce the result. Monsters are not needed; where the wall must be touched, a bare
 * collider does it.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Battlefield;

using Game = Hobnail.Game;

[Collection(StaticStateCollection.Name)]
public sealed class WallActorTests : IDisposable
{
    private readonly BattlefieldFixture f = new BattlefieldFixture();

    public void Dispose() => f.Dispose();

    private Shield Shield => f.Controller.shield!;

    [Theory]
    [InlineData(5f, 100f, 80f, 2.0, 90f, "90/100")]     // grows by regen x seconds: 80 + 5 x 2
    [InlineData(5f, 100f, 95f, 3.0, 100f, "100/100")]   // and stops exactly at the ceiling
    [InlineData(0f, 100f, 80f, 2.0, 80f, null)]
    [InlineData(-3f, 100f, 80f, 2.0, 80f, null)]
    public void AStandingShieldRegrowsUpToItsCeiling(float regen, float ceiling, float points, double seconds, float expected, string? text)
    {
        Shield.shieldRegen = regen;
        Shield.curMaxShield = ceiling;
        Shield.maxShield = ceiling;
        Shield.shield = points;

        // Without the ceiling the second row would reach 95 + 5 x 3 = 110. A regen of zero or
        // below leaves the 80 points as they are, neither growing nor draining.
        f.Host.StepSeconds(seconds);

        Assert.Equal(expected, Shield.shield, 1);
        Assert.True(Shield.shield <= ceiling);
        // The rows without regrowth pass null, and the label is not checked for them.
        if (text != null)
            Assert.Equal(text, f.Controller.textShield!.Text);
    }

    [Fact]
    public void ABrokenShieldNeverRegrows()
    {
        Shield.shieldRegen = 50f;
        // Ten points more than the shield has. The zero expected at the end also shows that the
        // excess does not leave it negative, and a regen of 50 would have shown up as about 50
        // points after the second.
        f.Controller.DamageShield(Shield.shield + 10f);
        Assert.False(f.Controller.shieldAlive);

        f.Host.StepSeconds(1.0);

        Assert.Equal(0f, Shield.shield);
        Assert.True(Shield.animator!.GetBool(Shield.DestroyedFlag));
    }

    [Fact]
    public void EveryNewWallGetsAFaceWhosePupilsFollowTheEyes()
    {
        // Builds a stand-alone animation whose sprites serve only to be counted, since the test
        // looks at frame numbers and not at pictures.
        static SpriteFrameAnimation Part(int frames)
        {
            var sheet = new Texture(8, 8, "wall");
            var part = new SpriteFrameAnimation();
            for (int i = 0; i < frames; i++)
                part.Sprites.Add(new Sprite("f" + i, sheet, 0, 0, 1, 1));
            return part;
        }
        // The pupil frame expected for each eyes frame. Eyes 3, 5 and 6 share pupil 0 and the
        // other five have one each, so eight eyes use six pupil frames, the number given to both
        // pupils below.
        var pupilFor = new Dictionary<int, int> { [0] = 1, [1] = 2, [2] = 3, [3] = 0, [4] = 4, [5] = 0, [6] = 0, [7] = 5 };
        var boss = f.Controller.boss!;
        boss.spriteBase = Part(3);
        boss.spriteMouth = Part(4);
        boss.spriteBrow = Part(2);
        boss.spriteHand = Part(2);
        boss.spriteEyes = Part(8);
        boss.spritePupil1 = Part(6);
        boss.spritePupil2 = Part(6);

        var eyesSeen = new HashSet<int>();
        // Enough rolls for all eight eyes to turn up, which the count after the loop demands;
        // otherwise part of the table would go untested.
        for (int i = 0; i < 200; i++)
        {
            boss.Randomize();
            int eyes = boss.spriteEyes.Frame;
            eyesSeen.Add(eyes);
            Assert.Equal(pupilFor[eyes], boss.spritePupil1.Frame);
            Assert.Equal(pupilFor[eyes], boss.spritePupil2.Frame);
            Assert.InRange(boss.spriteBase.Frame, 0, 2);
        }
        Assert.Equal(8, eyesSeen.Count);
    }

    [Fact]
    public void TheWallShowsDamageWhileSomethingTouchesIt()
    {
        var boss = f.Controller.boss!;
        var probe = new Node("Probe") { LocalPosition = new System.Numerics.Vector3(BattlefieldFixture.WallX, 0f, 0f) };
        probe.Add(new Collider2D());
        f.Monsters.Parent!.AddChild(probe);
        f.Host.Step();
        Assert.True(boss.animator!.GetBool(Boss.DamageFlag));

        // Moved far from the wall, the probe no longer touches it, and one step is enough for the
        // flag to drop.
        probe.LocalPosition = new System.Numerics.Vector3(-200f, 0f, 0f);
        f.Host.Step();
        Assert.False(boss.animator.GetBool(Boss.DamageFlag));

        boss.ChargeInProgress(true);
        Assert.True(boss.animator.GetBool(Boss.ChargeFlag));
    }

    [Fact]
    public void AParticleEffectHidesItselfWhenItsBurstEnds()
    {
        var node = new Node("Effect");
        node.SetActive(false);
        node.Add(new ParticleBurst { Count = 4, MinLifetime = 0.2f, MaxLifetime = 0.2f });
        var effect = node.Add(new Particle());
        f.Monsters.Parent!.AddChild(node);

        effect.Show();
        Assert.True(node.ActiveSelf);
        f.Host.StepSeconds(0.1);
        effect.Show();   // shown again while playing: starts over
        // The burst lives 0.2 s. Shown at 0 and again at 0.1, it ends at 0.3: still there at 0.25,
        // when the first showing alone would have been over, and hidden at 0.35.
        f.Host.StepSeconds(0.15);
        Assert.True(node.ActiveSelf);
        f.Host.StepSeconds(0.1);
        Assert.False(node.ActiveSelf);
    }
}
