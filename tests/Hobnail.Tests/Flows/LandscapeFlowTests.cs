using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>A landscape window lays the battlefield and the production line side by side, both readable.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LandscapeFlowTests
{
    private static (Vector2 Min, Vector2 Max) ScreenRect(Node node)
    {
        var (min, max) = node.Rect!.LocalRect;
        var a = UiSpace.LocalToScreen(node, min);
        var b = UiSpace.LocalToScreen(node, max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void At1280x720TheFieldAndTheRowsSitSideBySideAtAReadableSizeAndTheRowsStillWork()
    {
        using var f = new GameSceneFixture(width: 1280, height: 720).Start();
        f.Host.StepFrames(2);
        var (fieldMin, fieldMax) = ScreenRect(f.Parts.Battlefield);
        var (lineMin, lineMax) = ScreenRect(f.Parts.ProductionLine.Node);
        // Left and right halves of the window: the field ends where the rows begin (x 640).
        Assert.Equal(640f, fieldMax.X, 1f);
        Assert.Equal(640f, lineMin.X, 1f);
        Assert.True(lineMax.Y - lineMin.Y > 600f, $"the rows are {lineMax.Y - lineMin.Y} px tall");
        Assert.True(fieldMax.Y <= 720f && fieldMin.Y >= 0f);

        // 2160 x 1130 units in 1280 x 720: the width rules, 1280 / 2160 = 0.593, so 40-unit text draws
        // at 23.7 px (a portrait canvas in the same window: 720 / 1920 = 0.375, 15 px).
        var list = new DrawList();
        new SceneRenderer().Build(f.Host.World, list);
        var unlock = list.Commands.ToArray().First(c => c.Kind == DrawKind.Text && c.Text == "Unlock");
        Assert.Equal(23.7f, unlock.Size, 0.1f);

        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        Assert.True(cell.isActive);
    }

    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    [Fact]
    public void At1280x720TheTourSpeaksOnScreenAndItsShadeHoldsBackTapsAcrossTheWholeWindow()
    {
        using var f = new GameSceneFixture(tutorial: true, width: 1280, height: 720).Start();
        var tour = f.Parts.Tutorial;
        var window = (Vector2.Zero, new Vector2(1280, 720));
        var speech = ScreenRect(tour.containerTutorial!);
        Assert.True(Inside(speech, window), $"the speech box lies at {speech}");
        // Scaled as the popups are, the portrait screen fitted to the window's height: 1040 units wide,
        // 1040 x 720 / 1920 = 390 px.
        Assert.Equal(390f, speech.Max.X - speech.Min.X, 2f);

        // Three talks, then the spotlight on Dovov's unlock button at the right edge of the window.
        for (int i = 0; i < 3; i++)
            f.Host.Tap(new Vector2(300, 450));
        Assert.Equal(4, tour.curStep?.tutorialId);
        f.Host.StepFrames(3);
        var unlock = f.Game.productionCells[0].Node.Find(Hobnail.Tutorial.UnlockPath)!;
        Assert.True(Vector2.Distance(UiSpace.ScreenCentre(tour.tutorialMask!.Node), UiSpace.ScreenCentre(unlock)) < 2f);
        // The quests button at the far left, a window's width from the hole, is shaded too.
        f.Host.TapNode(f.Parts.QuestsButton.Node);
        Assert.False(f.Game.quest!.Node.ActiveInHierarchy, "a tap far from the spotlight opened the quests");
        Assert.Equal(4, tour.curStep?.tutorialId);
        f.Host.TapNode(unlock);
        Assert.True(f.Game.productionCells[0].isActive);

        // The indicators follow the field and the line to their places.
        var mask = tour.tutorialMask!;
        Assert.True(Inside(ScreenRect(mask.tapIndicatorSquare!), ScreenRect(f.Parts.Battlefield)), "the charge band's hand is off the battlefield");
        Assert.True(Inside(ScreenRect(mask.tapIndicatorScroll!), ScreenRect(f.Parts.ProductionLine.Node)), "the scroll hand is off the production line");
    }

    [Fact]
    public void At1280x720TheChargeStepsBandSpansTheBattlefieldAndNotTheRowsBesideIt()
    {
        using var f = new GameSceneFixture(tutorial: true, width: 1280, height: 720).Start();
        var tour = f.Parts.Tutorial;
        void TapAnywhere() => f.Host.Tap(new Vector2(300, 450));
        for (int i = 0; i < 3; i++)
            TapAnywhere();
        f.Host.StepFrames(3);
        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.UnlockPath)!);
        TapAnywhere();
        f.Host.StepSeconds(2);
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.TimeUpgradePath)!);
        TapAnywhere();
        TapAnywhere();
        f.Host.StepSeconds(2);
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.DamageUpgradePath)!);
        TapAnywhere();
        TapAnywhere();
        Assert.True(f.Host.StepUntil(() => tour.Node.ActiveSelf, 60 * 120), "no monster reached the charge zone");
        f.Host.StepFrames(2);
        TapAnywhere();
        f.Host.StepFrames(3);
        Assert.Equal(13, tour.curStep?.tutorialId);

        // The field is the left half of the window, x 0 to 640.
        var band = ScreenRect(tour.tutorialMask!.Node);
        Assert.Equal(0f, band.Min.X, 1f);
        Assert.Equal(640f, band.Max.X, 1f);
        // A tap on the rows beside the band is held back; one in the band charges.
        int taps = f.Save.clickCounter;
        f.Host.Tap(new Vector2(960, (band.Min.Y + band.Max.Y) * 0.5f));
        Assert.Equal(taps, f.Save.clickCounter);
        f.Host.Tap(new Vector2(320, (band.Min.Y + band.Max.Y) * 0.5f));
        Assert.Equal(taps + 1, f.Save.clickCounter);
    }

    [Fact]
    public void TurningThePortraitWindowBackRestoresThePortraitLayout()
    {
        using var f = new GameSceneFixture().Start();
        var before = f.Parts.Battlefield.Rect!.AnchoredPosition;
        f.Host.World.ScreenWidth = 1280;
        f.Host.World.ScreenHeight = 720;
        f.Host.StepFrames(2);
        Assert.NotEqual(before, f.Parts.Battlefield.Rect.AnchoredPosition);
        f.Host.World.ScreenWidth = 540;
        f.Host.World.ScreenHeight = 960;
        f.Host.StepFrames(2);
        Assert.Equal(before, f.Parts.Battlefield.Rect.AnchoredPosition);
        Assert.Equal(1920f, f.Host.World.Roots.Select(r => r.GetComponent<Canvas>()).First(c => c != null)!.ReferenceHeight);
    }

    private const string Backend = "https://backend.test/";

    private static bool Covers((Vector2 Min, Vector2 Max) shade, int width, int height) =>
        shade.Min.X <= 0.5f && shade.Min.Y <= 0.5f && shade.Max.X >= width - 0.5f && shade.Max.Y >= height - 0.5f;

    // The popup's shade over the whole window, its panel inside it.
    private static void AssertFits(Node shade, int width, int height)
    {
        Assert.True(shade.ActiveInHierarchy, shade.Name + " is not open");
        var window = (Vector2.Zero, new Vector2(width, height));
        Assert.True(Covers(ScreenRect(shade), width, height), $"{shade.Name}'s shade lies at {ScreenRect(shade)} in {width} x {height}");
        var panel = ScreenRect(shade.Find("Panel")!);
        Assert.True(Inside(panel, window), $"{shade.Name}'s panel lies at {panel} in {width} x {height}");
    }

    [Theory]
    [InlineData(1280, 720, 285f)]
    [InlineData(1920, 1080, 427.5f)]
    [InlineData(900, 1000, 395.8f)]
    [InlineData(360, 640, 253.3f)]
    public void EveryOverlayCoversTheWholeWindowAndEveryPopupFitsItScaledToItsHeight(int width, int height, float welcomePx)
    {
        var http = new FakeHttp(url => url.StartsWith(Backend + "ads.php", StringComparison.Ordinal)
            ? (false, """[{"network":"unityads","ad_id":"9","settings":{"game_id":"g"}}]""")
            : url.StartsWith(Backend + "ad.php", StringComparison.Ordinal) ? (false, "ok") : (true, null));
        using var f = new GameSceneFixture(http: http, backendUrl: Backend, width: width, height: height).Start();
        ((FirstSponsorNetwork)AdController.instance!.firstNetwork!).fillRate = 1f;
        f.Host.StepSeconds(2);
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(1);
        var popups = f.Parts.Popups.ToDictionary(p => p.Popup.Name, p => p.Popup);

        f.Host.World.NotifyFocus(false);
        f.Host.World.NotifyPause(true);
        f.Host.Clock.Jump(TimeSpan.FromHours(1));
        f.Host.World.NotifyPause(false);
        f.Host.World.NotifyFocus(true);
        f.Host.StepSeconds(1);
        var welcome = popups["WelcomeBack"];
        AssertFits(welcome, width, height);
        // 760 units tall, the portrait screen's 1920 fitted to the window: 760 / 1920 of its height,
        // or of 16/9 of its width where that is less.
        var panel = ScreenRect(welcome.Find("Panel")!);
        Assert.Equal(welcomePx, panel.Max.Y - panel.Min.Y, 0.5f);

        // The sponsor break: its shade, heading, Skip and note all in the window, and Skip takes a click there.
        f.Host.TapNode(f.Game.welcomeBack!.buttonAd!);
        var breakShade = f.Parts.SponsorBreak.overlay!;
        Assert.True(f.Parts.SponsorBreak.IsPlaying);
        Assert.True(Covers(ScreenRect(breakShade), width, height), $"the break lies at {ScreenRect(breakShade)}");
        var window = (Vector2.Zero, new Vector2(width, height));
        foreach (var part in new[] { "Heading", "Card", "Countdown", "Skip", "SkipNote" })
        {
            Assert.True(Inside(ScreenRect(breakShade.Find(part)!), window), $"the break's {part} lies at {ScreenRect(breakShade.Find(part)!)}");
        }
        f.Host.StepSeconds(1);
        f.Host.Tap(UiSpace.ScreenCentre(breakShade.Find("Skip")!));
        f.Host.StepFrames(2);
        Assert.False(f.Parts.SponsorBreak.IsPlaying, "Skip did not end the break");
        Assert.False(f.Game.welcomeBack.paid);

        // The loading cover, shown again after an alchemy with its button under the multipliers.
        var cover = f.Parts.LoadingScreen;
        Assert.True(Covers(ScreenRect(cover), width, height), $"the loading cover lies at {ScreenRect(cover)}");
        foreach (var part in new[] { "Title", "AlchemyStats", "Okay" })
        {
            Assert.True(Inside(ScreenRect(cover.Find(part)!), window), $"the cover's {part} lies at {ScreenRect(cover.Find(part)!)}");
        }

        f.Host.TapNode(welcome.Find("Panel/Collect")!);
        f.Host.StepSeconds(1);
        AssertFits(popups["RewardPopup"], width, height);
        f.Host.TapNode(popups["RewardPopup"].Find("Panel/Ok")!);
        f.Host.StepSeconds(2);

        f.Host.TapNode(f.Parts.QuestsButton.Node);
        f.Host.StepSeconds(1);
        AssertFits(popups["Quests"], width, height);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1.5);
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.StepSeconds(1);
        AssertFits(popups["Settings"], width, height);
    }
}
