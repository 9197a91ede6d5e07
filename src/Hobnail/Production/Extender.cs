using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The buy-quantity selector shared by every cell: each tap moves on to the next quantity,
/// 1, 10, 50, "max" (as many steps as the coins pay for), and back to 1.
/// Lifecycle: no hooks; the selector button calls <see cref="ChangeExtend"/>.
/// </summary>
public class Extender : Behaviour
{
    public const string EventName = "extender";

    public int[] possibleExtends;

    public Extender()
    {
        possibleExtends = new[] { 1, 10, 50, -1 };
    }

    /// <summary>The next quantity; one the list does not hold goes back to the first.</summary>
    public void ChangeExtend()
    {
        var data = DataManager.instance?.data;
        if (data == null || possibleExtends.Length == 0)
            return;
        int next = Array.IndexOf(possibleExtends, data.extend) + 1;
        if (next >= possibleExtends.Length)
            next = 0;
        data.extend = possibleExtends[next];
        Game.instance?.UpdateExtendInfo();
        // Every active cell refreshes its buttons for the new quantity.
        GameEvents.RaiseMoneyChange();
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.clickExtend);
        AnalyticsManager.instance?.LogEvent(EventName, "option", data.extend);
    }
}
