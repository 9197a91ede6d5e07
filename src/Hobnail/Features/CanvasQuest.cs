using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The quest menu: one row per quest of the configuration, in its order.
/// Lifecycle: hidden until <see cref="Open"/>; start (before its first frame) builds the rows, so
/// the first opening shows them already current; while it is open, every progress report refreshes
/// that quest's row, while closed reports wait for the next opening; <see cref="CloseAnimation"/>
/// sets "Close", whose closing animation hides it.
/// </summary>
public class CanvasQuest : Behaviour
{
    public const string CloseTrigger = "Close";

    public Node? containerQuest;
    public Template? questTemplate;
    public Animator? animator;
    /// <summary>The reward popup a claim shows.</summary>
    public PickBoxReward? reward;
    /// <summary>The rows in creation order; null until they are built.</summary>
    public List<Quest>? questList;

    protected override void OnStart()
    {
        SetupQuests();
        Game.instance?.tutorial?.CheckForNextStep(TutorialGroupType.Quest);
    }

    /// <summary>Builds one row per quest definition, dropping whatever the container held.</summary>
    public void SetupQuests()
    {
        containerQuest?.DestroyChildren();
        questList = new List<Quest>();
        var definitions = DataManager.instance?.gm.questData;
        if (containerQuest == null || questTemplate == null || definitions == null)
            return;
        foreach (var definition in definitions)
        {
            if (definition == null)
                continue;
            var row = questTemplate.Instantiate(containerQuest);
            var quest = row.GetComponent<Quest>() ?? row.GetComponentInChildren<Quest>(true);
            if (quest == null)
                continue;
            questList.Add(quest);
            quest.Setup(definition);
        }
        // The list has its final size in the frame it opens.
        containerQuest.GetComponent<VerticalLayout>()?.ForceRebuild();
    }

    /// <summary>The menu control: shows the menu and takes the badge down, the player having seen it.</summary>
    public void Open()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.questOpen);
        var badge = Game.instance?.questNotification;
        if (badge != null && badge.ActiveSelf)
            badge.SetActive(false);
        ResetData("");
    }

    public void CloseAnimation()
    {
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.menuClose);
        animator?.SetTrigger(CloseTrigger);
    }

    /// <summary>Refreshes one quest's row while the menu is open; a closed menu refreshes everything
    /// when it next opens.</summary>
    public virtual void UpdateData(string questId)
    {
        if (Node.ActiveSelf)
            ResetData(questId);
    }

    /// <summary>Refreshes the rows of one quest, or every row for the empty id; nothing before the
    /// rows are built.</summary>
    public virtual void ResetData(string questId)
    {
        if (questList == null)
            return;
        foreach (var quest in questList)
        {
            if (questId.Length == 0 || quest.GetQuestId() == questId)
                quest.ResetData();
        }
    }
}
