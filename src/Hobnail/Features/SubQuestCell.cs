using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One step of a quest row's strip: locked, in progress (with its fill), claimable, or complete
/// (with the step's icon). Each state is its own object; exactly one shows.
/// Lifecycle: built from the row's cell template, then <see cref="Setup"/> once.
/// </summary>
public class SubQuestCell : Behaviour
{
    public Node? inProgress;
    public Node? locked;
    public Node? claim;
    public Node? completed;
    public Image? icon;
    public Label? inProgressValue;
    public Label? lockedValue;
    public Label? claimValue;
    public Image? fill;

    public void Setup(string amount, QuestStateType state, float fillAmount, Sprite? sprite)
    {
        if (inProgressValue != null)
            inProgressValue.Text = amount;
        if (lockedValue != null)
            lockedValue.Text = amount;
        if (claimValue != null)
            claimValue.Text = amount;
        inProgress?.SetActive(false);
        locked?.SetActive(false);
        claim?.SetActive(false);
        completed?.SetActive(false);
        switch (state)
        {
            case QuestStateType.InProgress:
                inProgress?.SetActive(true);
                if (fill != null)
                    fill.FillAmount = fillAmount;
                break;
            case QuestStateType.Locked:
                locked?.SetActive(true);
                break;
            case QuestStateType.Claimable:
                claim?.SetActive(true);
                break;
            case QuestStateType.Complete:
                completed?.SetActive(true);
                if (icon != null)
                    icon.Sprite = sprite;
                break;
        }
    }
}
