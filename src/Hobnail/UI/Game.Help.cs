namespace Hobnail;

/// <summary>The help popup, opened from the settings.</summary>
public partial class Game
{
    public MenuHelp? menuHelp;
}
