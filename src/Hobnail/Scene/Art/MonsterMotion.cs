/*
 * Builds the clips and the two state graphs that move a monster's rig. The channel tables list
 * what a clip has to key, and ClipBuilder gathers keys by path and property, then fills the listed
 * channels left without keys from their rest values. Walk hands back an unfinished builder, so the
 * plain, charged and line walks share one gait and differ in bob, glow and name. Battlefield
 * switches on the bools run, hit and charge, and its clips include the glow; Line knows only run
 * and leaves the glow channels out.
 */
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The monsters' clips and graphs. Every clip keys every animated channel (at rest when the
/// clip does not move it), so a state never inherits a stray pose from the one before.
/// </summary>
internal static class MonsterMotion
{
    /// <summary>
    /// Walk and ChargeRun derive their key times from this, so changing it rescales the whole gait.
    /// </summary>
    public const float WalkCycle = 0.5f;
    /// <summary>
    /// Hit mixes this with fixed key times up to 0.2, so it has to stay above that for the keys to
    /// remain in order.
    /// </summary>
    public const float HitLength = 0.32f;

    private readonly record struct Channel(string Path, AnimatedProperty Property, float Rest);

    /// <summary>
    /// Build walks this table, not the keys it was given, so a channel that is set but listed
    /// neither here nor in Aura is dropped silently. The rest values are the standing pose: feet
    /// apart by FootX either side, hip at HipY, scales at 1.
    /// </summary>
    private static readonly Channel[] Body =
    {
        new(MonsterRig.RigPath, AnimatedProperty.PositionX, 0f),
        new(MonsterRig.RigPath, AnimatedProperty.Rotation, 0f),
        new(MonsterRig.HipPath, AnimatedProperty.PositionY, MonsterRig.HipY),
        new(MonsterRig.HipPath, AnimatedProperty.Rotation, 0f),
        new(MonsterRig.HipPath, AnimatedProperty.ScaleX, 1f),
        new(MonsterRig.HipPath, AnimatedProperty.ScaleY, 1f),
        new(MonsterRig.HeadPath, AnimatedProperty.Rotation, 0f),
        new(MonsterRig.HatBonePath, AnimatedProperty.Rotation, 0f),
        new(MonsterRig.HandBackPath, AnimatedProperty.Rotation, 0f),
        new(MonsterRig.HandFrontPath, AnimatedProperty.Rotation, 0f),
        new(MonsterRig.FootBackPath, AnimatedProperty.PositionX, -MonsterRig.FootX),
        new(MonsterRig.FootBackPath, AnimatedProperty.PositionY, MonsterRig.FootY),
        new(MonsterRig.FootFrontPath, AnimatedProperty.PositionX, MonsterRig.FootX),
        new(MonsterRig.FootFrontPath, AnimatedProperty.PositionY, MonsterRig.FootY),
    };

    /// <summary>
    /// The resting alpha of 0 is what hides the glow in clips that are built with the aura but do
    /// not key it, such as Idle, Run and Hit.
    /// </summary>
    private static readonly Channel[] Aura =
    {
        new(MonsterRig.GlowPath, AnimatedProperty.Alpha, 0f),
        new(MonsterRig.GlowPath, AnimatedProperty.Scale, 1f),
    };

    private sealed class ClipBuilder
    {
        private readonly Dictionary<(string, AnimatedProperty), (float T, float V)[]> keys = new();

        /// <summary>
        /// Setting the same path and property again replaces the earlier keys instead of adding to
        /// them. Times are seconds from the clip's start and are not checked against the duration
        /// given to Build.
        /// </summary>
        public ClipBuilder Set(string path, AnimatedProperty property, params (float T, float V)[] values)
        {
            keys[(path, property)] = values;
            return this;
        }

        public AnimationClip Build(string name, float duration, bool loop, bool aura)
        {
            var clip = new AnimationClip(name, duration, loop);
            foreach (var ch in aura ? Body.Concat(Aura) : Body)
            {
                var track = clip.Track(ch.Path, ch.Property);
                if (keys.TryGetValue((ch.Path, ch.Property), out var values))
                {
                    foreach (var (t, v) in values)
                    {
                        track.Key(t, v, Interpolation.EaseInOut);
                    }
                }
                else
                {
                    // A single key at time 0 holds the channel at rest for the whole clip.
                    track.Key(0f, ch.Rest);
                }
            }
            return clip;
        }
    }

    /// <summary>
    /// The bob scales only the hip's rise and fall: 1.3 moves it between -0.13 and +0.39 around
    /// HipY. Each channel ends on the value it began with, so the loop has no jump.
    /// </summary>
    private static ClipBuilder Walk(float bob = 1f)
    {
        float h = MonsterRig.HipY, fy = MonsterRig.FootY, fx = MonsterRig.FootX;
        const float c = WalkCycle, q = WalkCycle / 4f;
        // In the first half the back foot slides backwards on the ground while the front foot
        // swings forwards, lifted highest at a quarter of the cycle; the second half swaps them.
        // The hip is highest when a foot is in the air, each hand swings against the foot on its
        // side, and the body narrows as it stretches.
        return new ClipBuilder()
            .Set(MonsterRig.FootBackPath, AnimatedProperty.PositionX, (0, -fx + 0.7f), (2 * q, -fx - 0.7f), (c, -fx + 0.7f))
            .Set(MonsterRig.FootBackPath, AnimatedProperty.PositionY, (0, fy), (2 * q, fy), (3 * q, fy + 0.55f), (c, fy))
            .Set(MonsterRig.FootFrontPath, AnimatedProperty.PositionX, (0, fx - 0.7f), (2 * q, fx + 0.7f), (c, fx - 0.7f))
            .Set(MonsterRig.FootFrontPath, AnimatedProperty.PositionY, (0, fy), (q, fy + 0.55f), (2 * q, fy), (c, fy))
            .Set(MonsterRig.HipPath, AnimatedProperty.PositionY, (0, h - 0.1f * bob), (q, h + 0.3f * bob), (2 * q, h - 0.1f * bob), (3 * q, h + 0.3f * bob), (c, h - 0.1f * bob))
            .Set(MonsterRig.HipPath, AnimatedProperty.Rotation, (0, -4), (2 * q, 4), (c, -4))
            .Set(MonsterRig.HipPath, AnimatedProperty.ScaleX, (0, 1.04f), (q, 0.98f), (2 * q, 1.04f), (3 * q, 0.98f), (c, 1.04f))
            .Set(MonsterRig.HipPath, AnimatedProperty.ScaleY, (0, 0.96f), (q, 1.03f), (2 * q, 0.96f), (3 * q, 1.03f), (c, 0.96f))
            .Set(MonsterRig.HeadPath, AnimatedProperty.Rotation, (0, 2), (2 * q, -2), (c, 2))
            .Set(MonsterRig.HatBonePath, AnimatedProperty.Rotation, (0, -4), (q, -1), (3 * q, 5), (c, -4))
            .Set(MonsterRig.HandBackPath, AnimatedProperty.Rotation, (0, -30), (2 * q, 30), (c, -30))
            .Set(MonsterRig.HandFrontPath, AnimatedProperty.Rotation, (0, 30), (2 * q, -30), (c, 30));
    }

    /// <summary>
    /// The glow is never keyed here, so with the aura it stays at alpha 0, which clears whatever a
    /// charge state left showing.
    /// </summary>
    private static AnimationClip Idle(bool aura) => new ClipBuilder()
        .Set(MonsterRig.HipPath, AnimatedProperty.ScaleX, (0, 1f), (0.8f, 0.97f), (1.6f, 1f))
        .Set(MonsterRig.HipPath, AnimatedProperty.ScaleY, (0, 1f), (0.8f, 1.04f), (1.6f, 1f))
        .Set(MonsterRig.HandBackPath, AnimatedProperty.Rotation, (0, -5), (0.8f, 6), (1.6f, -5))
        .Set(MonsterRig.HandFrontPath, AnimatedProperty.Rotation, (0, 5), (0.8f, -6), (1.6f, 5))
        .Set(MonsterRig.HatBonePath, AnimatedProperty.Rotation, (0, 0), (0.8f, 3), (1.6f, 0))
        .Build("Idle", 1.6f, loop: true, aura);

    /// <summary>
    /// Squashes to 0.74 of full height within 0.06 seconds, then rebounds. It ends short of the
    /// rest pose, with the hands still flung to 110 degrees, so it relies on the next state's keys
    /// to bring the body back.
    /// </summary>
    private static AnimationClip Hit()
    {
        float h = MonsterRig.HipY, fx = MonsterRig.FootX;
        var clip = new ClipBuilder()
            .Set(MonsterRig.HipPath, AnimatedProperty.ScaleX, (0, 1f), (0.06f, 1.22f), (0.16f, 0.92f), (HitLength, 1.08f))
            .Set(MonsterRig.HipPath, AnimatedProperty.ScaleY, (0, 1f), (0.06f, 0.74f), (0.16f, 1.1f), (HitLength, 0.94f))
            .Set(MonsterRig.HipPath, AnimatedProperty.PositionY, (0, h), (0.06f, h - 0.35f), (0.16f, h + 0.3f), (HitLength, h - 0.1f))
            .Set(MonsterRig.RigPath, AnimatedProperty.Rotation, (0, 0), (0.06f, 4), (0.16f, -3), (HitLength, 0))
            .Set(MonsterRig.HandBackPath, AnimatedProperty.Rotation, (0, 0), (0.08f, -140), (HitLength, -110))
            .Set(MonsterRig.HandFrontPath, AnimatedProperty.Rotation, (0, 0), (0.08f, 140), (HitLength, 110))
            .Set(MonsterRig.FootBackPath, AnimatedProperty.PositionX, (0, -fx), (0.06f, -fx - 0.6f), (HitLength, -fx - 0.4f))
            .Set(MonsterRig.FootFrontPath, AnimatedProperty.PositionX, (0, fx), (0.06f, fx + 0.6f), (HitLength, fx + 0.4f))
            .Set(MonsterRig.HatBonePath, AnimatedProperty.Rotation, (0, 0), (0.08f, -12), (0.2f, 8), (HitLength, 0))
            .Build("Hit", HitLength, loop: false, aura: true);
        // Added to the finished clip because ClipBuilder deals only with keys.
        clip.AddEventAtEnd("Sleep");
        return clip;
    }

    private static AnimationClip ChargeIdle()
    {
        const float d = 0.36f;
        var shake = new List<(float, float)>();
        float[] xs = { 0f, 0.25f, -0.25f, 0.2f, -0.2f, 0.25f, -0.25f, 0.15f, 0f };
        for (int i = 0; i < xs.Length; i++)
        {
            // Spreads the nine offsets evenly: 0.36 * i / 8 gives a step of 0.045 seconds. The
            // product with d comes first, so the division is done in floating point. Both end
            // offsets are 0 to close the loop.
            shake.Add((d * i / (xs.Length - 1), xs[i]));
        }
        return new ClipBuilder()
            .Set(MonsterRig.RigPath, AnimatedProperty.PositionX, shake.ToArray())
            .Set(MonsterRig.HipPath, AnimatedProperty.ScaleY, (0, 0.92f), (d * 0.5f, 0.95f), (d, 0.92f))
            .Set(MonsterRig.HipPath, AnimatedProperty.ScaleX, (0, 1.06f), (d * 0.5f, 1.04f), (d, 1.06f))
            .Set(MonsterRig.HandBackPath, AnimatedProperty.Rotation, (0, -40), (d * 0.5f, -50), (d, -40))
            .Set(MonsterRig.HandFrontPath, AnimatedProperty.Rotation, (0, 40), (d * 0.5f, 50), (d, 40))
            .Set(MonsterRig.GlowPath, AnimatedProperty.Alpha, (0, 0.7f), (d * 0.5f, 1f), (d, 0.7f))
            .Set(MonsterRig.GlowPath, AnimatedProperty.Scale, (0, 0.95f), (d * 0.5f, 1.06f), (d, 0.95f))
            .Build("ChargeIdle", d, loop: true, aura: true);
    }

    /// <summary>
    /// Adds a pulsing glow to a bouncier walk; the pulse lasts exactly one cycle so that both loop
    /// together.
    /// </summary>
    private static AnimationClip ChargeRun() => Walk(1.3f)
        .Set(MonsterRig.GlowPath, AnimatedProperty.Alpha, (0, 0.75f), (WalkCycle * 0.5f, 1f), (WalkCycle, 0.75f))
        .Set(MonsterRig.GlowPath, AnimatedProperty.Scale, (0, 0.96f), (WalkCycle * 0.5f, 1.05f), (WalkCycle, 0.96f))
        .Build("ChargeRun", WalkCycle, loop: true, aura: true);

    /// <summary>
    /// Clips here are built with the aura, including those that do not show it, so leaving a charge
    /// state resets the glow.
    /// </summary>
    public static AnimatorGraph Battlefield()
    {
        var g = new AnimatorGraph();
        g.AddBool("run").AddBool("hit").AddBool("charge");
        g.AddState("Idle", Idle(aura: true));
        // Walking states start at a random point, so a field of one type does not march in step.
        g.AddState("Run", Walk().Build("Run", WalkCycle, loop: true, aura: true)).AddListener<RandomizeAnimationStart>();
        g.AddState("ChargeIdle", ChargeIdle());
        g.AddState("ChargeRun", ChargeRun()).AddListener<RandomizeAnimationStart>();
        g.AddState("Hit", Hit());
        // One from-any transition per combination of the bools; a hit wins over everything.
        g.AddAnyStateTransition("Hit").WhenBool("hit", true);
        g.AddAnyStateTransition("Run").WhenBool("hit", false).WhenBool("run", true).WhenBool("charge", false);
        g.AddAnyStateTransition("Idle").WhenBool("hit", false).WhenBool("run", false).WhenBool("charge", false);
        g.AddAnyStateTransition("ChargeRun").WhenBool("hit", false).WhenBool("run", true).WhenBool("charge", true);
        g.AddAnyStateTransition("ChargeIdle").WhenBool("hit", false).WhenBool("run", false).WhenBool("charge", true);
        return g;
    }

    /// <summary>
    /// A smaller graph with a gentler walk, bob 0.8. The run bool starts as true, and the two
    /// transitions test opposite values of it, so they cannot both apply.
    /// </summary>
    public static AnimatorGraph Line()
    {
        var g = new AnimatorGraph();
        g.AddBool("run", true);
        g.AddState("Run", Walk(0.8f).Build("Run", WalkCycle, loop: true, aura: false)).AddListener<RandomizeAnimationStart>();
        g.AddState("Idle", Idle(aura: false));
        g.AddTransition("Run", "Idle").WhenBool("run", false);
        g.AddTransition("Idle", "Run").WhenBool("run", true);
        return g;
    }
}
