using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The flying bonus creature: it crosses the screen carrying a prize drawn from the fly ladder;
/// a tap opens the prize menu, where a watched ad pays the prize.
/// Lifecycle: scene object, hidden until <see cref="RandomSpawn"/>; becoming active closes the
/// prize menu and the reward popup and starts the flight, whose end calls <see cref="Close"/>.
/// It glitters all the way across: a burst when it appears, another every <see cref="SparkleEvery"/> seconds.
/// </summary>
public class Fly : Behaviour
{
    /// <summary>Canvas height the appearance height is a share of.</summary>
    public const float ScreenHeight = 1920f;
    public const float FlightSeconds = 7f;
    public const float FromX = -640f;
    public const float ToX = 640f;
    public const float SparkleEvery = 0.5f;

    public RectTransform? rt;
    public RewardMenu? menu;
    public PickBoxReward? rewardPoup;
    /// <summary>The prize it carries.</summary>
    public RewardData? reward;
    /// <summary>The glitter around it; it plays as the creature appears.</summary>
    public ParticleBurst? sparkle;

    private float flown;
    private float baseY;
    private float sinceSparkle;

    /// <summary>Draws the prize and lets the creature appear, when an ad can pay it.</summary>
    public virtual void RandomSpawn()
    {
        var formulas = DataManager.instance?.gm?.flyFormulaData;
        reward = formulas != null ? Game.instance?.pickbox?.RandomReward(formulas) : null;
        // A fly that cannot be offered stays hidden and silent: wings heard with nothing to see
        // teach the player to ignore them.
        if (reward == null || AdController.instance?.isAvailable != true)
            return;
        float r = -0.25f + (float)GameRandom.Of(World).Fly.NextDouble() * 0.5f;
        if (rt != null)
            rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, r * ScreenHeight);
        Node.SetActive(true);
        var sound = AudioManager.instance;
        sound?.FlySpawn();
        sound?.FlyChime();
        AnalyticsManager.instance?.LogEvent("fly", "spawn", reward.quantity);
    }

    /// <summary>An entry point for the scene: the same as <see cref="RandomSpawn"/>.</summary>
    public void Activate() => RandomSpawn();

    protected override void OnEnabled()
    {
        menu?.Close();
        rewardPoup?.Close();
        flown = 0f;
        sinceSparkle = 0f;
        baseY = rt?.AnchoredPosition.Y ?? 0f;
        Place();
        sparkle?.Play();
    }

    protected override void OnUpdate(float frameTime)
    {
        flown += frameTime;
        if (flown >= FlightSeconds)
        {
            Close();
            return;
        }
        Place();
        sinceSparkle += frameTime;
        if (sinceSparkle >= SparkleEvery)
        {
            sinceSparkle -= SparkleEvery;
            sparkle?.Play();
        }
    }

    // Across the screen with a gentle bob; the flight's end hides the creature.
    private void Place()
    {
        if (rt == null)
            return;
        float t = flown / FlightSeconds;
        float x = FromX + (ToX - FromX) * t;
        float y = baseY + 24f * MathF.Sin(flown * 5f);
        rt.AnchoredPosition = new System.Numerics.Vector2(x, y);
    }

    /// <summary>The player taps the creature.</summary>
    public void ClickFly()
    {
        AudioManager.instance?.FlyCatch();
        if (reward != null)
            menu?.Setup(reward);
        Close();
        if (reward != null)
            AnalyticsManager.instance?.LogEvent("fly", "catch", reward.quantity);
    }

    public void Close()
    {
        if (rt != null)
            rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, baseY);
        Node.SetActive(false);
    }
}
