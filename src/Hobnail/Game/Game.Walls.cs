using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>The walls: generation from the level bands, the wall and shield actors, damage, the
/// progress bars and the reward.</summary>
public partial class Game
{
    public const string ShieldContainerName = "ShieldContainer";
    public const string DestroyedTrigger = "Destroyed";
    public const string WallQuest = "wall_crusher";
    public const string WallsEverQuest = "hegemon";
    /// <summary>The wall of a player who never destroyed one.</summary>
    public const float FirstWallHealth = 4f;
    /// <summary>How long after a wall falls its explosion begins (the destroyed clip's first event).</summary>
    public const float ExplosionDelay = 0.02f;

    /// <summary>The moment the current wall fell, within its step.</summary>
    internal double wallFellAt = double.NegativeInfinity;

    // The bar labels are rewritten only when a shown number changes (the shield regrows every frame).
    private long shownShield = -1, shownShieldMax = -1, shownHealth = -1, shownHealthMax = -1;

    /// <summary>A wall for the current level: 4 points and no shield for a player who never destroyed a
    /// wall, otherwise drawn from the bands that cover the level.</summary>
    public BossData GenerateRandomBoss()
    {
        var data = Data;
        return GenerateBoss(Definitions.bossFormulaData, data.wallsDestroyed, data.wallsDestroyedRun, GameRandom.Of(World).Walls);
    }

    /// <summary>
    /// One band is drawn uniformly from those covering the level. A level that no band covers (a gap
    /// in the document) takes the bands with the highest minimum level below it, and a level below
    /// every band the lowest ones, so walls keep coming; without any band it is the first wall.
    /// </summary>
    internal static BossData GenerateBoss(List<BossFormulaData> bands, int wallsDestroyed, int level, Random random)
    {
        float health = FirstWallHealth, shieldPoints = 0f, regeneration = 0f;
        if (wallsDestroyed != 0)
        {
            var candidates = Candidates(bands, level);
            if (candidates.Count > 0)
            {
                var band = candidates[random.Next(candidates.Count)];
                float l = level;
                shieldPoints = band.shieldStart * (band.shieldPercent * l + 1f);
                regeneration = band.regenStart * (band.regenPercent * l + 1f);
                health = band.healthStart * (band.healthPercent * l + 1f);
            }
        }
        int shieldId = shieldPoints <= 0f ? 0 : regeneration <= 0f ? 1 : 2;
        return new BossData(0, "Boss", health, shieldId, shieldPoints, regeneration);
    }

    private static List<BossFormulaData> Candidates(List<BossFormulaData> bands, int level)
    {
        var applicable = new List<BossFormulaData>();
        foreach (var band in bands)
        {
            if (band != null && band.AppliesTo(level))
                applicable.Add(band);
        }
        if (applicable.Count > 0)
            return applicable;

        // No band covers the level: the nearest bands from below, else from above.
        int? below = null, above = null;
        foreach (var band in bands)
        {
            if (band == null)
                continue;
            if (band.minLevel <= level)
                below = below == null ? band.minLevel : Math.Max(below.Value, band.minLevel);
            else
                above = above == null ? band.minLevel : Math.Min(above.Value, band.minLevel);
        }
        int? chosen = below ?? above;
        foreach (var band in bands)
        {
            if (band != null && band.minLevel == chosen)
                applicable.Add(band);
        }
        return applicable;
    }

    /// <summary>Replaces the current wall and shield by freshly generated ones.</summary>
    public virtual void SpawnBoss()
    {
        bossContainer?.DestroyChildren();
        boss = null;
        shield = null;
        shieldAlive = false;
        bossAlive = false;

        var generated = GenerateRandomBoss();
        var wallTemplate = At(bossTemplates, generated.bossId);
        Node? wall = null;
        if (wallTemplate != null && bossContainer != null)
        {
            wall = wallTemplate.Instantiate(bossContainer);
            boss = wall.GetComponent<Boss>() ?? wall.GetComponentInChildren<Boss>(true);
        }
        bossHealthProgress?.SetActive(true);
        boss?.Setup(generated.health);

        if (generated.shieldId < 1)
        {
            bossShieldProgress?.SetActive(false);
        }
        else
        {
            bossShieldProgress?.SetActive(true);
            shieldContainer = wall?.Find(ShieldContainerName) ?? wall?.FindDeep(ShieldContainerName);
            var shieldTemplate = At(shieldTemplates, generated.shieldId);
            if (shieldContainer != null && shieldTemplate != null)
            {
                var node = shieldTemplate.Instantiate(shieldContainer);
                shield = node.GetComponent<Shield>() ?? node.GetComponentInChildren<Shield>(true);
                shield?.Setup(generated.shield, generated.shieldRegeneration);
                shieldAlive = shield != null;
            }
        }
        bossAlive = true;
        UpdateBossStats();
        ShowWallToIncome(0f);
    }

    /// <summary>Shield damage of one hit. The shield breaks at 1 point or less.</summary>
    public void DamageShield(float amount)
    {
        if (shield != null)
        {
            float before = shield.shield;
            shield.shield -= amount;
            if (shield.shield <= 1f)
            {
                shield.shield = 0f;
                shield.Die();
                if (shieldAlive)
                {
                    AudioManager.instance?.ShieldCrush();
                    shieldAlive = false;
                }
            }
            else
            {
                shield.Hit();
            }
            ShowWallToIncome(before - shield.shield);
        }
        UpdateBossStats();
    }

    /// <summary>Wall damage of one hit. The wall falls below 1 point; a fallen wall counts once, and
    /// the background's destruction animation pays the reward and brings the next wall.</summary>
    public void DamageBoss(float amount)
    {
        if (boss != null)
        {
            float before = boss.health;
            boss.health -= amount;
            if (boss.health < 1f)
            {
                boss.health = 0f;
                if (bossAlive)
                {
                    bossAlive = false;
                    wallFellAt = Clock.Time;
                    AudioManager.instance?.BossCrush();
                    IncreaseQuestProgress(WallQuest, 1);
                    IncreaseQuestProgress(WallsEverQuest, 1);
                    bgAnimator?.SetTrigger(DestroyedTrigger);
                }
            }
            ShowWallToIncome(before - boss.health);
        }
        UpdateBossStats();
    }

    /// <summary>Tells the income meter the points a hit wore off and the wall as it stands, so the
    /// waits on the buttons see the prize coming rather than jump when it is paid.</summary>
    private void ShowWallToIncome(float worn)
    {
        var income = DataManager.instance?.statistics.income;
        if (income == null)
            return;
        income.AddWear(worn);
        float total = (shield != null ? shield.maxShield : 0f) + (boss != null ? boss.maxHealth : 0f);
        float left = bossAlive ? (shield != null ? MathF.Max(shield.shield, 0f) : 0f) + (boss != null ? MathF.Max(boss.health, 0f) : 0f) : 0f;
        income.SeeWall(left, total, GetBossReward(true));
    }

    /// <summary>Both bars: "points/full" in whole numbers (halves to even) and the fills.</summary>
    public virtual void UpdateBossStats()
    {
        if (shield != null)
        {
            SetPair(textShield, shield.shield, shield.curMaxShield, ref shownShield, ref shownShieldMax);
            if (fillShield != null)
                fillShield.FillAmount = Ratio(shield.shield, shield.maxShield);
        }
        if (boss != null)
        {
            SetPair(textHealth, boss.health, boss.curMaxHealth, ref shownHealth, ref shownHealthMax);
            if (fillHealth != null)
                fillHealth.FillAmount = Ratio(boss.health, boss.maxHealth);
        }
    }

    /// <summary>The current wall's coins: its full shield and health rounded up, times the wall prize
    /// factor when <paramref name="factor"/> is set and the factor is above 0.</summary>
    public float GetBossReward(bool factor)
    {
        float a = shield != null ? shield.maxShield : 0f;
        if (boss != null)
            a += boss.maxHealth;
        float wallPrize = Definitions.wallPrize;
        if (factor && wallPrize > 0f)
            return MathF.Ceiling(a) * wallPrize;
        return MathF.Ceiling(a);
    }

    public void HideBossProgress()
    {
        bossHealthProgress?.SetActive(false);
        bossShieldProgress?.SetActive(false);
    }

    public virtual void UpdateWallsDestroyed()
    {
        if (wallsDestroyed != null)
            wallsDestroyed.Text = Misc.toMoney(Data.wallsDestroyed);
    }

    /// <summary>A developer's shortcut past walls; nothing in the game calls it.</summary>
    public void IncWall(int amount)
    {
        IncreaseQuestProgress(WallQuest, amount);
        IncreaseQuestProgress(WallsEverQuest, amount);
        SpawnBoss();
    }

    private static void SetPair(Label? label, float value, float max, ref long shownValue, ref long shownMax)
    {
        if (label == null)
            return;
        long v = Whole(value), m = Whole(max);
        if (v == shownValue && m == shownMax && label.Text.Length > 0)
            return;
        shownValue = v;
        shownMax = m;
        label.Text = v.ToString(CultureInfo.InvariantCulture) + "/" + m.ToString(CultureInfo.InvariantCulture);
    }

    private static long Whole(float value)
    {
        double rounded = Math.Round((double)value, MidpointRounding.ToEven);
        if (double.IsNaN(rounded))
            return 0;
        return (long)Math.Clamp(rounded, long.MinValue, long.MaxValue);
    }

    private static float Ratio(float value, float max) => max > 0f ? value / max : 0f;

    private static Template? At(Template[] templates, int index)
    {
        if (templates.Length == 0)
            return null;
        return templates[Math.Clamp(index, 0, templates.Length - 1)];
    }
}
