/*
 * Checks how taps hold monsters in the charge zone, fill the bar, play cues and earn speed and
 * damage, and how early tutorial steps hold a monster there. Tests call ButtonPowerup directly,
 * advance the host by frames or seconds, and then read the monster, the charge and the save. The
 * fixture relies on static instances, so both classes join one xUnit collection, whose tests run
 * one after another. The tutorial tests build the fixture themselves, since each needs its own
 * tutorial in the scene.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Battlefield;

[Collection(StaticStateCollection.Name)]
public sealed class ChargeTests : IDisposable
{
    private readonly BattlefieldFixture f = new BattlefieldFixture();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read from the save on each use, so every assertion sees the current count.
    /// </summary>
    private int Charged => f.Game.Save.monstersCharged;

    [Fact]
    public void TwoTapsStopAMonsterTheThirdChargesItAndEachTapOnItWalkingCountsAgain()
    {
        var monster = f.SpawnIntoChargeZone();
        var animator = monster.animator!;

        // The first taps only stop the monster; "charged" and the save's counter must stay
        // untouched until the third.
        f.Powerup.ButtonPowerup();
        f.Powerup.ButtonPowerup();
        Assert.True(monster.poweruping);
        Assert.False(monster.moving);
        Assert.False(animator.GetBool(Monster.RunFlag));
        Assert.False(monster.charged);
        Assert.False(animator.GetBool(Monster.ChargeFlag));
        Assert.Equal(0, Charged);

        f.Powerup.ButtonPowerup();
        Assert.True(monster.charged);
        Assert.True(animator.GetBool(Monster.ChargeFlag));
        Assert.Equal(1, Charged);
        Assert.Equal(1, f.Powerup.countMonsters);

        // Standing and charged: later taps still count it as standing, without counting the charge again.
        f.Powerup.ButtonPowerup();
        // A direct call, not a tap, so clickCounter does not move. After it and the fourth tap
        // powerupTimes is still 3: a charged monster's taps are no longer counted there.
        Assert.True(monster.StopForPowerup());
        Assert.Equal(3, monster.powerupTimes);
        Assert.Equal(1, Charged);

        // Released, it walks on charged; each tap that reaches it outside the zone counts it again.
        Assert.True(f.Host.StepUntil(() => monster.moving, 600));
        Assert.True(f.Host.StepUntil(() => !monster.InChargeZone, 600));
        // Taps during the rest are ignored, so the rest has to pass before the next tap can count.
        f.Host.StepUntil(() => !f.Powerup.cooldown, 600);
        f.Powerup.ButtonPowerup();
        Assert.False(monster.poweruping);
        Assert.True(monster.charged);
        Assert.Equal(2, Charged);
        f.Powerup.ButtonPowerup();
        Assert.Equal(3, Charged);
        // Four taps while it stood and two while it walked.
        Assert.Equal(6, f.Game.Save.clickCounter);
    }

    [Fact]
    public void MonstersOutsideTheZoneAreNotStoppedAndATapWithNoneInItStillCounts()
    {
        var walking = f.Spawn();
        Assert.False(walking.InChargeZone);

        f.Powerup.ButtonPowerup();

        Assert.Equal(0, f.Powerup.countMonsters);
        Assert.True(walking.moving);
        Assert.Equal(0, walking.powerupTimes);
        // A tap that finds no monster in the zone adds nothing to the bar, though the save counts
        // it as a click.
        Assert.Equal(0f, f.Powerup.powerupTotal);
        Assert.Equal(1, f.Game.Save.clickCounter);
        // The open series ends 0.3 s later with no cue, then taps rest for a second.
        f.Host.StepSeconds(0.35);
        Assert.True(f.Powerup.cooldown);
        Assert.DoesNotContain(nameof(AudioManager.ChargeEnd), f.Cues);
        f.Powerup.ButtonPowerup();
        Assert.Equal(1, f.Game.Save.clickCounter);
        // 1.35 s have now passed since the first tap, just over the 0.3 s wait plus the one second
        // of rest.
        f.Host.StepSeconds(1.0);
        Assert.False(f.Powerup.cooldown);
    }

    [Fact]
    public void StageCuesPlayOncePerChargeAndAtMostOnePerTap()
    {
        f.SpawnIntoChargeZone();
        var cuesAfterTap = new List<string>();
        for (int tap = 1; tap <= 12; tap++)
        {
            // Clearing before each tap keeps only that tap's cues. Two cues from one tap would
            // join as "A,B" and fail the comparison.
            f.Audio.Clear();
            f.Powerup.ButtonPowerup();
            cuesAfterTap.Add(string.Join(",", f.Cues));
        }

        // 0.2 per tap out of 2: r reaches 0.3 on the third tap, 0.6 on the sixth, 1 on the tenth,
        // where the bar is full and further taps are not taken.
        Assert.Equal(new[] { "", "", "ChargeStage1", "", "", "ChargeStage2", "", "", "", "ChargeStage3", "", "" }, cuesAfterTap);
        Assert.True(f.Powerup.maxPowerup);
        Assert.Equal(2f, f.Powerup.powerupTotal);
        // Twelve taps were made, but the last two met a full bar and are not counted.
        Assert.Equal(10, f.Game.Save.clickCounter);
    }

    [Fact]
    public void AChargeThatReachedHalfRunsUntilTheBarIsEmptyAndLogsTheStandingMonsters()
    {
        var monster = f.SpawnIntoChargeZone();
        for (int tap = 0; tap < 6; tap++)
            f.Powerup.ButtonPowerup();   // 1.2 of 2: past half
        f.Host.Step();
        Assert.True(f.Powerup.powerupMark);
        Assert.True(f.Powerup.animatorPowerup!.GetBool(Powerup.ActiveFlag));
        Assert.True(f.Powerup.powerup!.ActiveSelf);

        // Below half the charge still holds: it ends only when the bar has drained completely.
        f.Host.StepSeconds(1.0);
        // The bar drains by about 1 a second, so of the 1.2 about 0.2 is left here, well under
        // half, and the monster must still stand. The rest is gone within the next 30 frames.
        Assert.True(monster.poweruping);
        Assert.True(f.Host.StepUntil(() => !monster.poweruping, 30));
        Assert.Equal(0f, f.Powerup.powerupTotal);
        Assert.False(f.Powerup.powerup.ActiveSelf);
        Assert.False(f.Powerup.animatorPowerup.GetBool(Powerup.ActiveFlag));
        Assert.Contains(nameof(AudioManager.ChargeEnd), f.Cues);
        Assert.Contains("\"monster\"", File.ReadAllText(Path.Combine(f.Game.DataFolder, AnalyticsManager.FileName)));
        // Stood about 1.2 s: walks 2.2 times as fast and hits 1.2 times as hard.
        Assert.Equal(2.2f, monster.speedBonus, 1);
        Assert.Equal(1.2f, monster.damageBonus, 1);
    }

    [Fact]
    public void OneTapReleasesTheMonstersThreeTenthsOfASecondLater()
    {
        var monster = f.SpawnIntoChargeZone();

        f.Powerup.ButtonPowerup();
        int frames = 0;
        while (monster.poweruping && frames < 60)
        {
            f.Host.Step();
            frames++;
        }

        // 0.3 s at 60 frames a second is 18 frames; one more is allowed for rounding in the summed
        // frame times.
        Assert.InRange(frames, 18, 19);
        Assert.True(monster.moving);
        // Standing 0.3 s adds 0.3 to the speed factor of 1, while damage stays at 1 because the
        // monster stood for less than a second.
        Assert.Equal(1.3f, monster.speedBonus, 1);
        Assert.Equal(1f, monster.damageBonus);
        Assert.Equal(monster.speedBonus, monster.animator!.Speed);
        Assert.Contains(nameof(AudioManager.ChargeEnd), f.Cues);
        Assert.True(f.Powerup.cooldown);
    }

    [Fact]
    public void TapsAfterFourSecondsOfChargeAreIgnoredEvenWithTheBarNotFull()
    {
        var monster = f.SpawnIntoChargeZone();
        // Five taps a second hold the bar just above half: it neither fills nor drains.
        while (f.Powerup.powerupTime < f.Powerup.maxPowerupTime)
        {
            // Each round tops the bar up to at least 1.1: six taps make 1.2 in the first, and 0.2
            // s later about 1.0 is left, so one tap is enough from then on. The cap of six ends
            // the loop even if a tap is not taken.
            for (int tap = 0; tap < 6 && f.Powerup.powerupTotal < 1.1f; tap++)
                f.Powerup.ButtonPowerup();
            f.Host.StepSeconds(0.2);
        }
        float total = f.Powerup.powerupTotal;
        Assert.False(f.Powerup.maxPowerup);
        Assert.True(monster.poweruping);

        f.Powerup.ButtonPowerup();

        // No frame passes between the two readings, so exact equality holds unless the tap itself
        // added something.
        Assert.Equal(total, f.Powerup.powerupTotal);
    }

    /// <summary>
    /// The speed factor is 1 plus the seconds stood, and the damage factor is the seconds stood
    /// once they exceed 1; both stop growing at 2 s. So 1.5 s gives 2.5 and 1.5, and 5 s gives 3
    /// and 2.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.5f, 1f)]
    [InlineData(1.0, 2f, 1f)]     // exactly 1 s gives no damage bonus yet
    [InlineData(1.5, 2.5f, 1.5f)]
    [InlineData(5.0, 3f, 2f)]     // the standing time stops at 2 s
    public void StandingLongerGivesMoreSpeedAndFromOneSecondMoreDamage(double seconds, float speedBonus, float damageBonus)
    {
        var monster = f.SpawnIntoChargeZone();
        // Stopping the monster directly starts no charge series, so nothing releases it before
        // StartWalking and the test alone sets the standing time.
        Assert.True(monster.StopForPowerup());
        f.Host.StepSeconds(seconds);
        float x = BattlefieldFixture.X(monster);

        monster.StartWalking();
        f.Host.StepSeconds(0.5);

        Assert.Equal(speedBonus, monster.speedBonus, 2);
        Assert.Equal(damageBonus, monster.damageBonus, 2);
        // The timer is back at zero, so a later stop starts counting afresh.
        Assert.Equal(0f, monster.powerupTimer);
        // For the first case 0.5 s * 30 * 1.5 = 22.5 units.
        Assert.Equal(0.5f * BattlefieldFixture.MonsterSpeed * speedBonus, BattlefieldFixture.X(monster) - x, 0.3f);
    }

    [Fact]
    public void AThunderSpeedBoosterSpeedsEveryMonsterUp()
    {
        var monster = f.Spawn();
        RunningBoosters.Run("thunder_speed", 2f);
        float x = BattlefieldFixture.X(monster);

        f.Host.StepSeconds(0.5);

        // 0.5 s * 30 * 2 = 30 units, for a monster that was never charged.
        Assert.Equal(0.5f * BattlefieldFixture.MonsterSpeed * 2f, BattlefieldFixture.X(monster) - x, 0.1f);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class TutorialHoldTests
{
    /// <summary>
    /// Counts the calls and does nothing else, so the step a test sets stays in place until the
    /// test changes it.
    /// </summary>
    private sealed class RecordingTutorial : Tutorial
    {
        public int asked;
        public int finished;

        public override void CheckForNextStep(TutorialGroupType group)
        {
            // Calls for other groups, or before the game has loaded, are left out of the count.
            if (group == TutorialGroupType.Game && Hobnail.Game.instance?.isLoaded == true)
                asked++;
        }

        public override void FinishTutorial() => finished++;
    }

    /// <summary>
    /// The tests tell steps apart by id alone; the other values are the same for all.
    /// </summary>
    private static TutorialData Step(int id) =>
        new TutorialData(id, 0, default, default, TutorialGroupType.Game, "", "tap", "");

    /// <summary>
    /// Steps 11 and 12 both hold the monster, but only 11 also asks for the next step. Step 14 does
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(11, true, true)]
    [InlineData(12, true, false)]
    [InlineData(14, false, false)]
    public void EarlyTutorialStepsHoldUnchargedMonstersInTheZone(int stepId, bool held, bool asks)
    {
        var tutorial = new RecordingTutorial();
        using var f = new BattlefieldFixture(() => tutorial);
        // The mode and step are set after the fixture has started the scene, and the count is
        // cleared last, so nothing from the start-up is measured.
        tutorial.gameTutorialMode = true;
        tutorial.curStep = Step(stepId);
        tutorial.asked = 0;
        var monster = f.SpawnIntoChargeZone();
        float x = BattlefieldFixture.X(monster);

        f.Host.StepFrames(10);

        // A held monster is not moved at all, so its position can be compared exactly.
        Assert.Equal(held, BattlefieldFixture.X(monster) == x);
        // Ten frames give exactly ten questions, so the walk to the zone must not have asked any.
        Assert.Equal(asks ? 10 : 0, tutorial.asked);
    }

    [Fact]
    public void AChargedMonsterWalksOnAndItsHitFinishesTheChargingStep()
    {
        var tutorial = new RecordingTutorial();
        using var f = new BattlefieldFixture(() => tutorial, wallsDestroyed: 0);
        tutorial.gameTutorialMode = true;
        tutorial.curStep = Step(11);
        var monster = f.SpawnIntoChargeZone();
        for (int tap = 0; tap < 3; tap++)
            f.Powerup.ButtonPowerup();
        Assert.True(monster.charged);
        // The monster is charged under step 11, and the step is then switched to 13, the one its
        // hit has to finish.
        tutorial.curStep = Step(13);

        Assert.True(f.Host.StepUntil(() => monster.dead, 600), "the charged monster was held");

        // Exactly one call: the hit must not finish the tutorial twice.
        Assert.Equal(1, tutorial.finished);
    }
}
