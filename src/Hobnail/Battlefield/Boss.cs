using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The wall the monsters attack. The game controller creates it from a wall template, sets it up
/// with the generated hit points and lowers <see cref="health"/> as monsters hit. Its looks (the
/// drawn face, contact animation) come with the battlefield actors.
/// Lifecycle: created by <see cref="Game.SpawnBoss"/>, which calls <see cref="Setup"/> at once;
/// enable takes the animator from its own node; destroyed when the next wall is spawned.
/// </summary>
public class Boss : Behaviour
{
    public Animator? animator;
    public float health;
    /// <summary>Full health: divides <see cref="health"/> for the bar and counts in the reward.</summary>
    public float maxHealth;
    /// <summary>Full health as shown after the slash of the label.</summary>
    public float curMaxHealth;

    protected override void OnEnabled() => animator = GetComponent<Animator>();

    /// <summary>The wall stands with the given points, reduced while "crack_in_wall" runs.</summary>
    public void Setup(float maxHealth)
    {
        float points = maxHealth * (Game.instance?.boosterCrackWall ?? 1f);
        health = points;
        this.maxHealth = points;
        curMaxHealth = points;
    }
}
