namespace Hobnail.Engine;

/// <summary>Shows one notification on the desktop right now. The host picks the one of its machine
/// (none in headless runs). Implementations never throw: a machine without a notifier simply shows
/// nothing.</summary>
public interface ISystemNotifier
{
    void Show(string title, string text);
}
