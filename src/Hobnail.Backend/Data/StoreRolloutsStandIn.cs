using System.Security.Cryptography;
using System.Text;

namespace Hobnail.Backend;

/// <summary>A rollout: its arms (0 is control), what it was based on, and why it stopped or paused.</summary>
public sealed record Rollout(long Id, string App, string Kind, string Status, IReadOnlyList<RolloutArm> Arms, long BaseVersion, long CreatedAt, string CreatedBy, string Reason);

public sealed record RolloutArm(int Index, string Name, long Version, double Share);

/// <summary>
/// A stand-in for the rollouts' own store until it lands: rollouts kept in memory only, players split
/// evenly over the arms by a hash of the rollout id and their id. Only what measuring needs: the arm a
/// request is counted under, the running rollout, and a pause with its reason.
/// </summary>
public sealed partial class Store
{
    public const string RolloutRunning = "running";
    public const string RolloutPaused = "paused";

    private readonly object rolloutsGate = new();
    private readonly List<Rollout> rollouts = new();

    /// <summary>Starts a rollout of <paramref name="arms"/> arms for the app (none other may run).</summary>
    public Rollout StartRolloutStandIn(string app, int arms, string who)
    {
        lock (rolloutsGate)
        {
            if (rollouts.Any(r => r.App == app && r.Status == RolloutRunning))
                throw new InvalidOperationException("a rollout already runs for " + app);
            var list = Enumerable.Range(0, arms).Select(i => new RolloutArm(i, i == 0 ? "control" : "variant " + i, 0, 1.0 / arms)).ToList();
            var r = new Rollout(rollouts.Count + 1, app, arms > 2 ? "experiment" : "rollout", RolloutRunning, list, 0, Now(), who, "");
            rollouts.Add(r);
            return r;
        }
    }

    public Rollout? RunningRollout(string app)
    {
        lock (rolloutsGate)
            return rollouts.LastOrDefault(r => r.App == app && r.Status == RolloutRunning);
    }

    public Rollout? Rollout(long id)
    {
        lock (rolloutsGate)
            return rollouts.FirstOrDefault(r => r.Id == id);
    }

    public List<Rollout> Rollouts(int limit)
    {
        lock (rolloutsGate)
            return rollouts.AsEnumerable().Reverse().Take(limit).ToList();
    }

    public (long RolloutId, int Arm)? ArmOf(string app, string userId)
    {
        var r = RunningRollout(app);
        if (r == null)
            return null;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + userId));
        return (r.Id, (int)(BitConverter.ToUInt64(hash, 0) % (ulong)r.Arms.Count));
    }

    public bool PauseRollout(long id, string reason, string who)
    {
        lock (rolloutsGate)
        {
            int i = rollouts.FindIndex(r => r.Id == id && r.Status == RolloutRunning);
            if (i < 0)
                return false;
            rollouts[i] = rollouts[i] with { Status = RolloutPaused, Reason = reason };
            return true;
        }
    }
}
