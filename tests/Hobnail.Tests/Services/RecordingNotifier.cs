using Hobnail.Engine;

namespace Hobnail.Tests.Services;

/// <summary>Remembers what the desktop would have shown.</summary>
internal sealed class RecordingNotifier : ISystemNotifier
{
    public List<(string title, string text)> shown { get; } = new List<(string, string)>();

    public void Show(string title, string text) => shown.Add((title, text));
}
