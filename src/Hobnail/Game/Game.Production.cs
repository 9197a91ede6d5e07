namespace Hobnail;

/// <summary>The production line's shared controls.</summary>
public partial class Game
{
    /// <summary>Buy-quantity label: "max" for as many as the coins pay for, else "x10" style.</summary>
    public virtual void UpdateExtendInfo()
    {
        if (textExtend == null)
            return;
        int extend = Data.extend;
        textExtend.Text = extend == -1 ? "max" : "x" + extend.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
