using System.Globalization;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Covers the game scene until the controller and the battlefield pool are ready; after an
/// alchemy it shows the transmutation: the cauldron glows while the multipliers count up from
/// before to after with their sound, then it waits for the player's confirmation.
/// Lifecycle: start clears the controller's playing flag and, after an alchemy, fills the panel
/// and starts the count (reduced motion shows the values after at once); each update advances
/// the count and waits for both loaded flags, reacting once; the confirmation appears when
/// loading is done and the count has landed; the closing animation calls <see cref="Close"/> at
/// its end.
/// </summary>
public class LoadingScreen : Behaviour
{
    public const string CloseTrigger = "Close";
    /// <summary>Seconds the multipliers take to rise to their new values.</summary>
    public const float CountSeconds = 1f;
    /// <summary>Seconds of the cauldron's hop when the values land.</summary>
    public const float LandSeconds = 0.3f;

    public bool isLoaded;
    public Animator? animator;
    public Node? alchemyStats;
    public Label? prevProduction;
    public Label? prevDamage;
    public Label? curProduction;
    public Label? curDamage;
    public Node? buttonOkay;
    /// <summary>Shown on a normal start; the cauldron takes its place after an alchemy.</summary>
    public Node? mascot;
    public Node? cauldron;
    /// <summary>The light behind the cauldron, brightening as the values rise.</summary>
    public Image? glow;
    public ParticleBurst? sparkle;
    /// <summary>"Building the factory's monsters...": gone once the confirmation says it is done.</summary>
    public Node? loadingText;

    private bool counting;
    private float counted;
    private float landing;
    private bool waiting;
    private float fromProduction, fromDamage, toProduction, toDamage;

    /// <summary>Whether the multipliers are still rising.</summary>
    public bool IsCounting => counting;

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
            cauldron?.SetActive(false);
            mascot?.SetActive(true);
            return;
        }
        (fromProduction, fromDamage, toProduction, toDamage) = (data.prevProduction, data.prevDamage, data.curProduction, data.curDamage);
        SetText(prevProduction, fromProduction);
        SetText(prevDamage, fromDamage);
        alchemyStats?.SetActive(true);
        buttonOkay?.SetActive(false);
        mascot?.SetActive(false);
        cauldron?.SetActive(true);
        // Reduced motion: the outcome at once, nothing rising.
        counting = !data.data.reducedMotion;
        counted = 0f;
        ShowCount(counting ? 0f : 1f);
        AudioManager.instance?.Transmutation();
    }

    protected override void OnUpdate(float frameTime)
    {
        if (counting)
        {
            counted += frameTime;
            float t = Math.Min(1f, counted / CountSeconds);
            ShowCount(t);
            if (t >= 1f)
                Land();
        }
        else if (landing > 0f)
        {
            landing = Math.Max(0f, landing - frameTime);
            Hop();
        }
        if (waiting && !counting)
        {
            waiting = false;
            ShowOkay();
        }
        if (isLoaded || Game.instance is not { isLoaded: true } || ObjectPooler.instance is not { isLoaded: true })
        {
            return;
        }
        isLoaded = true;
        if (DataManager.instance?.isAlchemyReset == true)
        {
            // The confirmation comes once the values have landed, in this frame if they have.
            if (counting)
                waiting = true;
            else
                ShowOkay();
        }
        else
        {
            CloseAnimation();
        }
    }

    public void CloseAnimation()
    {
        alchemyStats?.SetActive(false);
        counting = false;
        waiting = false;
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

    private void ShowOkay()
    {
        loadingText?.SetActive(false);
        buttonOkay?.SetActive(true);
    }

    // Eased out: the values leap first and settle onto the new ones.
    private void ShowCount(float t)
    {
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        SetText(curProduction, fromProduction + (toProduction - fromProduction) * e);
        SetText(curDamage, fromDamage + (toDamage - fromDamage) * e);
        if (glow != null)
            glow.Color = glow.Color.WithAlpha(0.25f + 0.75f * e);
    }

    private void Land()
    {
        counting = false;
        SetText(curProduction, toProduction);
        SetText(curDamage, toDamage);
        sparkle?.Play();
        landing = LandSeconds;
    }

    // A quick swell of the cauldron as the values land.
    private void Hop()
    {
        if (cauldron == null)
            return;
        float s = 1f + 0.18f * MathF.Sin(MathF.PI * (1f - landing / LandSeconds));
        cauldron.LocalScale = new Vector3(s, s, 1f);
    }

    private static void SetText(Label? label, float value)
    {
        if (label != null)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "x {0}", value.ToString("f1", CultureInfo.InvariantCulture));
            // The count rewrites the label only when its figure changes.
            if (label.Text != text)
                label.Text = text;
        }
    }
}
