namespace Hobnail.Sim;

/// <summary>The first time something was reached, in game seconds.</summary>
public sealed record Milestone(string Name, double Seconds);
