using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The guided tour. For now it holds the state other screens read (<see cref="curStep"/>,
/// <see cref="gameTutorialMode"/>) and the two operations they call; showing and finishing steps
/// come with the tutorial work. Until then no step is shown, so the main tutorial never runs.
/// Lifecycle: scene object; no hooks yet.
/// </summary>
public class Tutorial : Behaviour
{
    /// <summary>The step shown or last looked for; none when none was found.</summary>
    public TutorialData? curStep;
    /// <summary>The main game group is running.</summary>
    public bool gameTutorialMode;

    /// <summary>Looks for and shows the next step of the group.</summary>
    public virtual void CheckForNextStep(TutorialGroupType group)
    {
    }

    /// <summary>Ends the current step and moves on.</summary>
    public virtual void FinishTutorial()
    {
    }
}
