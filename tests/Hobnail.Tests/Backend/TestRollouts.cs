using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>A running rollout for the measuring tests: control and <paramref name="arms"/> - 1
/// variants, players split evenly. The one place that knows how a rollout is started.</summary>
internal static class TestRollouts
{
    public static Rollout Start(Store store, string app = "and.hobnail", int arms = 2) => store.StartRolloutStandIn(app, arms, "test");
}
