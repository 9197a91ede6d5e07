/*
 * Supplies the guide's steps from code, so a configuration document can neither add nor change
 * them. GameMaster.ParseData calls Create once a document has been accepted and keeps the result
 * as its tutorialData; a refused document leaves the earlier list in place. MarkAllSeen goes the
 * other way: it builds the same table and writes its ids into a save's tutorialDone list. The ids
 * therefore tie three places together: this table, the saved progress and the step constants in
 * MonsterData. No state is held here, so the two methods can be called in any order.
 */
namespace Hobnail;

/// <summary>The tutorial steps that ship with the game; they are not part of the configuration document.</summary>
internal static class BuiltInTutorial
{
    /// <summary>
    /// Builds a new list with new steps on every call, so a caller that alters its copy does not
    /// affect another's. The first number is the step's id and the second is the id of the row
    /// before it in the same group, or 0 where a group starts: 102 follows 101, while 201 starts
    /// its own group. An inserted or removed row needs the next row's second number changed too.
    /// Ids 6 and 9 must stay on the two upgrade steps of the Game group, because MonsterData
    /// compares the current step with them when an upgrade gains a level.
    /// </summary>
    public static List<TutorialData> Create() => new List<TutorialData>
    {
        new TutorialData(1, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Well hello there! You must be my new lab assistant.\nDo you have any experince in monster field?",
            "wave", ""),
        new TutorialData(2, 1, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Everything was fine and dandy in our little factory, until those menaces appeared. Dammned Walls!",
            "mad", ""),
        new TutorialData(3, 2, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Those pesky walls have been giving us headaches!\nWe must bring them down! Let me show you how to fight them!",
            "talk", ""),
        new TutorialData(4, 3, TutorialIconType.Circle, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Firstly we’ll need some monsters to do so. Let’s get Dovov to help us. Tap to unlock Dovov!",
            "tap", "UnlockDovov"),
        new TutorialData(5, 4, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Bravo! Dovov is such a cutie, isn’t it? But don’t let it look fool you, these monsters are powerfull wall crashing creatures!",
            "happy", ""),
        new TutorialData(6, 5, TutorialIconType.Circle, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Our factory seems to be in a need of update. Thoose assembly lines could work faster. Let put some hard earned coins in the production.",
            "tap", "TimeUpgradeDovov"),
        new TutorialData(7, 6, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "That’s the spirtit Look how it runs! Faster production means more monsters!",
            "smile", ""),
        new TutorialData(8, 7, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Anytime monster finishes production it will be teleported to the battlefield to face the Wall!",
            "talk", ""),
        new TutorialData(9, 8, TutorialIconType.Circle, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Little Dovov could use more strenght. Let’s boost its damage too!",
            "tap", "DamageUpgradeDovov"),
        new TutorialData(10, 9, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Strong as an rock! But beware, not all monsters are equal. Some produce more damage to shield and some to the wall.",
            "mad", ""),
        new TutorialData(11, 10, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Let see how it matches on the battlefield!",
            "smile", ""),
        new TutorialData(12, 11, TutorialIconType.None, TutorialPositionType.Up, TutorialGroupType.Game,
            "Oh I almost forgot! You should charge the monster for damage boost!",
            "talk", ""),
        new TutorialData(13, 12, TutorialIconType.Square, TutorialPositionType.Up, TutorialGroupType.Game,
            "Repeatedly tap on the battlefield to start charging!\nWait until the charge is full for optimal damage!",
            "tap", "Powerup"),
        new TutorialData(14, 13, TutorialIconType.Square, TutorialPositionType.Up, TutorialGroupType.Game,
            "Boom! Look how that wall crumbeled. And there was hefty amount of coins too.",
            "happy", ""),
        new TutorialData(15, 14, TutorialIconType.Scroll, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Look at all those monster waiting to be unlocked!",
            "tap", "CanvasAL"),
        new TutorialData(16, 15, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Game,
            "Okay, now you get the gist of it. Keep defeating Walls!\nI have some experiments to make, so I hope it is okay to leave you alone for now?",
            "happy", ""),
        new TutorialData(101, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Pickbox,
            "Beware my newest invention, PICKBOX! A box that let’s you pick prizes! Quite genious isn’it?",
            "tap", ""),
        new TutorialData(102, 101, TutorialIconType.Circle, TutorialPositionType.Bottom, TutorialGroupType.Pickbox,
            "One of these six prizes can be yours! Tap Play to get started! Or you can try and shuffle?",
            "talk", ""),
        new TutorialData(201, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Quest,
            "I believe it is a time you earned your first badge! I am so proud of you! Let’s check it out.",
            "happy", ""),
        new TutorialData(301, 0, TutorialIconType.Square, TutorialPositionType.Bottom, TutorialGroupType.Booster,
            "I almost forgot about this magic booster enhancing cards. Let’s try this one!",
            "tap", ""),
        new TutorialData(401, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Reset,
            "You are doing great! But at this pace we wil never defeat the Walls! We need to step up!",
            "talk", ""),
        new TutorialData(402, 401, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Reset,
            "The main cauldron is boling, we have enough essence for the new factory, where we could produce more powerfull monsters!",
            "wave", ""),
        new TutorialData(403, 402, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.Reset,
            "We’ll need to crush this one the ground though, but don’t worry. It will be all worth!",
            "smile", ""),
        new TutorialData(404, 403, TutorialIconType.Circle, TutorialPositionType.Bottom, TutorialGroupType.Reset,
            "We’ll recieve more funding onwards! Also, what do you think, should we boost production speed or monster damage?",
            "happy", ""),
    };

    /// <summary>Counts every step as seen, so a game plays without the guide's mask: for a player no
    /// one will read it to (a simulated one, a test of something else).</summary>
    public static void MarkAllSeen(SaveData save)
    {
        // A save may arrive without this list. The new one is assigned to the save as well as to
        // the local, so the ids added below land in the save itself; an existing list is kept and
        // extended.
        var done = save.tutorialDone ??= new List<int>();
        // Goes through a fresh table instead of GameMaster.tutorialData, which is empty until a
        // document has been parsed, so this works before any configuration is read. It covers all
        // five groups, not just the opening tour.
        foreach (var step in Create())
        {
            // Keeps a repeated call from adding an id twice. With 1 and 2 already done, the other
            // 22 of the 24 ids are appended in table order; a second call then adds nothing. Ids
            // that are not in the table stay untouched. Nothing is written to storage here, so
            // saving is left to the caller.
            if (!done.Contains(step.tutorialId))
                done.Add(step.tutorialId);
        }
    }
}
