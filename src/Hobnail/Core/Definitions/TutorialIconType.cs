namespace Hobnail;

/// <summary>Spotlight shape of a tutorial step.</summary>
public enum TutorialIconType
{
    None = 0,
    Circle = 1,
    Square = 2,
    Scroll = 3,
}
