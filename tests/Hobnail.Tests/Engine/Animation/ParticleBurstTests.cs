/*
 * Follows a particle effect from its start to its Stopped event, then checks what it draws and how
 * its particles move and look. The tests run on a headless host whose time they step by hand, so
 * each age is known. A shared helper puts the burst on a node and attaches it, which starts it at
 * once when play-on-enable is set. The drawing tests then read positions and colours back from the
 * vertices in a draw list.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

public class ParticleBurstTests
{
    /// <summary>
    /// Lives run from 0.25 to 0.5 s, and the step lengths in the tests depend on that. The 8 by 4
    /// sprite supplies the 2:1 shape that the size check expects.
    /// </summary>
    private static ParticleBurst Burst(HeadlessHost host, bool playOnEnable = true, string name = "Effect")
    {
        var node = new Node(name);
        var burst = node.Add(new ParticleBurst
        {
            Count = 8,
            MinLifetime = 0.25f,
            MaxLifetime = 0.5f,
            MinSpeed = 20f,
            MaxSpeed = 40f,
            Gravity = new Vector2(0f, -100f),
            StartSize = 4f,
            EndSize = 1f,
            Sprite = Fixtures.Sprite("spark", 8, 4),
            PlayOnEnable = playOnEnable,
        });
        // Attaching comes after the settings, because a play-on-enable burst starts as soon as its
        // node goes live.
        host.World.Attach(node);
        return burst;
    }

    /// <summary>The game's effect: it hides its object when the burst has ended.</summary>
    private sealed class HideWhenStopped : Behaviour
    {
        public int Stops;

        /// <summary>
        /// Waking happens once per behaviour, so showing the node again does not subscribe a second
        /// time and each ending adds one to the count.
        /// </summary>
        protected internal override void OnAwake() => GetComponent<ParticleBurst>()!.Stopped += _ =>
        {
            Stops++;
            Node.SetActive(false);
        };
    }

    [Fact]
    public void A_burst_ends_by_itself_and_raises_Stopped_once()
    {
        using var host = new HeadlessHost();
        var burst = Burst(host);
        var effect = burst.Node.Add(new HideWhenStopped());

        Assert.True(burst.IsPlaying);
        Assert.Equal(8, burst.AliveCount);
        // 0.2 s is less than the shortest life. The next step brings the total to 0.6 s, past the
        // longest.
        host.StepSeconds(0.2);
        Assert.True(burst.IsPlaying);
        host.StepSeconds(0.4);

        Assert.False(burst.IsPlaying);
        Assert.Equal(0, burst.AliveCount);
        Assert.Equal(1, effect.Stops);
        Assert.False(burst.Node.ActiveSelf);

        // Shown again, it plays again.
        burst.Node.SetActive(true);
        Assert.True(burst.IsPlaying);
        host.StepSeconds(1);
        Assert.Equal(2, effect.Stops);
    }

    [Fact]
    public void Without_play_on_enable_it_waits_for_Play_and_an_empty_burst_still_stops()
    {
        using var host = new HeadlessHost();
        var burst = Burst(host, playOnEnable: false);
        int stops = 0;
        burst.Stopped += _ => stops++;
        host.StepFrames(5);
        Assert.False(burst.IsPlaying);
        Assert.Equal(0, stops);

        // With no particles there is no life to wait for, yet the next step must still raise
        // Stopped, or a listener would wait forever.
        burst.Count = 0;
        burst.Play();
        host.Step();
        Assert.Equal(1, stops);

        burst.Count = 3;
        burst.Play();
        // Hiding the node cuts the burst short without raising Stopped, so the count stays at 1.
        burst.Node.SetActive(false);
        Assert.False(burst.IsPlaying);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_burst_draws_one_quad_per_live_particle_the_same_way_for_the_same_seed()
    {
        Vertex[] Run()
        {
            using var host = new HeadlessHost();
            var burst = Burst(host);
            host.StepFrames(6);
            var list = new DrawList();
            burst.Draw(new DrawContext(list, new ApproximateFontMetrics()));
            Assert.Equal(burst.AliveCount * 6, list.VertexCount);
            return list.Vertices.ToArray();
        }

        var first = Run();
        var second = Run();

        // Two empty arrays would also be equal, so this keeps the comparison meaningful.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Particles_leave_within_the_cone_and_shrink_and_fade_as_they_age()
    {
        using var host = new HeadlessHost();
        var burst = Burst(host);
        burst.Gravity = Vector2.Zero;
        burst.Direction = 0f;
        burst.Spread = 30f;
        burst.MinLifetime = burst.MaxLifetime = 1f;
        burst.StartColor = Color.White;
        burst.EndColor = Color.White.WithAlpha(0f);
        // The burst began on attach with the old settings. Playing again replaces those particles,
        // which is why exactly 8 quads are drawn later.
        burst.Play();
        host.StepSeconds(0.5);

        var list = new DrawList();
        burst.Draw(new DrawContext(list, new ApproximateFontMetrics()));

        var v = list.Vertices;
        Assert.Equal(8 * 6, v.Length);
        for (int q = 0; q < v.Length; q += 6)
        {
            var min = v[q].Position;
            var max = v[q].Position;
            for (int i = q; i < q + 6; i++)
            {
                min = Vector2.Min(min, v[i].Position);
                max = Vector2.Max(max, v[i].Position);
            }
            // The node sits at the origin, so the middle of a quad's bounds is also how far that
            // particle has travelled.
            var centre = (min + max) / 2f;
            // Screen y runs down; 15 degrees either side of +x.
            float angle = MathF.Atan2(-centre.Y, centre.X) * 180f / MathF.PI;
            Assert.InRange(angle, -15.01f, 15.01f);
            // Without gravity, 20 to 40 units per second for 0.5 s gives 10 to 20 units.
            Assert.InRange(centre.Length(), 10f - 0.01f, 20f + 0.01f);
            // Halfway through life: size 4 -> 2.5 wide, the sprite's 2:1 shape kept; alpha halved.
            Assert.Equal(2.5f, max.X - min.X, 3);
            Assert.Equal(1.25f, max.Y - min.Y, 3);
            Assert.InRange(v[q].Color.A, 126, 129);
        }
    }
}
