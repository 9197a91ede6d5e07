namespace Hobnail;

/// <summary>The monster chart popup, opened from the monster info screen.</summary>
public partial class Game
{
    public Chart? chart;
}
