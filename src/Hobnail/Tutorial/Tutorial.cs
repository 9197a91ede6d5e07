using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The guided tour: the lab assistant's speaking panel. A group's next step is shown when the group
/// is asked for; a step without a target ends with a tap anywhere, a step with a target by the action
/// it points at (the spotlight mask lets only that one through). Finished steps go into the save.
/// Lifecycle: the scene object is the panel, hidden until a step shows; start (before the panel's
/// first frame) keeps the guide's animation across hiding; every frame while shown a pointer press
/// anywhere ends a step without a target; the task <see cref="SetMark"/> places the spotlight.
/// </summary>
public class Tutorial : Behaviour
{
    /// <summary>The step after which the panel waits for a monster in the charge zone.</summary>
    public const int WaitForChargeStep = 11;
    public const string UpFlag = "Up";
    public const string UnlockTarget = "UnlockDovov";
    public const string TimeUpgradeTarget = "TimeUpgradeDovov";
    public const string DamageUpgradeTarget = "DamageUpgradeDovov";
    public const string PowerupTarget = "Powerup";
    public const string ScrollTarget = "CanvasAL";
    public const string UnlockPath = "LOCKED/Door/Unlock";
    public const string TimeUpgradePath = "ACTIVE/Buttons/Left";
    public const string DamageUpgradePath = "ACTIVE/Buttons/Right";

    public Label? textDesc;
    public Image? character;
    /// <summary>Marker that takes over a target's place for one frame.</summary>
    public Node? targetPoint;
    public TutorialMask? tutorialMask;
    /// <summary>0: the production line's interface; 1: the battlefield.</summary>
    public UiRaycaster?[] m_Raycaster = Array.Empty<UiRaycaster?>();
    /// <summary>The battlefield's tap area.</summary>
    public Node? targetPowerup;
    public Animator? characterAnimator;
    public Node? containerTutorial;
    /// <summary>Darkening shown behind bottom panels.</summary>
    public Node? backgroundOverlay;
    public Sprite?[] characterImage = Array.Empty<Sprite?>();
    /// <summary>The step shown or last looked for; none when none was found.</summary>
    public TutorialData? curStep;
    /// <summary>The main game group is running.</summary>
    public bool gameTutorialMode;

    // The control the placed spotlight points at: the marker stays on it as the layout moves it.
    private Node? markedTarget;
    // The main group's step another group's talk took the panel from.
    private TutorialData? heldGameStep;

    protected override void OnStart()
    {
        if (characterAnimator != null)
            characterAnimator.KeepStateOnDisable = true;
    }

    protected override void OnUpdate(float frameTime)
    {
        if (!World.Input.PointerPressed)
            return;
        var step = curStep;
        if (step != null && string.IsNullOrEmpty(step.target) && !step.IsDone())
            FinishTutorial();
    }

    protected override void OnLateUpdate(float frameTime)
    {
        var target = markedTarget;
        if (target == null || targetPoint == null || tutorialMask == null)
            return;
        if (target.IsDestroyed)
        {
            markedTarget = null;
            return;
        }
        var world = target.Position;
        var at = Node.InverseTransformPoint(new System.Numerics.Vector2(world.X, world.Y));
        var was = targetPoint.LocalPosition;
        if (at.X != was.X || at.Y != was.Y)
            targetPoint.LocalPosition = new System.Numerics.Vector3(at, was.Z);
        tutorialMask.Follow();
    }

    /// <summary>Looks for and shows the next step of the group. Another group asked for while the main
    /// group runs takes the panel only when it has something to say; the main group's step then
    /// waits and comes back when that group has said all it has.</summary>
    public virtual void CheckForNextStep(TutorialGroupType group)
    {
        var next = FirstStep(group);
        if (group != TutorialGroupType.Game && gameTutorialMode)
        {
            if (next == null)
            {
                // Nothing to say: the main group keeps its step, or gets it back once this talk is over.
                if (curStep == null || (curStep.tutorialGroup != TutorialGroupType.Game && curStep.IsDone()))
                    ResumeGameGroup();
                return;
            }
            if (curStep != null && curStep.tutorialGroup == TutorialGroupType.Game)
                heldGameStep = curStep;
        }
        curStep = next;
        if (curStep != null)
        {
            ShowStep(curStep);
            if (group == TutorialGroupType.Game)
            {
                heldGameStep = null;
                gameTutorialMode = true;
                var welcome = Game.instance?.welcomeBack;
                welcome?.Node.SetActive(false);
            }
        }
        else if (group == TutorialGroupType.Game)
        {
            heldGameStep = null;
            gameTutorialMode = false;
        }
    }

    private static TutorialData? FirstStep(TutorialGroupType group)
    {
        var steps = DataManager.instance?.gm?.tutorialData;
        if (steps == null)
            return null;
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.tutorialGroup == group && !step.IsDone() && step.HasReq())
                return step;
        }
        return null;
    }

    /// <summary>Gives the panel back to the main group's step that another group's talk took it from.</summary>
    private void ResumeGameGroup()
    {
        var held = heldGameStep;
        heldGameStep = null;
        if (held == null || (held.IsDone() && held.tutorialId != WaitForChargeStep))
        {
            // It ended while the other group spoke (the scroll's delay ran out): on to the next.
            CheckForNextStep(TutorialGroupType.Game);
            return;
        }
        curStep = held;
        // After the charge talk the panel stays closed until a monster waits in the charge zone.
        if (held.IsDone())
            return;
        Show(held, logStart: false);
    }

    /// <summary>Ends the main group's step with this id, also while another group's talk holds it back.</summary>
    public void FinishGameStep(int tutorialId)
    {
        if (IsOnGameStep(tutorialId))
        {
            FinishTutorial();
            return;
        }
        var held = heldGameStep;
        if (gameTutorialMode && held != null && held.tutorialId == tutorialId && !held.IsDone())
        {
            AnalyticsManager.instance?.LogEvent("tutorial", "finish", held.tutorialId);
            held.Done();
        }
    }

    /// <summary>Shows one step: its picture, text, panel side, and its spotlight or none.</summary>
    public virtual void ShowStep(TutorialData step) => Show(step, logStart: true);

    // A step given back to the main group is shown again, but it was started once.
    private void Show(TutorialData step, bool logStart)
    {
        if (character != null)
        {
            int index = step.imageIndex;
            var picture = index >= 0 && index < characterImage.Length ? characterImage[index] : null;
            character.Node.SetActive(picture != null);
            if (picture != null)
                character.Sprite = picture;
        }
        markedTarget = null;
        if (textDesc != null)
            textDesc.Text = step.tutorialDesc;
        Node.SetActive(true);

        bool up = step.tutorialPosition == TutorialPositionType.Up;
        backgroundOverlay?.SetActive(!up);
        characterAnimator?.SetBool(UpFlag, up);

        tutorialMask?.Node.SetActive(true);
        if (string.IsNullOrEmpty(step.target))
            tutorialMask?.HideIndicator();
        else if (Node.ActiveInHierarchy)
            StartTask(SetMark(step));
        if (logStart)
            AnalyticsManager.instance?.LogEvent("tutorial", "start", step.tutorialId);
    }

    /// <summary>Ends the current step and moves on.</summary>
    public virtual void FinishTutorial()
    {
        var step = curStep;
        if (step == null)
            return;
        AnalyticsManager.instance?.LogEvent("tutorial", "finish", step.tutorialId);
        step.Done();
        Close();
        if (!(step.tutorialGroup == TutorialGroupType.Game && step.tutorialId == WaitForChargeStep))
            CheckForNextStep(step.tutorialGroup);
        AudioManager.instance?.TutorialNext();
    }

    /// <summary>Hides the panel.</summary>
    public void Close() => Node.SetActive(false);

    /// <summary>Places the spotlight on the step's target: the marker takes the target's place for a
    /// frame (so the layout has settled), then the mask is placed over it.</summary>
    public IEnumerator SetMark(TutorialData step)
    {
        var target = ResolveTarget(step.target, out int raycasterIndex);
        if (step.target == ScrollTarget)
            tutorialMask?.ShowScrollTutorial();
        if (target == null || targetPoint == null)
        {
            yield return null;
            yield break;
        }
        var button = target.GetComponent<Button>();
        targetPoint.SetParent(target, keepWorldPosition: true);
        targetPoint.LocalPosition = System.Numerics.Vector3.Zero;
        targetPoint.LocalScale = System.Numerics.Vector3.Zero;
        if (tutorialMask?.imageMask != null)
            tutorialMask.imageMask.Enabled = false;
        yield return null;

        targetPoint.SetParent(Node, keepWorldPosition: true);
        var raycaster = raycasterIndex >= 0 && raycasterIndex < m_Raycaster.Length ? m_Raycaster[raycasterIndex] : null;
        tutorialMask?.MarkPlace(raycaster, targetPoint, button, step.tutorialIcon);
        markedTarget = target;
        yield return null;
    }

    /// <summary>Where a target name leads: a transform and the raycaster index that reaches it.</summary>
    public Node? ResolveTarget(string? name, out int raycasterIndex)
    {
        raycasterIndex = -1;
        string? path = name switch
        {
            UnlockTarget => UnlockPath,
            TimeUpgradeTarget => TimeUpgradePath,
            DamageUpgradeTarget => DamageUpgradePath,
            _ => null,
        };
        if (path != null)
        {
            var cells = Game.instance?.productionCells;
            var found = cells != null && cells.Count > 0 ? cells[0].Node.Find(path) : null;
            if (found != null)
                raycasterIndex = 0;
            return found;
        }
        if (name == PowerupTarget && targetPowerup != null)
        {
            raycasterIndex = 1;
            return targetPowerup;
        }
        return null;
    }

    /// <summary>The main game group is on the given step.</summary>
    public bool IsOnGameStep(int tutorialId) =>
        gameTutorialMode && curStep != null && curStep.tutorialGroup == TutorialGroupType.Game && curStep.tutorialId == tutorialId;
}
