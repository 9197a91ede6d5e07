namespace Hobnail;

/// <summary>The main screen's actions that a key can run; the order is the Keys popup's.</summary>
public enum KeyAction
{
    Charge,
    Row1,
    Row2,
    Row3,
    Row4,
    Row5,
    Row6,
    Row7,
    Row8,
    Row9,
    UpgradeTime,
    UpgradeDamage,
    Quests,
    Boosters,
    PickBox,
    Close,
    Mute,
    Fullscreen,
}
