using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Covers the game scene until the controller and the battlefield pool are ready; after an
/// alchemy it shows the multipliers before and after and waits for the player's confirmation.
/// Lifecycle: start clears the controller's playing flag and fills the alchemy panel when there
/// was an alchemy; each update waits for both loaded flags and reacts once; the closing
/// animation calls <see cref="Close"/> at its end.
/// </summary>
public class LoadingScreen : Behaviour
{
    public const string CloseTrigger = "Close";

    public bool isLoaded;
    public Animator? animator;
    public Node? alchemyStats;
    public Label? prevProduction;
    public Label? prevDamage;
    public Label? curProduction;
    public Label? curDamage;
    public Node? buttonOkay;

    protected override void OnStart()
    {
        if (Game.instance != null)
        {
            Game.instance.isPlaying = false;
        }
        var data = DataManager.instance;
        if (data == null || !data.isAlchemyReset)
        {
            alchemyStats?.SetActive(false);
            return;
        }
        SetText(prevProduction, data.prevProduction);
        SetText(prevDamage, data.prevDamage);
        SetText(curProduction, data.curProduction);
        SetText(curDamage, data.curDamage);
        alchemyStats?.SetActive(true);
        buttonOkay?.SetActive(false);
    }

    protected override void OnUpdate(float frameTime)
    {
        if (isLoaded || Game.instance is not { isLoaded: true } || ObjectPooler.instance is not { isLoaded: true })
        {
            return;
        }
        isLoaded = true;
        if (DataManager.instance?.isAlchemyReset == true)
        {
            buttonOkay?.SetActive(true);
        }
        else
        {
            CloseAnimation();
        }
    }

    public void CloseAnimation()
    {
        alchemyStats?.SetActive(false);
        if (Game.instance != null)
        {
            Game.instance.isPlaying = true;
        }
        if (DataManager.instance != null)
        {
            DataManager.instance.isAlchemyReset = false;
        }
        // The fade is for the eye: the game answers the player from the moment the cover starts closing.
        var group = Node.GetComponent<AlphaGroup>();
        if (group != null)
        {
            group.BlocksRaycasts = false;
        }
        if (animator != null)
        {
            animator.SetTrigger(CloseTrigger);
        }
        else
        {
            Close();
        }
    }

    public void Close() => Node.SetActive(false);

    private static void SetText(Label? label, float value)
    {
        if (label != null)
        {
            label.Text = string.Format(CultureInfo.InvariantCulture, "x {0}", value.ToString("f1", CultureInfo.InvariantCulture));
        }
    }
}
