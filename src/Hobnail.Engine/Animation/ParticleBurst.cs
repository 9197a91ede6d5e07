using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// A one-shot burst of particles thrown from the node, drawn as tinted sprite quads in the
/// node's local space (they follow the node). Particle values are drawn from the world's
/// random source when the burst plays, so a seeded world plays the same burst.
/// Lifecycle: on enable it plays when <see cref="PlayOnEnable"/> is set; each update moves
/// and ages the particles; in the first update after the last one dies it stops and raises
/// <see cref="Stopped"/> once. Disabling it drops the particles without raising the event.
/// </summary>
public sealed class ParticleBurst : Behaviour, IDrawable
{
    private Particle[] particles = Array.Empty<Particle>();
    private int alive;

    /// <summary>Particles thrown per burst.</summary>
    public int Count { get; set; } = 12;

    public float MinLifetime { get; set; } = 0.5f;

    public float MaxLifetime { get; set; } = 1f;

    /// <summary>Launch speed range, local units per second.</summary>
    public float MinSpeed { get; set; } = 50f;

    public float MaxSpeed { get; set; } = 100f;

    /// <summary>Centre of the launch cone in degrees, counter-clockwise from +x (90 is up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Full width of the launch cone in degrees (360 throws every way).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Acceleration, local units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Width of a particle at birth and at death; the height follows the sprite's proportions.</summary>
    public float StartSize { get; set; } = 10f;

    public float EndSize { get; set; } = 10f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public Sprite? Sprite { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public int AliveCount => alive;

    /// <summary>Raised once when the last particle of a burst has died.</summary>
    public event Action<ParticleBurst>? Stopped;

    /// <summary>Throws a new burst, replacing any particles still alive.</summary>
    public void Play()
    {
        int n = Math.Max(0, Count);
        if (particles.Length < n)
        {
            particles = new Particle[n];
        }
        var random = Node.World?.Random ?? Random.Shared;
        float half = Spread * 0.5f;
        for (int i = 0; i < n; i++)
        {
            float angle = (Direction + Range(random, -half, half)) * (MathF.PI / 180f);
            float speed = Range(random, MinSpeed, MaxSpeed);
            particles[i] = new Particle
            {
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = Math.Max(0f, Range(random, MinLifetime, MaxLifetime)),
            };
        }
        alive = n;
        IsPlaying = true;
    }

    /// <summary>Drops every particle at once; raises nothing.</summary>
    public void Clear()
    {
        alive = 0;
        IsPlaying = false;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Clear();

    protected internal override void OnUpdate(float frameTime)
    {
        if (!IsPlaying)
        {
            return;
        }
        var g = Gravity * frameTime;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += frameTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * frameTime;
            i++;
        }
        if (alive == 0)
        {
            IsPlaying = false;
            Stopped?.Invoke(this);
        }
    }

    public void Draw(DrawContext context)
    {
        var sprite = Sprite;
        if (sprite == null || alive == 0)
        {
            return;
        }
        var m = context.NodeToScreen(Node);
        var uv0 = sprite.UvMin;
        var uv1 = sprite.UvMax;
        float aspect = sprite.Width > 0 ? (float)sprite.Height / sprite.Width : 1f;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
            var col = context.Tint(Color.Lerp(StartColor, EndColor, t));
            if (col.A == 0)
            {
                continue;
            }
            float w = (StartSize + (EndSize - StartSize) * t) * 0.5f;
            float h = w * aspect;
            var c = p.Position;
            // Corners clockwise from top-left; sprite v runs down while local y runs up.
            context.List.AddQuad(sprite.Texture,
                Vector2.Transform(new Vector2(c.X - w, c.Y + h), m),
                Vector2.Transform(new Vector2(c.X + w, c.Y + h), m),
                Vector2.Transform(new Vector2(c.X + w, c.Y - h), m),
                Vector2.Transform(new Vector2(c.X - w, c.Y - h), m),
                new Vector2(uv0.X, uv0.Y), new Vector2(uv1.X, uv0.Y), new Vector2(uv1.X, uv1.Y), new Vector2(uv0.X, uv1.Y),
                col, context.Clip);
        }
    }

    private static float Range(Random random, float min, float max) =>
        max <= min ? min : min + (float)random.NextDouble() * (max - min);

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }
}
