using System.Collections;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A battlefield monster: walks from the left edge to the wall, may stop in the charge zone while the
/// player taps, hits the shield or the wall, pays its coins, fades out and goes back to the pool.
/// Positions are in the monsters container's units, x growing towards the wall: placed through the
/// anchored position, moved through the local position (the container keeps both equal).
/// Monsters sit on their own collision layer and do not touch each other.
/// Lifecycle: awake puts its collider on the monsters' layer; enable starts walking (the template
/// puts its animator before this behaviour, so the animator's reset on enable comes first); each
/// update walks, holds for the tutorial or, during an explosion, flies to its scatter point; a
/// trigger contact is the hit; the hit animation's end calls <see cref="Sleep"/>, which fades it out,
/// parks it off screen for 1.5 s and deactivates it.
/// </summary>
public class Monster : Behaviour
{
    public const string RunFlag = "run";
    public const string HitFlag = "hit";
    public const string ChargeFlag = "charge";
    public const string ShieldTag = "Shield";
    public const string BossTag = "Boss";
    public const string CoinsIndicatorTag = "CoinsIndicator";
    /// <summary>The collision layer of every battlefield monster.</summary>
    public const int MonsterLayer = 8;
    public const float MaxPowerupTimer = 2f;
    public const float ExplosionSpeed = 150f;
    public const float FadeTime = 0.15f;
    public const float ParkTime = 1.5f;
    public static readonly Vector2 ParkPosition = new Vector2(-100f, -100f);

    public MonsterData? monsterData;
    public float speed = 1f;
    public RectTransform? rt;
    public Animator? animator;
    public SkinnedMeshCombiner? combiner;
    public SpriteFrameAnimation? hat;
    public bool moving;
    public bool dead;
    public bool poweruping;
    public int powerupTimes;
    public bool charged;
    public bool offscreen;
    public float powerupTimer;
    public float speedBonus = 1f;
    public float damageBonus = 1f;
    public float minChargeX = -40f;
    public float maxChargeX = -25f;
    public Vector2 randomStart;

    // This monster's place among its type's: the n-th monster of a type always enters at the same point.
    private int serial;

    private readonly WaitSeconds parkWait = new WaitSeconds(ParkTime);

    /// <summary>The charge zone holds the monster's current x (bounds excluded).</summary>
    public bool InChargeZone
    {
        get
        {
            float x = Node.LocalPosition.X;
            return minChargeX < x && x < maxChargeX;
        }
    }

    protected override void OnAwake()
    {
        rt ??= Node.Rect;
        var collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.CollisionLayer = MonsterLayer;
            collider.Mask &= ~(1u << MonsterLayer);
        }
    }

    protected override void OnEnabled() => StartWalking();

    /// <summary>Places the monster at the entry, wakes it and, if it must wear another hat, starts
    /// rebuilding its drawing with that hat. Without a hat the one shown stays.</summary>
    public void Setup(MonsterData monsterData, HatData? hat)
    {
        this.monsterData = monsterData;
        serial = GameRandom.Of(World).NextSerial(monsterData.id);
        GetRandomXY(false);
        SetAnchored(randomStart);
        Node.SetActive(true);
        if (hat != null && this.hat != null && this.hat.Frame != hat.hatSpriteId)
            combiner?.StartRecombining(hat.hatSpriteId);
        AudioManager.instance?.MonsterSpawn();
    }

    /// <summary>Walks on, faster and harder the longer it stood for the power-up.</summary>
    public void StartWalking()
    {
        if (!Node.ActiveInHierarchy)
            return;
        moving = true;
        float t = powerupTimer;
        if (t > 0f)
        {
            speedBonus = t + 1f;
            damageBonus = t > 1f ? MathF.Min(t, MaxPowerupTimer) : 1f;
        }
        else
        {
            speedBonus = 1f;
            damageBonus = 1f;
        }
        poweruping = false;
        powerupTimer = 0f;
        if (animator != null)
        {
            animator.SetBool(RunFlag, true);
            animator.Speed = speedBonus;
        }
    }

    public void StopWalking()
    {
        if (animator != null)
        {
            animator.Speed = 1f;
            animator.SetBool(RunFlag, false);
        }
        moving = false;
    }

    protected override void OnUpdate(float frameTime)
    {
        if (poweruping)
            powerupTimer = MathF.Min(powerupTimer + frameTime, MaxPowerupTimer);

        var game = Game.instance;
        if (game != null && game.isExplosion)
        {
            if (!offscreen)
                FlyTowardsScatterPoint(frameTime);
            return;
        }
        if (dead || !moving)
            return;

        // The first tutorial steps hold uncharged monsters in the zone until charging is taught.
        var tutorial = game?.tutorial;
        if (tutorial != null && tutorial.gameTutorialMode && !charged && tutorial.curStep != null
            && tutorial.curStep.tutorialId <= 13 && InChargeZone)
        {
            if (tutorial.curStep.tutorialId == 11)
                tutorial.CheckForNextStep(TutorialGroupType.Game);
            return;
        }

        float thunder = game?.boosterThunderSpeed ?? 1f;
        var p = Node.LocalPosition;
        p.X += frameTime * speed * speedBonus * thunder;
        Node.LocalPosition = p;
    }

    private void FlyTowardsScatterPoint(float frameTime)
    {
        var p = Node.LocalPosition;
        var here = new Vector2(p.X, p.Y);
        var to = randomStart - here;
        float distance = to.Length();
        float step = ExplosionSpeed * frameTime;
        var next = distance <= step || distance <= 0f ? randomStart : here + to * (step / distance);
        if (next == here)
            return;
        Node.LocalPosition = new Vector3(next, p.Z);
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        var game = Game.instance;
        bool shieldAlive = game != null && game.shieldAlive;
        if (dead || (game != null && game.isExplosion))
            return;
        string tag = other.Tag;
        if (tag == ShieldTag && (charged || !shieldAlive))
            return;
        double touched = Clock.Time - Lateness(other);
        // The wall fell earlier in this step, longer before this touch than the explosion takes to begin:
        // with shorter steps the explosion would have caught this monster first.
        if (tag == BossTag && game != null && !game.bossAlive && touched > game.wallFellAt + Game.ExplosionDelay)
            return;

        animator?.SetBool(HitFlag, true);
        moving = false;
        dead = true;

        float thunder = game?.boosterThunderSpeed ?? 1f;
        float cash = game?.boosterCashMachine ?? 1f;
        float coins = 0f;
        if (tag == ShieldTag)
        {
            AudioManager.instance?.ShieldImpact();
            if (monsterData != null)
            {
                float damage = monsterData.GetCurrentShield() * damageBonus * thunder;
                game?.DamageShield(damage);
                coins = cash * damage * monsterData.GetHatBonus(MonsterData.HatCash) * 0.5f;
            }
        }
        else if (tag == BossTag)
        {
            AudioManager.instance?.BossImpact();
            if (monsterData != null)
            {
                float damage = monsterData.GetCurrentDamage() * damageBonus * thunder;
                bool standing = game != null && game.bossAlive;
                game?.DamageBoss(damage);
                if (standing && !game!.bossAlive)
                    game.wallFellAt = touched;
                coins = cash * damage * monsterData.GetHatBonus(MonsterData.HatCash);
            }
        }

        game?.wallet?.AwardMoney(coins, true);
        var label = ObjectPooler.instance?.GetPooledObject(CoinsIndicatorTag)?.GetComponent<CoinsIndicator>();
        label?.GiveAward(coins, Node.Position);

        var tutorial = game?.tutorial;
        if (charged && tutorial != null && tutorial.gameTutorialMode && tutorial.curStep != null
            && tutorial.curStep.tutorialGroup == TutorialGroupType.Game && tutorial.curStep.tutorialId == 13)
            tutorial.FinishTutorial();
    }

    // How long before the end of this step the monster first touched the other box: how far it went
    // in, at the pace it walked. A monster that did not walk touched at the end.
    private double Lateness(Collider2D other)
    {
        var mine = GetComponent<Collider2D>();
        float frameTime = Clock.FrameTime;
        var parent = Node.Parent;
        if (mine == null || parent == null || !moving || frameTime <= 0f)
            return 0.0;
        float pace = speed * speedBonus * (Game.instance?.boosterThunderSpeed ?? 1f) * MathF.Abs(parent.WorldMatrix.M11);
        if (!(pace > 0f))
            return 0.0;
        float depth = mine.WorldBounds.Max.X - other.WorldBounds.Min.X;
        return Math.Clamp(depth / pace, 0f, frameTime);
    }

    /// <summary>End of the hit animation: fade out and go back to the pool.</summary>
    public void Sleep() => StartTask(FadeTo());

    public IEnumerator FadeTo()
    {
        var tint = GetComponent<ITintable>();
        var colour = tint?.Color ?? Color.White;
        float elapsed = 0f;
        while (elapsed < FadeTime)
        {
            elapsed += Clock.FrameTime;
            float alpha = 1f - Math.Clamp(elapsed / FadeTime, 0f, 1f);
            if (tint != null)
                tint.Color = colour.WithAlpha(alpha);
            yield return null;
        }
        SetAnchored(ParkPosition);
        Reset();
        offscreen = true;
        yield return parkWait;
        if (tint != null)
            tint.Color = colour.WithAlpha(1f);
        offscreen = false;
        Node.SetActive(false);
    }

    public void Reset()
    {
        speedBonus = 1f;
        damageBonus = 1f;
        if (animator != null)
        {
            animator.Speed = 1f;
            animator.SetBool(HitFlag, false);
            animator.SetBool(RunFlag, false);
            animator.SetBool(ChargeFlag, false);
        }
        poweruping = false;
        moving = false;
        dead = false;
        charged = false;
        offscreen = false;
        powerupTimes = 0;
    }

    /// <summary>A tap of the power-up; true when the monster stands for it.</summary>
    public bool StopForPowerup()
    {
        if (!Node.ActiveInHierarchy)
            return false;
        if (poweruping && powerupTimes > 2)
            return true;
        if (InChargeZone)
        {
            powerupTimes++;
            StopWalking();
            poweruping = true;
        }
        // A standing charged monster returned above; one walking on charged counts again for every
        // tap that reaches it.
        if (powerupTimes > 2)
        {
            animator?.SetBool(ChargeFlag, true);
            charged = true;
            Game.instance?.IncreaseQuestProgress(Game.ChargeQuest, 1);
        }
        return poweruping;
    }

    /// <summary>A wall fell: scatter to a random point on the left, losing the charge. A monster
    /// standing for the power-up walks on (without bonus) once the explosion ends.</summary>
    public void Explosion()
    {
        if (!Node.ActiveInHierarchy)
            return;
        GetRandomXY(true);
        if (dead)
            return;
        if (poweruping)
        {
            // Nothing releases it after this, so it goes back to walking now, with its standing time dropped.
            moving = true;
            powerupTimer = 0f;
            animator?.SetBool(RunFlag, true);
        }
        charged = false;
        poweruping = false;
        speedBonus = 1f;
        if (animator != null)
        {
            animator.Speed = 1f;
            animator.SetBool(ChargeFlag, false);
        }
    }

    /// <summary>The explosion is over: back onto a random row, at the scatter point's x.</summary>
    public void RestoreExplosion()
    {
        if (!Node.ActiveInHierarchy || dead)
            return;
        float y = Draw(GameRandom.ScatterKind, 2, 13f, 22f);
        randomStart = new Vector2(randomStart.X, y);
        SetAnchored(randomStart);
    }

    /// <summary>A place to enter at, or to scatter to during an explosion, into <see cref="randomStart"/>.</summary>
    public void GetRandomXY(bool explosion)
    {
        randomStart = explosion
            ? new Vector2(Draw(GameRandom.ScatterKind, 0, -80f, -59f), Draw(GameRandom.ScatterKind, 1, 15f, 35f))
            : new Vector2(Draw(GameRandom.EntryKind, 0, -65f, -59f), Draw(GameRandom.EntryKind, 1, 13f, 22f));
    }

    private void SetAnchored(Vector2 position)
    {
        // Placed before its first wake-up, so the rect may not be remembered yet.
        var rect = rt ?? Node.Rect;
        if (rect != null)
        {
            rect.AnchoredPosition = position;
            return;
        }
        var p = Node.LocalPosition;
        Node.LocalPosition = new Vector3(position, p.Z);
    }

    // A place is read from who this monster is (its type and how many of the type came before it)
    // and, for a scatter, which explosion it is: no other monster's draws can move it.
    private float Draw(int kind, int which, float min, float max)
    {
        var streams = GameRandom.Of(World);
        int type = monsterData?.id ?? -1;
        double unit = kind == GameRandom.EntryKind
            ? streams.Unit(kind, type, serial, which)
            : streams.Unit(kind, streams.Explosions, type, serial, which);
        return MathF.Min(max, min + (float)unit * (max - min));
    }
}
