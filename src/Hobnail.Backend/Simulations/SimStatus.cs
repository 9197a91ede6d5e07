namespace Hobnail.Backend;

/// <summary>The words a simulator run is stored with: its kind and its state.</summary>
public static class SimStatus
{
    public const string Report = "report";
    public const string Compare = "compare";

    public const string Queued = "queued";
    public const string Running = "running";
    public const string Done = "done";
    public const string Failed = "failed";
    public const string Cancelled = "cancelled";
}
