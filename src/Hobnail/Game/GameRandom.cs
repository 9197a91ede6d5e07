using System.Runtime.CompilerServices;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The game's chance, one stream for each kind of draw, every stream derived from one seed: the
/// walls, the fly, the prizes, the hat offers, the ads, and the looks (wall faces, floors, walk
/// phases). A stream is drawn only by its own kind, so a draw more or fewer of one kind (a frame
/// boundary that lets one more monster take part in a scatter, a burst of particles) never moves
/// what another kind draws, and a run stepped in tenths of a second draws what the window's
/// sixtieths draw. A monster's places are not drawn in turn at all but read from what they are
/// for (the n-th monster of a type, the k-th explosion), so the order a frame serves them in and
/// who else took part change nothing. The same seed still replays the same run. The engine's own
/// stream (particles) stays the engine's.
/// One per world, made at its first use (the game scene asks first thing in its build, before
/// anything has drawn from the world's stream) and kept across scene reloads.
/// </summary>
public sealed class GameRandom
{
    public const int EntryKind = 2;
    public const int ScatterKind = 3;
    private const int WallKind = 1;
    private const int FlyKind = 4;
    private const int PrizeKind = 5;
    private const int HatKind = 6;
    private const int AdKind = 7;
    private const int LooksKind = 8;

    private static readonly ConditionalWeakTable<World, GameRandom> PerWorld = new();

    private readonly int seed;
    // Room for every type from the start: the first monster of a type adds its entry without growing it.
    private readonly Dictionary<int, int> served = new(32);

    public GameRandom(int seed)
    {
        this.seed = seed;
        Walls = Stream(WallKind);
        Fly = Stream(FlyKind);
        Prizes = Stream(PrizeKind);
        Hats = Stream(HatKind);
        Ads = Stream(AdKind);
        Looks = Stream(LooksKind);
    }

    /// <summary>The band of each new wall.</summary>
    public Random Walls { get; }

    /// <summary>Explosions begun so far (<see cref="BeginScatter"/>).</summary>
    public int Explosions { get; private set; }

    /// <summary>The fly's delays and heights.</summary>
    public Random Fly { get; }

    /// <summary>The pick box's and the fly's prizes.</summary>
    public Random Prizes { get; }

    /// <summary>The hat offers.</summary>
    public Random Hats { get; }

    /// <summary>Whether a sponsor network fills.</summary>
    public Random Ads { get; }

    /// <summary>What only a picture shows: wall faces, floors, the phase a walk starts at.</summary>
    public Random Looks { get; }

    /// <summary>The world's streams, made from the world's own stream at the first call.</summary>
    public static GameRandom Of(World world)
    {
        if (!PerWorld.TryGetValue(world, out var random))
        {
            random = new GameRandom(world.Random.Next());
            PerWorld.Add(world, random);
        }
        return random;
    }

    /// <summary>How many monsters of the type came before this one: the first is 0.</summary>
    public int NextSerial(int typeId)
    {
        served.TryGetValue(typeId, out int n);
        served[typeId] = n + 1;
        return n;
    }

    /// <summary>A wall fell: the scatter that follows is the next explosion's.</summary>
    public void BeginScatter() => Explosions++;

    /// <summary>A number in [0, 1) fixed by the seed and the given numbers, drawn from no stream.</summary>
    public double Unit(int kind, int a, int b, int c, int d = 0)
    {
        ulong z = Scramble(((ulong)(uint)seed << 32) | (uint)kind);
        z = Scramble(z ^ (((ulong)(uint)a << 32) | (uint)b));
        z = Scramble(z ^ (((ulong)(uint)c << 32) | (uint)d));
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    private Random Stream(int kind) => new Random((int)(Scramble(((ulong)(uint)seed << 32) | (uint)kind) & 0x7FFFFFFF));

    // SplitMix64's step: nearby inputs give unrelated outputs.
    private static ulong Scramble(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
