using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.UI;

/// <summary>The settings popup and the help page on the real game scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SettingsTests
{
    private static Settings OpenSettings(GameSceneFixture f)
    {
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        Assert.True(f.Parts.Settings.Node.ActiveInHierarchy);
        return f.Parts.Settings;
    }

    private static Node Control(Settings settings, string name) => settings.Node.Find("Panel/" + name)!;

    /// <summary>What the music actually plays at: the volume of the looping voice.</summary>
    private static float MusicVolume(GameSceneFixture f) => f.Host.Audio.Voices.Values.Single(v => v.Loop).Volume;

    [Fact]
    public void MusicSwitchedOffIsSilentAtOnceAndStaysOffAfterARestart()
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            var settings = OpenSettings(first);
            Assert.True(settings.checkMusic!.ActiveSelf);
            Assert.True(MusicVolume(first) > 0f);

            first.Host.TapNode(Control(settings, "Music"));
            Assert.False(first.Save.allowMusic);
            Assert.False(settings.checkMusic.ActiveSelf);
            Assert.Equal(0f, MusicVolume(first));

            // Twice more: on again, then off; each toggle logs the new state.
            first.Host.TapNode(Control(settings, "Music"));
            Assert.True(settings.checkMusic.ActiveSelf);
            Assert.True(MusicVolume(first) > 0f);
            first.Host.TapNode(Control(settings, "Music"));
            Assert.Equal(new (string, string?, double?)[] { ("settings", "music", 0), ("settings", "music", 1), ("settings", "music", 0) },
                LoggedEvents.Read(first.DataPath, "settings"));
            Assert.True(first.Save.allowSound);
            first.Host.World.NotifyQuit();
        }
        using var second = new GameSceneFixture(folder.path).Start();
        Assert.False(second.Save.allowMusic);
        Assert.Equal(0f, MusicVolume(second));
        Assert.False(OpenSettings(second).checkMusic!.ActiveSelf);
        Assert.True(second.Parts.Settings.checkSound!.ActiveSelf);
    }

    [Fact]
    public void SoundSwitchedOffSilencesTheEffects()
    {
        using var f = new GameSceneFixture().Start();
        int before = f.Host.Audio.OneShots.Count;
        var settings = OpenSettings(f);
        Assert.True(f.Host.Audio.OneShots.Count > before, "the settings opened without their sound");
        f.Host.TapNode(Control(settings, "Sound"));
        Assert.False(f.Save.allowSound);
        Assert.False(settings.checkSound!.ActiveSelf);
        Assert.Equal(("settings", "sound", 0.0), LoggedEvents.Read(f.DataPath, "settings").Single());

        int played = f.Host.Audio.OneShots.Count;
        f.Host.TapNode(Control(settings, "Help"));
        f.Host.PressKey(Key.Escape);
        Assert.Equal(played, f.Host.Audio.OneShots.Count);
        Assert.True(f.Save.allowMusic);
    }

    private const string RatePage = "https://example.org/hobnail/rate";

    private static float Y(Settings settings, string name) => Control(settings, name).Rect!.AnchoredPosition.Y;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRateButtonOpensTheRatingPageAndCountsOnlyAPageThatOpened(bool opens)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), "{ \"rate_url\": \"" + RatePage + "\" }");
        using var f = new GameSceneFixture(folder.path).Start();
        f.Host.Application.OpensUrls = opens;
        var settings = OpenSettings(f);
        Assert.True(Control(settings, "Rate").ActiveSelf);
        Assert.Equal(80f, Y(settings, "Rate"));

        f.Host.TapNode(Control(settings, "Rate"));

        Assert.Equal(new[] { RatePage }, f.Host.Application.OpenedUrls);
        Assert.Equal(opens, f.Save.rateClicked);
        Assert.Equal(opens ? 1 : 0, LoggedEvents.Read(f.DataPath, "rateus").Count);
        // Nothing opened: the button goes and the rows close up, with a line for whoever looks.
        Assert.Equal(opens, Control(settings, "Rate").ActiveSelf);
        Assert.Equal(opens ? -50f : 15f, Y(settings, "Help"));
        Assert.Equal(opens ? 0 : 1, f.Host.Log.ErrorLines.Count(l => l == "The rating page " + RatePage + " could not be opened; the rate button is hidden."));

        // The scene built again (as after an alchemy) does not offer a page that would not open.
        f.Host.World.ReloadScene();
        f.Host.Step();
        Assert.True(f.Host.StepUntil(() => !f.Parts.LoadingScreen.ActiveInHierarchy, 1200), "the scene did not load again");
        Assert.Equal(opens, Control(OpenSettings(f), "Rate").ActiveSelf);
    }

    [Theory]
    [InlineData("{}", false)]
    [InlineData("{ \"rate_url\": \"\" }", false)]
    [InlineData("{ \"rate_url\": \"http://example.org/rate\" }", true)]
    [InlineData("{ \"rate_url\": \"market://details?id=com.ostrel.hobnail\" }", true)]
    [InlineData("{ \"rate_url\": \"javascript:alert(1)\" }", true)]
    [InlineData("{ \"rate_url\": \"file:///etc/passwd\" }", true)]
    [InlineData("{ \"rate_url\": \"https://user:secret@example.org/rate\" }", true)]
    [InlineData("{ \"rate_url\": \"/hobnail/rate\" }", true)]
    [InlineData("{ \"rate_url\": 5 }", true)]
    public void WithoutAnHttpsRatingPageTheRateButtonIsHiddenAndLeavesNoGap(string settingsText, bool complains)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), settingsText);
        using var f = new GameSceneFixture(folder.path).Start();
        var settings = OpenSettings(f);

        Assert.False(Control(settings, "Rate").ActiveSelf);
        // Half a row (65) closer to the middle from each side, and the panel a row (130) shorter.
        Assert.Equal(160f, Y(settings, "Fps"));
        Assert.Equal(15f, Y(settings, "Help"));
        Assert.Equal(-505f, Y(settings, "Accessibility"));
        Assert.Equal(1230f, settings.Node.Find("Panel")!.Rect!.Height);
        settings.ButtonRate();
        Assert.Empty(f.Host.Application.OpenedUrls);
        Assert.False(f.Save.rateClicked);
        Assert.Equal(complains ? 1 : 0, f.Host.Log.ErrorLines.Count(l => l.StartsWith("settings.json: rate_url must be an https address", StringComparison.Ordinal)));
    }

    [Fact]
    public void HelpOpensOverTheSettingsCountsAsReadAndEachClosesWithItsControlAndWithEscape()
    {
        using var f = new GameSceneFixture().Start();
        var settings = OpenSettings(f);
        var help = f.Game.menuHelp!.Node;
        f.Host.TapNode(Control(settings, "Help"));
        Assert.True(help.ActiveInHierarchy);
        // Opening is reading: the help quest's only step is reached.
        Assert.True(f.Save.helpRead);
        Assert.True(f.Game.questNotification!.ActiveSelf);
        Assert.Single(LoggedEvents.Read(f.DataPath, "help"));

        // Esc closes the topmost popup: the help page, then the settings.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(help.ActiveInHierarchy);
        Assert.True(settings.Node.ActiveInHierarchy);
        f.Host.TapNode(Control(settings, "Help"));
        f.Host.TapNode(help.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(help.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(settings.Node.ActiveInHierarchy);

        OpenSettings(f);
        f.Host.TapNode(Control(settings, "Close"));
        f.Host.StepSeconds(0.5);
        Assert.False(settings.Node.ActiveInHierarchy);
        Assert.Equal(2, LoggedEvents.Read(f.DataPath, "popup_settings").Count);
    }

    [Fact]
    public void TheFrameRateCounterIsOffUntilItsSwitchShowsIt()
    {
        using var f = new GameSceneFixture().Start();
        var counter = f.Parts.FpsCounter;
        Assert.False(counter.Node.ActiveInHierarchy);
        var settings = OpenSettings(f);
        Assert.False(settings.checkFps!.ActiveSelf);

        f.Host.TapNode(Control(settings, "Fps"));
        Assert.True(counter.Node.ActiveInHierarchy);
        Assert.True(settings.checkFps.ActiveSelf);
        // The period starts in the frame it is shown; frames of 0.35 s end it with the third
        // frame counted (at 0, 0.35 and 0.70 s): 3 frames / 0.5 s = 6 per second.
        f.Host.StepFrames(2, 0.35f);
        Assert.Equal("FPS: 6", counter.fpsText!.Text);

        f.Host.TapNode(Control(settings, "Fps"));
        Assert.False(counter.Node.ActiveInHierarchy);
        Assert.False(settings.checkFps.ActiveSelf);
    }

    [Fact]
    public void TheFrameRateSwitchIsKeptAcrossRestartsBesideMusicAndSound()
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            var settings = OpenSettings(first);
            first.Host.TapNode(Control(settings, "Fps"));
            first.Host.TapNode(Control(settings, "Sound"));
            Assert.True(first.Parts.FpsCounter.Node.ActiveInHierarchy);
            first.Host.World.NotifyQuit();
        }
        using (var second = new GameSceneFixture(folder.path).Start())
        {
            // Shown from the start, before the settings are opened.
            Assert.True(second.Parts.FpsCounter.Node.ActiveInHierarchy);
            Assert.False(second.Save.allowSound);
            var settings = OpenSettings(second);
            Assert.True(settings.checkFps!.ActiveSelf);
            second.Host.TapNode(Control(settings, "Fps"));
            // Killed rather than closed: the switch was kept when it was pressed.
        }
        using (var third = new GameSceneFixture(folder.path).Start())
        {
            Assert.False(third.Parts.FpsCounter.Node.ActiveInHierarchy);
            Assert.False(OpenSettings(third).checkFps!.ActiveSelf);
        }
        Assert.Contains("\"fps_counter\": false", File.ReadAllText(folder.File(SettingsFile.FileName)));
    }

    [Theory]
    [InlineData("{ \"fps_counter\": \"yes\" }", true)]
    [InlineData("{ \"fps_counter\": 1 }", true)]
    [InlineData("{ \"fps_counter\": true, \"fps_counter\": false }", false)]
    public void AKeptFrameRateSwitchThatIsNotTrueOrFalseLeavesTheCounterHidden(string settingsText, bool complainsOfTheValue)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), settingsText);
        using var f = new GameSceneFixture(folder.path).Start();

        Assert.False(f.Parts.FpsCounter.Node.ActiveInHierarchy);
        var lines = f.Host.Log.ErrorLines.Where(l => l.StartsWith("settings.json", StringComparison.Ordinal)).ToList();
        if (complainsOfTheValue)
            Assert.Contains("settings.json: fps_counter must be true or false; the frame-rate counter stays hidden.", lines);
        else
            Assert.Contains(lines, l => l.StartsWith("settings.json has the member \"fps_counter\" twice in one object;", StringComparison.Ordinal));
        // A wrong value is replaced by the next press; a file that is no sound object is the player's
        // to mend and never written over.
        OpenSettings(f);
        f.Host.TapNode(Control(f.Parts.Settings, "Fps"));
        string after = File.ReadAllText(folder.File(SettingsFile.FileName));
        if (complainsOfTheValue)
            Assert.Contains("\"fps_counter\": true", after);
        else
            Assert.Equal(settingsText, after);
    }
}
