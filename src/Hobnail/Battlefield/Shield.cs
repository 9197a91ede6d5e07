using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The shield in front of a wall. The game controller creates it under the wall's
/// "ShieldContainer", sets it up and lowers <see cref="shield"/> as monsters hit; a standing shield
/// with regeneration regrows up to <see cref="curMaxShield"/>. A broken shield keeps its destroyed
/// look and never regrows; the next wall replaces it.
/// Lifecycle: created by <see cref="Game.SpawnBoss"/>, which calls <see cref="Setup"/> at once;
/// enable takes the animator from its own node; each update regrows; destroyed with its wall.
/// </summary>
public class Shield : Behaviour
{
    public const string HitTrigger = "Hit";
    public const string DestroyedFlag = "Destroyed";

    public Animator? animator;
    public float shield;
    /// <summary>Full shield: divides <see cref="shield"/> for the bar and counts in the reward.</summary>
    public float maxShield;
    /// <summary>Ceiling of regeneration and the value shown after the slash.</summary>
    public float curMaxShield;
    /// <summary>Points regained per second; 0 or less for none.</summary>
    public float shieldRegen;
    /// <summary>Shards thrown once when the shield breaks.</summary>
    public Particle? shards;

    private bool shattered;

    protected override void OnEnabled() => animator = GetComponent<Animator>();

    /// <summary>The shield stands with the given points, reduced while "shield_piercing" runs.</summary>
    public void Setup(float maxShield, float shieldRegen)
    {
        float points = maxShield * (Game.instance?.boosterShieldPiercing ?? 1f);
        shield = points;
        this.maxShield = points;
        curMaxShield = points;
        this.shieldRegen = shieldRegen;
    }

    public void Hit() => animator?.SetTrigger(HitTrigger);

    public void Die()
    {
        animator?.SetBool(DestroyedFlag, true);
        if (shattered)
            return;
        shattered = true;
        shards?.Show();
    }

    protected override void OnUpdate(float frameTime)
    {
        var game = Game.instance;
        // shieldAlive speaks for the controller's current shield only.
        if (game == null || game.shield != this || !game.shieldAlive || !(shieldRegen > 0f))
            return;
        if (shield < curMaxShield)
        {
            shield = MathF.Min(shield + shieldRegen * frameTime, curMaxShield);
            game.UpdateBossStats();
        }
    }
}
