using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The booster menu: one card per booster definition, in the document's order.
/// Lifecycle: becoming active rebuilds the cards from the current save, asks the tutorial for the
/// booster step and plays the opening cue; <see cref="CloseAnimation"/> starts the closing
/// animation, whose end hides it.
/// </summary>
public class BoosterPopup : Behaviour
{
    public const string CloseTrigger = "Close";

    public Node? containerBooster;
    public Template? boosterTemplate;
    public Animator? animator;
    public BoosterImage[] boosterImage = Array.Empty<BoosterImage>();
    /// <summary>Says what a card just bought and for how long.</summary>
    public Toast? toast;

    public void Open() => Node.SetActive(true);

    protected override void OnEnabled()
    {
        DisplayBoosters();
        Game.instance?.tutorial?.CheckForNextStep(TutorialGroupType.Booster);
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.boosterOpen);
    }

    public void DisplayBoosters()
    {
        containerBooster?.DestroyChildren();
        var definitions = DataManager.instance?.gm.boosterData;
        if (containerBooster == null || boosterTemplate == null || definitions == null)
            return;
        foreach (var booster in definitions)
        {
            if (booster == null)
                continue;
            var node = boosterTemplate.Instantiate(containerBooster);
            var card = node.GetComponent<Booster>() ?? node.GetComponentInChildren<Booster>(true);
            card?.Setup(booster, GetIcon(booster.id));
            if (card != null)
                card.toast = toast;
        }
        // The list has its final size in the frame it opens.
        containerBooster.GetComponent<VerticalLayout>()?.ForceRebuild();
    }

    /// <summary>The icon of the first pair with this id; none when no pair matches.</summary>
    public Sprite? GetIcon(string? id)
    {
        foreach (var pair in boosterImage)
        {
            if (pair.id == id)
                return pair.image;
        }
        return null;
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.menuClose);
    }
}
