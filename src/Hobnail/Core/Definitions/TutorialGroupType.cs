namespace Hobnail;

/// <summary>The tutorial flow a step belongs to.</summary>
public enum TutorialGroupType
{
    Game = 0,
    Pickbox = 1,
    Quest = 2,
    Booster = 3,
    Reset = 4,
    AfterReset = 5,
}
