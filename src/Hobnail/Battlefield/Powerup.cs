using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The charge: each tap on the battlefield stops the monsters in the charge zone and fills the bar by
/// 0.2; the bar drains by 1 per second, and when the tapping stops the monsters walk on with a bonus
/// for the time they stood. A charge that reached half the bar runs until the bar is empty. After a
/// release, taps are ignored for a second.
/// It also runs the wall-destroyed sequence, whose steps the background's destruction animation
/// calls as events on this node: <see cref="Explosion"/>, <see cref="SwitchFloor"/>,
/// <see cref="SpawnBoss"/>, <see cref="RestoreExplosion"/>.
/// Lifecycle: each update drains the bar and ends the charge when it can; the cooldown task ends
/// with the node, and disabling the node lifts the cooldown so taps are not refused for good.
/// </summary>
public class Powerup : Behaviour
{
    public const string PressedTrigger = "Pressed";
    public const string ActiveFlag = "Active";
    public const float TapCharge = 0.2f;
    public const float CooldownTime = 1f;

    public float powerupWait = 0.3f;
    public float powerupTotal;
    public float powerupTime;
    public float maxPowerupTotal = 2f;
    public float maxPowerupTime = 4f;
    public bool maxPowerup;
    public int countMonsters;
    public bool cooldown;
    public Animator? animator;
    public Node? monstersContainer;
    public Node? powerup;
    public Animator? animatorPowerup;
    public Image? fillPowerup;
    public Label? textCoins;
    public Floor? floor;
    /// <summary>Dust raised as the floor changes.</summary>
    public Particle? dust;
    public float powerupWaitTimer;
    public bool monstersWaiting;
    public bool powerupMark;
    public bool charge1;
    public bool charge2;
    public bool charge3;
    /// <summary>The tour keeps the empty bar in view while it teaches the charge, so "wait until the
    /// charge is full" points at something.</summary>
    public bool keepShown;
    /// <summary>Taps that charged since the start, so the bar can show each tap's gain.</summary>
    public int countedTaps;

    private readonly WaitSeconds cooldownWait = new WaitSeconds(CooldownTime);

    private static List<Monster>? Monsters => ObjectPooler.instance?.monsters;

    protected override void OnDisabled() => cooldown = false;

    /// <summary>A tap on the battlefield.</summary>
    public void ButtonPowerup()
    {
        if (maxPowerup || cooldown || powerupTime >= maxPowerupTime)
            return;
        StopMonsters();
        if (countMonsters > 0)
        {
            powerupWaitTimer = 0f;
            countedTaps++;
            powerupTotal += TapCharge;
            if (powerupTotal >= maxPowerupTotal)
            {
                powerupTotal = maxPowerupTotal;
                maxPowerup = true;
            }
            float r = powerupTotal / maxPowerupTotal;
            var audio = AudioManager.instance;
            if (!charge1 && r >= 0.3f)
            {
                charge1 = true;
                audio?.ChargeStage1();
            }
            else if (r >= 0.6f && !charge2)
            {
                charge2 = true;
                audio?.ChargeStage2();
            }
            else if (r >= 0.99f && !charge3)
            {
                charge3 = true;
                audio?.ChargeStage3();
            }
        }
        Game.instance?.IncreaseQuestProgress(Game.ClickQuest, 1);
    }

    public void StopMonsters()
    {
        countMonsters = 0;
        monstersWaiting = true;
        var monsters = Monsters;
        if (monsters == null)
            return;
        for (int i = 0; i < monsters.Count; i++)
        {
            if (monsters[i].StopForPowerup())
                countMonsters++;
        }
    }

    public void StartMonsters()
    {
        monstersWaiting = false;
        var monsters = Monsters;
        if (monsters == null)
            return;
        for (int i = 0; i < monsters.Count; i++)
        {
            if (monsters[i].poweruping)
                monsters[i].StartWalking();
        }
    }

    protected override void OnUpdate(float frameTime)
    {
        powerupWaitTimer += frameTime;
        powerupTotal = MathF.Max(powerupTotal - frameTime, 0f);
        float fill = powerupTotal / maxPowerupTotal;
        if (fillPowerup != null)
            fillPowerup.FillAmount = fill;
        if (fill > 0f)
            powerupTime += frameTime;
        powerup?.SetActive(fill > 0f || keepShown);
        if (fill >= 0.5f)
        {
            powerupMark = true;
            animatorPowerup?.SetBool(ActiveFlag, true);
        }

        bool canEnd = powerupWaitTimer >= powerupWait && fill <= (powerupMark ? 0f : 0.5f);
        if (!canEnd)
        {
            animator?.SetTrigger(PressedTrigger);
            return;
        }

        animatorPowerup?.SetBool(ActiveFlag, false);
        bool released = false;
        if (monstersWaiting)
        {
            StartMonsters();
            released = true;
            if (countMonsters > 0)
            {
                AudioManager.instance?.ChargeEnd();
                if (powerupMark)
                    AnalyticsManager.instance?.LogEvent("monster", "charge", countMonsters);
            }
        }
        maxPowerup = false;
        powerupMark = false;
        charge1 = false;
        charge2 = false;
        charge3 = false;
        powerupTime = 0f;
        if (released)
        {
            cooldown = true;
            StartTask(CoolDownTimer());
        }
    }

    public IEnumerator CoolDownTimer()
    {
        yield return cooldownWait;
        cooldown = false;
    }

    // ---- the wall-destroyed sequence ----

    /// <summary>The wall bursts: its reward is paid and shown, and the monsters scatter.</summary>
    public void Explosion()
    {
        var game = Game.instance;
        if (game == null)
            return;
        game.isExplosion = true;
        game.HideBossProgress();
        game.boss?.Break();
        float reward = game.GetBossReward(true);
        if (textCoins != null)
            textCoins.Text = Misc.toMoney(reward);
        game.wallet?.AwardMoney(reward, false);
        var monsters = Monsters;
        if (monsters == null)
            return;
        GameRandom.Of(World).BeginScatter();
        for (int i = 0; i < monsters.Count; i++)
            monsters[i].Explosion();
    }

    public void SwitchFloor()
    {
        floor?.SwitchFloor();
        dust?.Show();
    }

    public void SpawnBoss() => Game.instance?.SpawnBoss();

    /// <summary>The explosion is over: the monsters go back to rows and walk on.</summary>
    public void RestoreExplosion()
    {
        var game = Game.instance;
        if (game != null)
            game.isExplosion = false;
        var monsters = Monsters;
        if (monsters == null)
            return;
        for (int i = 0; i < monsters.Count; i++)
            monsters[i].RestoreExplosion();
    }
}
