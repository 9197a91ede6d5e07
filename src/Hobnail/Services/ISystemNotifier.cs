namespace Hobnail;

/// <summary>Shows one notification on the desktop right now. Implementations never throw: a machine
/// without a notifier simply shows nothing.</summary>
public interface ISystemNotifier
{
    void Show(LocalNotification notification);
}
