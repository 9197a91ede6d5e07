using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The floating "+coins" label shown where a monster hit. A pooled object (tag "CoinsIndicator"):
/// activated by <see cref="GiveAward"/>, its own animation plays and ends by calling <see cref="Sleep"/>.
/// Lifecycle: no hooks of its own; its animator restarts the rise each time it is activated.
/// </summary>
public class CoinsIndicator : Behaviour
{
    public const float Drop = 5f;

    public Label? textQuantity;

    public void GiveAward(float award, Vector3 position)
    {
        Node.Position = new Vector3(position.X, position.Y - Drop, position.Z);
        if (textQuantity != null)
            textQuantity.Text = AwardText(award);
        Node.SetActive(true);
    }

    /// <summary>End of the label's animation: back to the pool.</summary>
    public void Sleep() => Node.SetActive(false);

    // A type's hits pay the same few amounts again and again; each text is made once.
    private const int MaxCachedTexts = 512;
    private static readonly Dictionary<float, string> AwardTexts = new Dictionary<float, string>();

    internal static string AwardText(float award)
    {
        lock (AwardTexts)
        {
            if (AwardTexts.TryGetValue(award, out var text))
                return text;
            if (AwardTexts.Count >= MaxCachedTexts)
                AwardTexts.Clear();
            text = "+" + Misc.toMoney(award);
            AwardTexts[award] = text;
            return text;
        }
    }
}
