/*
 * Checks which clip each AudioManager cue plays, when cues stay silent, and how the music follows
 * the player's settings. The constructor places a DataManager and a Game in their static
 * instances, builds a scene holding one manager, steps it so the music is running, and then clears
 * the recorded output. Tests call cues directly or by reflection and read the one-shots and voices
 * that the headless host recorded. Effects show up as one-shots, while the music is a lasting
 * voice.
 */
using System.Reflection;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

using Game = Hobnail.Game;

[Collection(StaticStateCollection.Name)]
public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly DataManager dataManager = new DataManager();
    private readonly Game game = new Game();

    public AudioManagerTests()
    {
        // Order matters: the reset would wipe the two instances if it came after them, and they
        // must be there before the step that starts the manager.
        GameScene.ResetStatics();
        // The manager reads the player's settings and the loading state through these two instances.
        DataManager.instance = dataManager;
        Game.instance = game;
        // Cues are silent unless the game is in play, so without this the tests that expect a
        // sound would fail.
        game.isPlaying = true;
        host = new HeadlessHost(new AudioScene());
        host.Step();
        // Drops what was recorded during start-up, so a test sees only its own sounds. The music
        // voice survives this, and MusicVoice still finds it.
        host.Audio.Clear();
    }

    public void Dispose()
    {
        GameScene.ResetStatics();
        host.Dispose();
    }

    /// <summary>The manager as the game scene holds it: two child sources and the sound bank's clips.</summary>
    private sealed class AudioScene : IScene
    {
        public string Name => "Game";

        public void Build(World world) => AddManager(world);
    }

    /// <summary>
    /// The sources and clips are assigned before the manager joins its node, so it is complete when
    /// it starts. Tests also call this on a running world to add a second manager.
    /// </summary>
    private static AudioManager AddManager(World world)
    {
        var root = world.CreateRoot("AudioManager");
        var manager = new AudioManager();
        manager.musicSource = root.AddChild(new Node("Music")).Add(new AudioSource());
        manager.soundSource = root.AddChild(new Node("Sound")).Add(new AudioSource());
        SoundBank.Shared.AssignTo(manager);
        root.Add(manager);
        return manager;
    }

    private static AudioManager Manager => AudioManager.instance ?? throw new InvalidOperationException("no audio manager");

    private List<string> Played => host.Audio.OneShots.Select(s => s.Clip).ToList();

    /// <summary>
    /// Also asserts that exactly one voice exists, so a second music track or a lost one fails any
    /// test that reads this.
    /// </summary>
    private (AudioClip Clip, bool Loop, float Volume) MusicVoice => Assert.Single(host.Audio.Voices.Values);

    /// <summary>
    /// Collects the public methods that AudioManager itself declares with no parameters and no
    /// result. A cue added later is covered without being listed, but so is any other method of
    /// that shape, and the silence test will invoke it.
    /// </summary>
    private static readonly string[] Cues = typeof(AudioManager)
        .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(m => m.ReturnType == typeof(void) && m.GetParameters().Length == 0)
        .Select(m => m.Name)
        .ToArray();

    /// <summary>
    /// The empty type list picks the overload without parameters. A wrong name gives a null method
    /// and throws, and an exception inside a cue arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Cue(string name) =>
        typeof(AudioManager).GetMethod(name, Type.EmptyTypes)!.Invoke(Manager, null);

    /// <summary>
    /// GetField by name alone finds only public fields, so a clip field made private would break
    /// the cue table at run time, not at compile time.
    /// </summary>
    private static AudioClip? Field(string name) => (AudioClip?)typeof(AudioManager).GetField(name)!.GetValue(Manager);

    /// <summary>
    /// Each row pairs a cue with the field its clip comes from. The names do not always match:
    /// FlySpawn plays flyWings and SettingsClick plays settingsOption.
    /// </summary>
    [Theory]
    [InlineData(nameof(AudioManager.MonsterSpawn), "monsterSpawn")]
    [InlineData(nameof(AudioManager.ShieldImpact), "shieldImpact")]
    [InlineData(nameof(AudioManager.BossImpact), "bossImpact")]
    [InlineData(nameof(AudioManager.ShieldCrush), "shieldCrush")]
    [InlineData(nameof(AudioManager.ChargeStage1), "chargeStage1")]
    [InlineData(nameof(AudioManager.ChargeStage2), "chargeStage2")]
    [InlineData(nameof(AudioManager.ChargeStage3), "chargeStage3")]
    [InlineData(nameof(AudioManager.ChargeEnd), "chargeEnd")]
    [InlineData(nameof(AudioManager.FlySpawn), "flyWings")]
    [InlineData(nameof(AudioManager.FlyCatch), "flyCatch")]
    [InlineData(nameof(AudioManager.FlyChime), "flyChime")]
    [InlineData(nameof(AudioManager.Transmutation), "transmutation")]
    [InlineData(nameof(AudioManager.UnlockMonster), "unlockMonster")]
    [InlineData(nameof(AudioManager.AlUpgrade), "alUpgrade")]
    [InlineData(nameof(AudioManager.AlLevelUp), "alTimeLevelUp")]
    [InlineData(nameof(AudioManager.AlLevelMax), "alTimeMax")]
    [InlineData(nameof(AudioManager.ClickExtend), "clickExtend")]
    [InlineData(nameof(AudioManager.AlInfo), "alInfo")]
    [InlineData(nameof(AudioManager.AlSelectHat), "alSelectHat")]
    [InlineData(nameof(AudioManager.BoosterOpen), "boosterOpen")]
    [InlineData(nameof(AudioManager.BoosterInit), "boosterInit")]
    [InlineData(nameof(AudioManager.AlchemyOpen), "alchemyOpen")]
    [InlineData(nameof(AudioManager.AlchemySelect), "alchemySelect")]
    [InlineData(nameof(AudioManager.AlchemyChoose), "alchemyChoose")]
    [InlineData(nameof(AudioManager.PickboxOpen), "pickboxOpen")]
    [InlineData(nameof(AudioManager.PickboxClose), "pickboxClose")]
    [InlineData(nameof(AudioManager.PickboxShuffle), "pickboxShuffle")]
    [InlineData(nameof(AudioManager.PickboxPlay), "pickboxPlay")]
    [InlineData(nameof(AudioManager.LotteryNoise), "lotteryNoise")]
    [InlineData(nameof(AudioManager.PickboxPick), "pickboxPick")]
    [InlineData(nameof(AudioManager.RewardSound), "rewardSound")]
    [InlineData(nameof(AudioManager.QuestOpen), "questOpen")]
    [InlineData(nameof(AudioManager.QuestClaim), "questClaim")]
    [InlineData(nameof(AudioManager.InAppOpen), "inappOpen")]
    [InlineData(nameof(AudioManager.SettingsOpen), "settingsOpen")]
    [InlineData(nameof(AudioManager.SettingsClick), "settingsOption")]
    [InlineData(nameof(AudioManager.TutorialNext), "tutorialNext")]
    [InlineData(nameof(AudioManager.MenuClose), "menuClose")]
    public void EachCuePlaysItsOwnClipOnceOnTheEffectsSource(string cue, string clipField)
    {
        Cue(cue);

        // Comparing with a one-element array checks both the clip and that it played just once.
        Assert.Equal(new[] { Field(clipField)!.Name }, Played);
        // Effects never touch the music voice.
        Assert.Equal("music", MusicVoice.Clip.Name);
    }

    /// <summary>
    /// Each row breaks one of the three conditions and keeps the other two, so each must be enough
    /// to silence the cues by itself.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]   // sound switched off
    [InlineData(true, false, true)]   // loading screen still up
    [InlineData(true, true, false)]   // no game controller in the scene
    public void NoCuePlaysWhileSoundIsOffOrTheGameIsNotInPlay(bool allowSound, bool isPlaying, bool withGame)
    {
        dataManager.data.allowSound = allowSound;
        game.isPlaying = isPlaying;
        if (!withGame)
            Game.instance = null;

        foreach (var cue in Cues)
            Cue(cue);
        // PlaySound takes a clip and is therefore not among the reflected cues, so it is tried
        // separately.
        Manager.PlaySound(Manager.rewardSound);

        Assert.Empty(Played);
    }

    [Fact]
    public void WithSoundOffTheMusicKeepsItsOwnSetting()
    {
        dataManager.data.allowSound = false;
        dataManager.CheckMusic();

        Manager.BossImpact();

        Assert.Empty(Played);
        Assert.Equal(("music", true, 1f), (MusicVoice.Clip.Name, MusicVoice.Loop, MusicVoice.Volume));
    }

    [Fact]
    public void TogglingMusicMutesAndUnmutesTheSameTrackWithoutRestartingIt()
    {
        // The voice's key is kept so that the end of the test can tell the same voice from a
        // replacement.
        int voice = Assert.Single(host.Audio.Voices.Keys);
        Assert.Equal((1f, true), (host.Audio.Voices[voice].Volume, host.Audio.Voices[voice].Loop));

        dataManager.data.allowMusic = false;
        dataManager.CheckMusic();
        Assert.Equal(0f, host.Audio.Voices[voice].Volume);

        host.StepFrames(10);
        dataManager.data.allowMusic = true;
        dataManager.CheckMusic();

        Assert.Equal(1f, host.Audio.Voices[voice].Volume);
        // Started was emptied in the constructor, so any restart of the track, even under the same
        // key, would show here.
        Assert.Empty(host.Audio.Started);
        Assert.Equal(voice, Assert.Single(host.Audio.Voices.Keys));
    }

    [Fact]
    public void APlayerWithMusicOffStartsMuted()
    {
        // The running manager must go first, or the new one would remove itself as a duplicate.
        // CheckMusic is not called, so the zero volume has to come from the new manager's own
        // start.
        Manager.Node.Destroy();
        dataManager.data.allowMusic = false;
        AddManager(host.World);
        host.Step();

        Assert.Equal(("music", 0f), (MusicVoice.Clip.Name, MusicVoice.Volume));
    }

    // The cue is played before the destroyed wall is counted: the 17th wall of a run finds 16 counted.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(16, 0)]
    [InlineData(17, 1)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    [InlineData(64, 2)]
    [InlineData(65, 3)]
    [InlineData(5000, 3)]
    public void TheWallCrashGrowsWithTheWallsDestroyedInTheRun(int wallsDestroyedRun, int clip)
    {
        // The rows sit on both sides of each step: up to 16 walls gives clip 0, 17 to 32 clip 1,
        // 33 to 64 clip 2, and from 65 on clip 3, where it stays however long the run.
        dataManager.data.wallsDestroyedRun = wallsDestroyedRun;

        Manager.BossCrush();

        Assert.Equal(new[] { "bossCrush" + clip }, Played);
    }

    [Fact]
    public void AMissingCrashClipPlaysNothing()
    {
        // Only index 0 is left, while 40 walls call for index 2. The cue must stay silent and not
        // throw for an index past the end.
        Manager.bossCrush = new AudioClip?[] { Manager.bossCrush[0] };
        dataManager.data.wallsDestroyedRun = 40;

        Manager.BossCrush();

        Assert.Empty(Played);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndAReloadedSceneGetsAFreshOne()
    {
        var first = Manager;
        var copy = AddManager(host.World);
        host.Step();
        // The newcomer gives way and the running manager keeps the static instance.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, AudioManager.instance);

        host.World.ReloadScene();
        host.Step();

        // Unlike a duplicate, a reload takes the old manager down with its scene, so the rebuilt
        // one must be able to claim the instance. The cue below proves that the new manager's
        // sources and clips work.
        Assert.True(first.IsDestroyed);
        Assert.NotNull(AudioManager.instance);
        Assert.NotSame(first, AudioManager.instance);
        Manager.QuestClaim();
        Assert.Equal(new[] { "questClaim" }, Played);
    }
}
