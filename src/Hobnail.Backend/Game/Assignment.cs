using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Hobnail.Backend;

/// <summary>
/// Which arm of a rollout a player is in, from nothing but the player's id and the rollout's id, so
/// every process and every session of the player agrees without a stored assignment.
/// <para>A player's bucket is a point of [0, 1): SHA-256 of the rollout id, a newline and the player id
/// (UTF-8), its first 8 bytes as an unsigned big-endian number over 2^64. Another rollout's id gives an
/// unrelated point, so the groups of two rollouts are independent.</para>
/// <para>The lanes: control (arm 0) covers [0, share) upward from 0; the last arm covers [1 - share, 1)
/// downward from 1; an arm between them (an experiment's) covers [i/n, i/n + share) for n arms. Every
/// arm grows from a fixed end, so widening it keeps everyone already in it. With two arms (a rollout)
/// the enabled group can grow to all players; with more, each arm stays within its n-th.</para>
/// </summary>
public static class Assignment
{
    public const int MaxArms = 5;

    public static double Bucket(string userId, long rolloutId)
    {
        string key = rolloutId.ToString(CultureInfo.InvariantCulture) + "\n" + userId;
        Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(key.Length)];
        int length = Encoding.UTF8.GetBytes(key, bytes);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..length], hash);
        // 2^-64 per step: the top 53 bits keep a double exact, and the point stays below 1.
        ulong top = BinaryPrimitives.ReadUInt64BigEndian(hash);
        return (top >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>The arm of a bucket (0 control, 1.. the variants), or -1 outside every arm.</summary>
    public static int Arm(double bucket, IReadOnlyList<double> shares)
    {
        int n = shares.Count;
        if (n == 0)
            return -1;
        if (bucket < shares[0])
            return 0;
        if (n > 1 && bucket >= 1 - shares[n - 1])
            return n - 1;
        for (int i = 1; i < n - 1; i++)
        {
            double start = (double)i / n;
            if (bucket >= start && bucket < start + shares[i])
                return i;
        }
        return -1;
    }

    /// <summary>Why shares do not make lanes that keep apart, or null when they do: each within
    /// [0, 1], and with more than two arms each within its n-th.</summary>
    public static string? Problem(IReadOnlyList<double> shares)
    {
        int n = shares.Count;
        if (n < 2 || n > MaxArms)
            return "a rollout has a control and one to " + (MaxArms - 1) + " variants";
        foreach (double s in shares)
        {
            if (double.IsNaN(s) || s < 0 || s > 1)
                return "each share is between 0 % and 100 %";
        }
        if (n == 2)
            return shares[0] + shares[1] > 1 + 1e-12 ? "the control and the enabled group together are more than all players" : null;
        double most = 1.0 / n;
        return shares.Any(s => s > most + 1e-12)
            ? "with " + n + " groups each group is at most " + (100.0 * most).ToString("0.##", CultureInfo.InvariantCulture) + " % of players"
            : null;
    }
}
