using Hobnail.Engine;

namespace Hobnail;

/// <summary>The controller of the game scene (filled in by the game controller work).</summary>
public partial class Game : Behaviour
{
    public static Game? instance;

    public bool isLoaded;
    public bool isPlaying;
    public bool isExplosion;
}
