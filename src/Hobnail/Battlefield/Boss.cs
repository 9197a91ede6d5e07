using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The wall the monsters attack, made of seven sprite-frame parts whose look is drawn each time a
/// wall is set up. The game controller creates it from a wall template, sets it up with the generated
/// hit points and lowers <see cref="health"/> as monsters hit.
/// Lifecycle: created by <see cref="Game.SpawnBoss"/>, which calls <see cref="Setup"/> at once;
/// enable takes the animator from its own node; trigger contacts on its node show the "damage"
/// look while something touches it; each update shows the cracks that fit its health;
/// <see cref="Break"/> plays its fall; destroyed when the next wall is spawned.
/// </summary>
public class Boss : Behaviour
{
    public const string ChargeFlag = "charge";
    public const string DamageFlag = "damage";
    public const string BrokenFlag = "broken";

    public Animator? animator;
    public float health;
    /// <summary>Full health: divides <see cref="health"/> for the bar and counts in the reward.</summary>
    public float maxHealth;
    /// <summary>Full health as shown after the slash of the label.</summary>
    public float curMaxHealth;
    public SpriteFrameAnimation? spriteBase;
    public SpriteFrameAnimation? spriteMouth;
    public SpriteFrameAnimation? spriteBrow;
    public SpriteFrameAnimation? spriteEyes;
    public SpriteFrameAnimation? spritePupil1;
    public SpriteFrameAnimation? spritePupil2;
    public SpriteFrameAnimation? spriteHand;
    /// <summary>Cracks over the face, one frame per stage of wear; hidden while the wall is fresh.</summary>
    public SpriteFrameAnimation? spriteCracks;
    /// <summary>Bursts thrown when the wall breaks.</summary>
    public Particle[]? debris;

    private int shownCracks = -1;
    private bool broken;

    protected override void OnEnabled() => animator = GetComponent<Animator>();

    /// <summary>The wall stands with the given points, reduced while "crack_in_wall" runs, and gets a new face.</summary>
    public void Setup(float maxHealth)
    {
        float points = maxHealth * (Game.instance?.boosterCrackWall ?? 1f);
        health = points;
        this.maxHealth = points;
        curMaxHealth = points;
        Randomize();
    }

    /// <summary>Draws the wall's look; the pupils follow the eyes.</summary>
    public void Randomize()
    {
        var random = Node.World is { } world ? GameRandom.Of(world).Looks : new Random();
        RandomFrame(spriteBase, random);
        RandomFrame(spriteMouth, random);
        RandomFrame(spriteBrow, random);
        RandomFrame(spriteHand, random);
        RandomFrame(spriteEyes, random);
        int pupils = PupilsFor(spriteEyes?.Frame ?? 0);
        if (spritePupil1 != null)
            spritePupil1.Frame = pupils;
        if (spritePupil2 != null)
            spritePupil2.Frame = pupils;
    }

    /// <summary>The pupils' frame that fits an eyes' frame.</summary>
    public static int PupilsFor(int eyes) => eyes switch
    {
        0 => 1,
        1 => 2,
        2 => 3,
        4 => 4,
        7 => 5,
        _ => 0,
    };

    /// <summary>The wall falls apart: its face gives way to rubble and the debris flies. Once per wall.</summary>
    public void Break()
    {
        if (broken)
            return;
        broken = true;
        animator?.SetBool(BrokenFlag, true);
        if (debris == null)
            return;
        for (int i = 0; i < debris.Length; i++)
            debris[i]?.Show();
    }

    /// <summary>The crack stage for a share of health left: -1 (none) above three quarters, then one
    /// stage deeper for each quarter lost, up to the frames there are.</summary>
    public static int CrackStageFor(float healthShare, int stages)
    {
        if (stages <= 0 || !(healthShare <= 0.75f))
            return -1;
        int stage = healthShare > 0.5f ? 0 : healthShare > 0.25f ? 1 : 2;
        return Math.Min(stage, stages - 1);
    }

    protected override void OnUpdate(float frameTime)
    {
        if (spriteCracks == null)
            return;
        int stage = CrackStageFor(maxHealth > 0f ? health / maxHealth : 1f, spriteCracks.FrameCount);
        if (stage == shownCracks)
            return;
        shownCracks = stage;
        if (stage >= 0)
            spriteCracks.Frame = stage;
        spriteCracks.Node.SetActive(stage >= 0);
    }

    /// <summary>For events bound in the scene; nothing in the game calls it.</summary>
    public void ChargeInProgress(bool progress) => animator?.SetBool(ChargeFlag, progress);

    protected override void OnTriggerBegin(Collider2D other) => animator?.SetBool(DamageFlag, true);

    protected override void OnTriggerEnd(Collider2D other) => animator?.SetBool(DamageFlag, false);

    private static void RandomFrame(SpriteFrameAnimation? part, Random random)
    {
        if (part == null)
            return;
        part.Frame = part.FrameCount > 0 ? random.Next(part.FrameCount) : 0;
    }
}
