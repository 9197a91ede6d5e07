using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Every sound effect goes through here: game code names a cue, the manager plays its clip once on
/// the effects source while sound is allowed and the game is in play. The music source follows the
/// player's music setting. The cues a player must notice (an unlock, the tour moving on, the fly,
/// the transmutation) lower the music while they ring, so they stand out of it.
/// Lifecycle: awake makes the first manager the instance (a later copy destroys itself); start applies
/// the music setting; each update brings a lowered music back once its cue has rung; destroy
/// releases the instance.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>
    /// Null before the first awake and again after that manager is destroyed, so callers must allow
    /// for null.
    /// </summary>
    public static AudioManager? instance;

    /// <summary>Share of the music's volume left while a cue that must be heard rings.</summary>
    public const float DuckedMusic = 0.3f;
    /// <summary>Seconds the music takes to come back after such a cue.</summary>
    public const float DuckRelease = 0.3f;

    public AudioSource? musicSource;
    /// <summary>
    /// While this is null, PlaySound returns early and every cue is silent.
    /// </summary>
    public AudioSource? soundSource;

    // The one list of the game's clips: the sound bank fills each field by its name.
    public AudioClip? unlockMonster;
    public AudioClip? monsterSpawn;
    public AudioClip? refuse;
    public AudioClip? boosterInit;
    public AudioClip? flyWings;
    public AudioClip? flyCatch;
    public AudioClip? flyChime;
    public AudioClip? shieldImpact;
    public AudioClip? shieldCrush;
    public AudioClip? bossImpact;
    public AudioClip?[] bossCrush = System.Array.Empty<AudioClip?>();
    public AudioClip? chargeClick;
    public AudioClip? chargeStage1;
    public AudioClip? chargeStage2;
    public AudioClip? chargeStage3;
    public AudioClip? chargeEnd;
    public AudioClip? clickExtend;
    public AudioClip? tutorialNext;
    public AudioClip? menuClose;
    public AudioClip? pickboxOpen;
    public AudioClip? pickboxClose;
    public AudioClip? pickboxShuffle;
    public AudioClip? questOpen;
    public AudioClip? questClose;
    public AudioClip? questClaim;
    public AudioClip? inappOpen;
    public AudioClip? inappClose;
    public AudioClip? boosterOpen;
    public AudioClip? boosterClose;
    public AudioClip? settingsOpen;
    public AudioClip? settingsClose;
    public AudioClip? settingsOption;
    public AudioClip? alchemyOpen;
    public AudioClip? alchemyClose;
    public AudioClip? alchemyLoop;
    public AudioClip? alchemySelect;
    public AudioClip? alchemyChoose;
    public AudioClip? alUpgrade;
    public AudioClip? alTimeLevelUp;
    public AudioClip? alTimeMax;
    public AudioClip? alDamageLevelUp;
    public AudioClip? alDamageMax;
    public AudioClip? alInfo;
    public AudioClip? alClose;
    public AudioClip? alSelectHat;
    public AudioClip? monsterChargeHalf;
    public AudioClip? monsterChargeFull;
    public AudioClip?[] monsterSounds = System.Array.Empty<AudioClip?>();
    public AudioClip? lotteryNoise;
    public AudioClip? pickboxPlay;
    public AudioClip? pickboxPick;
    public AudioClip? rewardSound;
    public AudioClip? transmutation;

    // The music source's own volume while it is lowered, and how long the cue has left to ring.
    private float musicVolume;
    private float duckLeft;
    private float releaseLeft;

    protected override void OnAwake()
    {
        // Returning before the assignment keeps the first manager in place; a later copy only
        // destroys its node.
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
    }

    /// <summary>
    /// Without a DataManager this does nothing, and the music source is left as it was.
    /// </summary>
    protected override void OnStart() => DataManager.instance?.CheckMusic();

    protected override void OnUpdate(float frameTime)
    {
        var music = musicSource;
        if (music == null || (duckLeft <= 0f && releaseLeft <= 0f))
            return;
        if (duckLeft > 0f)
        {
            duckLeft -= frameTime;
            if (duckLeft > 0f)
                return;
            releaseLeft = DuckRelease;
        }
        releaseLeft = MathF.Max(0f, releaseLeft - frameTime);
        float back = 1f - releaseLeft / DuckRelease;
        music.Volume = musicVolume * (DuckedMusic + (1f - DuckedMusic) * back);
    }

    protected override void OnDestroyed()
    {
        // A destroyed duplicate also gets here; without this check it would clear the reference to
        // the manager still in use.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void PlaySound(AudioClip? clip) => Play(clip, heard: false, underCover: false);

    /// <param name="underCover">Also while the loading cover shows an alchemy's summary (and only then).</param>
    private void Play(AudioClip? clip, bool heard, bool underCover)
    {
        var manager = DataManager.instance;
        var data = manager?.data;
        if (clip == null || soundSource == null || data == null || !data.allowSound || Game.instance == null
            || (!Game.instance.isPlaying && !(underCover && manager!.isAlchemyReset)))
        {
            return;
        }
        soundSource.PlayOneShot(clip, 1f);
        if (heard)
            LowerMusic(clip.Length);
    }

    // A second cue while the music is low keeps it low for the longer of the two.
    private void LowerMusic(float seconds)
    {
        var music = musicSource;
        if (music == null)
            return;
        if (duckLeft <= 0f && releaseLeft <= 0f)
            musicVolume = music.Volume;
        duckLeft = MathF.Max(duckLeft, seconds);
        releaseLeft = 0f;
        music.Volume = musicVolume * DuckedMusic;
    }

    public void MonsterSpawn() => PlaySound(monsterSpawn);

    public void ShieldImpact() => PlaySound(shieldImpact);

    public void BossImpact() => PlaySound(bossImpact);

    public void ShieldCrush() => PlaySound(shieldCrush);

    public void ChargeStage1() => PlaySound(chargeStage1);

    public void ChargeStage2() => PlaySound(chargeStage2);

    public void ChargeStage3() => PlaySound(chargeStage3);

    public void ChargeEnd() => PlaySound(chargeEnd);

    public void FlySpawn() => PlaySound(flyWings);

    public void FlyCatch() => PlaySound(flyCatch);

    /// <summary>The fly has appeared: a chime to look up for.</summary>
    public void FlyChime() => Play(flyChime, heard: true, underCover: false);

    public void UnlockMonster() => Play(unlockMonster, heard: true, underCover: false);

    public void AlUpgrade() => PlaySound(alUpgrade);

    /// <summary>A tap the game turned down (too few coins).</summary>
    public void Refuse() => PlaySound(refuse);

    /// <summary>
    /// Takes no argument, so every caller gets the same clip, whatever was levelled up.
    /// </summary>
    public void AlLevelUp() => PlaySound(alTimeLevelUp);

    public void AlLevelMax() => PlaySound(alTimeMax);

    public void ClickExtend() => PlaySound(clickExtend);

    public void AlInfo() => PlaySound(alInfo);

    public void AlSelectHat() => PlaySound(alSelectHat);

    public void BoosterOpen() => PlaySound(boosterOpen);

    public void BoosterInit() => PlaySound(boosterInit);

    public void AlchemyOpen() => PlaySound(alchemyOpen);

    public void AlchemySelect() => PlaySound(alchemySelect);

    public void AlchemyChoose() => PlaySound(alchemyChoose);

    public void PickboxOpen() => PlaySound(pickboxOpen);

    public void PickboxClose() => PlaySound(pickboxClose);

    public void PickboxShuffle() => PlaySound(pickboxShuffle);

    public void PickboxPlay() => PlaySound(pickboxPlay);

    public void LotteryNoise() => PlaySound(lotteryNoise);

    public void PickboxPick() => PlaySound(pickboxPick);

    public void RewardSound() => PlaySound(rewardSound);

    public void QuestOpen() => PlaySound(questOpen);

    public void QuestClaim() => PlaySound(questClaim);

    public void InAppOpen() => PlaySound(inappOpen);

    public void SettingsOpen() => PlaySound(settingsOpen);

    public void SettingsClick() => PlaySound(settingsOption);

    public void TutorialNext() => Play(tutorialNext, heard: true, underCover: false);

    /// <summary>The multipliers rising on the cover after an alchemy: the one cue the cover plays,
    /// since the player is watching it and the game is not yet in play.</summary>
    public void Transmutation() => Play(transmutation, heard: true, underCover: true);

    public void MenuClose() => PlaySound(menuClose);

    /// <summary>Bigger walls get bigger crashes: the clip follows the walls destroyed in this run.</summary>
    public void BossCrush() => PlaySound(BossCrushClip(DataManager.instance?.data.wallsDestroyedRun ?? 0));

    /// <summary>
    /// Only looks the clip up and plays nothing, so none of PlaySound's conditions apply here.
    /// </summary>
    public AudioClip? BossCrushClip(int wallsDestroyedRun)
    {
        // The first bound is exclusive and the others inclusive: 16 gives 0, 17 and 32 give 1, 33
        // and 64 give 2, 65 and up give 3.
        int index = wallsDestroyedRun < 17 ? 0 : wallsDestroyedRun <= 32 ? 1 : wallsDestroyedRun <= 64 ? 2 : 3;
        // A short array gives silence instead of its last clip: with two entries, 40 walls lead to
        // index 2 and so to null.
        return index < bossCrush.Length ? bossCrush[index] : null;
    }
}
