/*
 * Drives the real game scene through its accessibility popup, then checks the save, the world
 * settings and the nodes on screen. Some tests tap their way in through the settings; others write
 * the save fields directly and call Apply, which puts the saved values on the running scene. Tests
 * of persistence start two GameSceneFixture sessions on one TempFolder, and the first calls
 * NotifyQuit before the second starts. The palette is judged by sprite names, where the suffix
 * _safe marks the colour-safe variant, not by pixels.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.UI;

/// <summary>Reduced motion, the colour-safe palette and the text size, chosen in their popup on the
/// real game scene, kept in the save, and what each changes on screen.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class AccessibilityTests
{
    /// <summary>
    /// Goes the way a player would, through the settings, so both popups are open on return and it
    /// takes two presses of Escape to get back to the game. The assertion makes a missed tap fail
    /// here and not later in the calling test.
    /// </summary>
    private static Accessibility OpenAccessibility(GameSceneFixture f)
    {
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.TapNode(f.Parts.Settings.Node.Find("Panel/Accessibility")!);
        var access = f.Parts.Accessibility;
        Assert.True(access.popup!.ActiveInHierarchy);
        return access;
    }

    /// <summary>
    /// The name is that of a node directly under the popup's Panel, such as Motion, Colours or
    /// TextSize.
    /// </summary>
    private static Node Control(Accessibility access, string name) => access.popup!.Find("Panel/" + name)!;

    /// <summary>
    /// Reads the sprite afresh on each call, so calls before and after a choice can be compared.
    /// </summary>
    private static string HealthFill(GameSceneFixture f) => f.Game.fillHealth!.Sprite!.Name;

    /// <summary>
    /// The first session makes the choices and quits; the second proves that they were read back
    /// from the folder.
    /// </summary>
    [Fact]
    public void ChoicesMadeInThePopupApplyAtOnceAndSurviveARestart()
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            var access = OpenAccessibility(first);
            Assert.False(access.checkMotion!.ActiveSelf);
            Assert.False(access.checkColours!.ActiveSelf);
            Assert.Equal("100 %", access.textScaleValue!.Text);
            Assert.Equal("ui_bar_fill_red", HealthFill(first));

            first.Host.TapNode(Control(access, "Motion"));
            first.Host.TapNode(Control(access, "Colours"));
            // Each tap moves one step on, 100 to 125 to 150, so two taps reach the largest size.
            first.Host.TapNode(Control(access, "TextSize"));
            first.Host.TapNode(Control(access, "TextSize"));

            Assert.True(first.Save.reducedMotion && first.Save.safeColours);
            Assert.Equal(150, first.Save.textScale);
            Assert.True(access.checkMotion.ActiveSelf);
            Assert.True(access.checkColours.ActiveSelf);
            Assert.Equal("150 %", access.textScaleValue.Text);
            Assert.True(first.Host.World.ReducedMotion);
            // The save keeps whole percent and the world a factor: 150 / 100 = 1.5.
            Assert.Equal(1.5f, first.Host.World.TextScale);
            Assert.Equal("ui_bar_fill_red_safe", HealthFill(first));
            // One event per tap, in tap order: a switch turned on is logged as 1, the text size as
            // its new percentage. The passing step of 125 must be there too.
            Assert.Equal(new (string, string?, double?)[] { ("accessibility", "motion", 1), ("accessibility", "colours", 1), ("accessibility", "text_scale", 125), ("accessibility", "text_scale", 150) },
                LoggedEvents.Read(first.DataPath, "accessibility"));
            // Must come before the second session starts on the same folder, because that one
            // reads what this one saved.
            first.Host.World.NotifyQuit();
        }
        using var second = new GameSceneFixture(folder.path).Start();
        // Checked before the popup is opened, so the choices must have been applied by the start
        // of the game itself.
        Assert.True(second.Host.World.ReducedMotion);
        Assert.Equal(1.5f, second.Host.World.TextScale);
        Assert.Equal("ui_bar_fill_red_safe", HealthFill(second));
        var again = OpenAccessibility(second);
        Assert.True(again.checkMotion!.ActiveSelf);
        Assert.Equal("150 %", again.textScaleValue!.Text);
        // Music and sound, saved in the same place, are untouched.
        Assert.True(second.Save.allowMusic && second.Save.allowSound);
    }

    [Fact]
    public void TheTextSizeGoesRoundAndThePaletteSwitchesBackAndEscClosesThePopupOverTheSettings()
    {
        using var f = new GameSceneFixture().Start();
        var access = OpenAccessibility(f);
        var seen = new List<string>();
        // Three taps make one full round from 100 %, and the last one has to wrap from 150 back to
        // 100.
        for (int i = 0; i < 3; i++)
        {
            f.Host.TapNode(Control(access, "TextSize"));
            seen.Add(access.textScaleValue!.Text);
        }
        Assert.Equal(new[] { "125 %", "150 %", "100 %" }, seen);
        Assert.Equal(1f, f.Host.World.TextScale);

        f.Host.TapNode(Control(access, "Colours"));
        f.Host.TapNode(Control(access, "Colours"));
        Assert.False(f.Save.safeColours);
        Assert.Equal("ui_bar_fill_red", HealthFill(f));

        // A single Escape may close only the upper popup. Motion is not reduced in this test, so
        // the closing is given half a second before the check.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(access.popup!.ActiveInHierarchy);
        Assert.True(f.Parts.Settings.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// The stored values cover a number between two valid steps, zero, a negative and the largest
    /// int. None is moved to the nearest step: 137 becomes 100, not 125 or 150.
    /// </summary>
    [Theory]
    [InlineData(137)]
    [InlineData(0)]
    [InlineData(-125)]
    [InlineData(int.MaxValue)]
    public void ASavedTextSizeThatIsNotOneOfTheThreeIsReadAs100PercentWithALogLine(int stored)
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            // Written straight into the save, since the popup offers only the three valid sizes.
            first.Save.textScale = stored;
            first.Host.World.NotifyQuit();
        }
        using var second = new GameSceneFixture(folder.path).Start();
        Assert.Equal(100, second.Save.textScale);
        Assert.Equal(1f, second.Host.World.TextScale);
        // Single demands exactly one such line, naming the rejected number, so a repeated report
        // fails as well.
        Assert.Single(second.Host.Log.ErrorLines, l => l.Contains($"The saved text size {stored} % is not 100, 125 or 150 %", StringComparison.Ordinal));
        Assert.Equal("100 %", OpenAccessibility(second).textScaleValue!.Text);
    }

    [Fact]
    public void UnderReducedMotionAPopupIsThereAtOnceAndGoneAtOnce()
    {
        using var f = new GameSceneFixture().Start();
        var settings = f.Parts.Settings.Node;
        var group = settings.GetComponent<AlphaGroup>()!;

        // As a reference: ordinarily the popup fades and grows in.
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        // Read straight after the tap, while the fade is still running; this shows that the same
        // reading further down can tell the two modes apart.
        Assert.True(group.Alpha < 1f);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        Assert.False(settings.ActiveInHierarchy);

        f.Save.reducedMotion = true;
        // Setting the save field alone is not relied on; Apply carries it over to the running
        // scene.
        f.Parts.Accessibility.Apply();
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector3(1f, 1f, 1f), settings.LocalScale);
        f.Host.PressKey(Key.Escape);
        // One step has to be enough here, where the ordinary closing above was given a full
        // second.
        f.Host.Step();
        Assert.False(settings.ActiveInHierarchy);
    }

    [Fact]
    public void UnderReducedMotionAFallingWallBreaksWithoutShakingTheScreen()
    {
        using var f = new GameSceneFixture().Start();
        f.Save.reducedMotion = true;
        f.Parts.Accessibility.Apply();
        var field = f.Parts.Field;
        // Taken before the blow, so that it is the undisturbed position every later distance is
        // measured from.
        var rest = field.LocalPosition;

        f.Game.DamageBoss(4f);
        Assert.True(f.Host.StepUntil(() => f.Game.isExplosion, 10), "the wall did not break");
        float most = 0f;
        // Keeps the largest distance over 20 steps, because a shake that had swung back to rest by
        // the last step would otherwise go unseen.
        for (int i = 0; i < 20; i++)
        {
            f.Host.Step();
            most = Math.Max(most, Vector3.Distance(field.LocalPosition, rest));
        }
        Assert.Equal(0f, most);
        // The fall itself still runs its course: the next wall comes.
        Assert.True(f.Host.StepUntil(() => !f.Game.isExplosion, 240), "the fall never ended");
    }

    [Fact]
    public void UnderReducedMotionARefusedTapSoundsButDoesNotShake()
    {
        using var f = new GameSceneFixture().Start();
        // Marks every tutorial as done, so that none is pending when the cell is tapped.
        f.Save.tutorialDone = f.Definitions.tutorialData.Select(t => t.tutorialId).ToList();
        f.Save.reducedMotion = true;
        f.Parts.Accessibility.Apply();
        var cell = f.Game.productionCells[1];
        // One short of the price, so the tap on the unlock button must be refused.
        f.Save.money = cell.monsterData!.costToUnlock - 1f;
        f.Host.StepFrames(2);
        var unlock = cell.Node.Find("LOCKED/Door/Unlock")!;
        float restX = unlock.Rect!.AnchoredPosition.X;

        f.Host.TapNode(unlock);
        Assert.Equal(1, f.Host.Audio.OneShots.Count(s => s.Clip == "refuse"));
        // Compared exactly and after each step, since a sideways shake could pass through its rest
        // position at any single moment.
        for (int i = 0; i < 12; i++)
        {
            f.Host.Step();
            Assert.Equal(restX, unlock.Rect.AnchoredPosition.X);
        }
    }

    [Fact]
    public void TheColourSafePaletteGivesTheHatCardsTheirSafeBackgrounds()
    {
        using var f = new GameSceneFixture().Start();
        f.Save.tutorialDone = f.Definitions.tutorialData.Select(t => t.tutorialId).ToList();
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(1);
        f.Save.safeColours = true;
        f.Parts.Accessibility.Apply();
        f.Host.TapNode(f.Game.productionCells[0].buttonInfo!.Node);
        f.Host.StepSeconds(1);
        var info = f.Game.monsterInfo!;
        Assert.True(info.Node.ActiveInHierarchy);
        // Only active cards are gathered, and the NotEmpty check keeps the loop below from passing
        // with nothing to look at.
        var cards = info.Node.GetComponentsInChildren<HatCard>(includeInactive: false);
        Assert.NotEmpty(cards);
        foreach (var card in cards)
        {
            // Only the ending is compared, so the cards are free to have different backgrounds.
            Assert.EndsWith("_safe", card.backgroundHat!.Sprite!.Name, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Despite its name, path is matched against the name of the fill's direct parent only.
    /// Inactive bars count too. Names come back distinct and in ordinal order, so a test can
    /// compare the whole array: a single bar left in the ordinary palette adds a name and fails it.
    /// </summary>
    private static string[] FillNames(Node root, string path) =>
        root.GetComponentsInChildren<Image>(includeInactive: true)
            .Where(i => i.Node.Name == "Fill" && i.Sprite != null && i.Sprite.Name.StartsWith("ui_bar_fill", StringComparison.Ordinal) && i.Node.Parent?.Name == path)
            .Select(i => i.Sprite!.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Covers bars that did not exist when the palette was chosen: quest steps made later in the
    /// same session, and production rows made at the next start.
    /// </summary>
    [Fact]
    public void BarsMadeAfterTheChoiceComeInTheSafePaletteTooTheRowsAtTheNextStartAndTheQuestSteps()
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            var access = OpenAccessibility(first);
            first.Host.TapNode(Control(access, "Colours"));
            Assert.True(first.Save.safeColours);
            // Esc closes the choices, then the settings under them.
            first.Host.PressKey(Key.Escape);
            // Each Escape gets a second to finish, so that the quests button is tapped with both
            // popups gone.
            first.Host.StepSeconds(1);
            first.Host.PressKey(Key.Escape);
            first.Host.StepSeconds(1);
            // The quests' step strips are made each time the popup opens.
            first.Host.TapNode(first.Parts.QuestsButton.Node);
            first.Host.StepSeconds(0.5);
            Assert.True(first.Game.quest!.Node.ActiveInHierarchy, "quests closed");
            Assert.Equal(new[] { "ui_bar_fill_gold_safe" }, FillNames(first.Game.quest!.Node, "InProgress"));
            first.Host.World.NotifyQuit();
        }
        // The production rows are made when the game starts, after the choices were put on the scene.
        using var second = new GameSceneFixture(folder.path).Start();
        var cell = second.Game.productionCells[0].Node;
        // The steps of a row use two colours, hence two names, with blue sorted before red.
        Assert.Equal(new[] { "ui_bar_fill_blue_safe", "ui_bar_fill_red_safe" }, FillNames(cell, "Steps"));
        Assert.Equal(new[] { "ui_bar_fill_gold_safe" }, FillNames(cell, "Timer"));
    }
}
