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

    [Fact]
    public void TheRateButtonOpensTheStorePageAndRemembersIt()
    {
        using var f = new GameSceneFixture().Start();
        var settings = OpenSettings(f);
        Assert.False(f.Save.rateClicked);
        f.Host.TapNode(Control(settings, "Rate"));
        Assert.Equal(new[] { "market://details?id=com.ostrel.hobnail" }, f.Host.Application.OpenedUrls);
        Assert.True(f.Save.rateClicked);
        Assert.Single(LoggedEvents.Read(f.DataPath, "rateus"));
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
}
