namespace Hobnail;

/// <summary>Where the tutorial speech panel sits.</summary>
public enum TutorialPositionType
{
    Bottom = 0,
    Up = 1,
}
