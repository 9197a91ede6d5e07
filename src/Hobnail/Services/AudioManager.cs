using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Every sound effect goes through here: game code names a cue, the manager plays its clip once on
/// the effects source while sound is allowed and the game is in play. The music source follows the
/// player's music setting.
/// Lifecycle: awake makes the first manager the instance (a later copy destroys itself); start applies
/// the music setting; destroy releases the instance.
/// </summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance;

    public AudioSource? musicSource;
    public AudioSource? soundSource;

    // The one list of the game's clips: the sound bank fills each field by its name.
    public AudioClip? unlockMonster;
    public AudioClip? monsterSpawn;
    public AudioClip? refuse;
    public AudioClip? boosterInit;
    public AudioClip? flyWings;
    public AudioClip? flyCatch;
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

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnStart() => DataManager.instance?.CheckMusic();

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void PlaySound(AudioClip? clip)
    {
        var data = DataManager.instance?.data;
        if (clip == null || soundSource == null || data == null || !data.allowSound || Game.instance == null || !Game.instance.isPlaying)
        {
            return;
        }
        soundSource.PlayOneShot(clip, 1f);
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

    public void UnlockMonster() => PlaySound(unlockMonster);

    public void AlUpgrade() => PlaySound(alUpgrade);

    /// <summary>A tap the game turned down (too few coins).</summary>
    public void Refuse() => PlaySound(refuse);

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

    public void TutorialNext() => PlaySound(tutorialNext);

    public void MenuClose() => PlaySound(menuClose);

    /// <summary>Bigger walls get bigger crashes: the clip follows the walls destroyed in this run.</summary>
    public void BossCrush() => PlaySound(BossCrushClip(DataManager.instance?.data.wallsDestroyedRun ?? 0));

    public AudioClip? BossCrushClip(int wallsDestroyedRun)
    {
        int index = wallsDestroyedRun < 17 ? 0 : wallsDestroyedRun <= 32 ? 1 : wallsDestroyedRun <= 64 ? 2 : 3;
        return index < bossCrush.Length ? bossCrush[index] : null;
    }
}
