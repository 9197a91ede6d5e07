namespace Hobnail;

/// <summary>Whether a shown monster rides a production line or stands idle on the info screen.</summary>
public enum MonsterInstanceType
{
    Producing = 0,
    Idle = 1,
}
