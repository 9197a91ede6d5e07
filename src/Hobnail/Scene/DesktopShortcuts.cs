using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Keys of the desktop: Space taps the battlefield, Esc closes the topmost open popup (a popup
/// closed with Esc behaves as its plain close button, so nothing offered is lost).
/// </summary>
public sealed class DesktopShortcuts : Behaviour
{
    private readonly SceneParts parts;

    public DesktopShortcuts(SceneParts parts)
    {
        this.parts = parts;
    }

    protected override void OnUpdate(float frameTime)
    {
        var input = World.Input;
        if (input.WasPressed(Key.Space) && Game.instance is { isPlaying: true })
        {
            parts.Powerup.ButtonPowerup();
        }
        if (input.WasPressed(Key.Escape))
        {
            CloseTopmost();
        }
    }

    /// <summary>Closes the open popup drawn last; false when none is open.</summary>
    public bool CloseTopmost()
    {
        for (int i = parts.Popups.Count - 1; i >= 0; i--)
        {
            var (popup, close) = parts.Popups[i];
            if (popup.ActiveInHierarchy)
            {
                close();
                return true;
            }
        }
        return false;
    }
}
