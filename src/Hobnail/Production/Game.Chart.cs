namespace Hobnail;

/// <summary>The monster chart popup, opened from the cells until the monster info screen opens it.</summary>
public partial class Game
{
    public Chart? chart;
}
