using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>A running rollout for the measuring tests: control and <paramref name="arms"/> - 1
/// variants of the published document, players split evenly. The one place that knows how a rollout
/// is started.</summary>
internal static class TestRollouts
{
    public static Rollout Start(Store store, string app = "and.hobnail", int arms = 2)
    {
        var (version, document) = store.CurrentDocument();
        var variants = Enumerable.Range(1, arms - 1).Select(i => new Store.RolloutVariant("variant " + i, document)).ToList();
        var shares = Enumerable.Repeat(1.0 / arms, arms).ToList();
        var (id, problem) = store.CreateRollout(app, arms == 2 ? Store.RolloutKind.Rollout : Store.RolloutKind.Experiment, variants, shares, version, "test");
        return store.Rollout(id) ?? throw new InvalidOperationException(problem);
    }
}
