/// <summary>Placeholder, replaced below.</summary>
internal static class FastForwardBench
{
    public static int Command(string[] args) => 0;
}
