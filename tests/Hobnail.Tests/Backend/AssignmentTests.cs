using System.Globalization;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>Which arm a player is in: a fixed point per player and rollout, lanes that keep apart and
/// only grow, the shares met on a million players, and two rollouts' groups independent.</summary>
public sealed class AssignmentTests
{
    private static string Player(int i) => "player-" + i.ToString(CultureInfo.InvariantCulture);

    // Worked out apart from the backend: SHA-256 of "<rollout>\n<player>", the first 8 bytes big-endian, top 53 bits over 2^53.
    [Theory]
    [InlineData("player-1", 1, 0.6662483875801534)]
    [InlineData("player-2", 1, 0.052410065713045406)]
    [InlineData("player-1", 2, 0.9510012266135193)]
    [InlineData("ü-ß", 7, 0.376179638508115)]
    public void ABucketIsTheSameForThePlayerOnEveryCallAndMachine(string player, long rollout, double expected)
    {
        Assert.Equal(expected, Assignment.Bucket(player, rollout));
        Assert.Equal(expected, Assignment.Bucket(new string(player.ToCharArray()), rollout));
    }

    [Theory]
    // A rollout: control up from 0, the enabled group down from 1.
    [InlineData(0.0, new[] { 0.1, 0.1 }, 0)]
    [InlineData(0.0999, new[] { 0.1, 0.1 }, 0)]
    [InlineData(0.1, new[] { 0.1, 0.1 }, -1)]
    [InlineData(0.8999, new[] { 0.1, 0.1 }, -1)]
    [InlineData(0.9, new[] { 0.1, 0.1 }, 1)]
    [InlineData(0.9999, new[] { 0.1, 0.1 }, 1)]
    [InlineData(0.3, new[] { 0.0, 1.0 }, 1)]
    // An experiment of three variants: each arm in its quarter.
    [InlineData(0.05, new[] { 0.1, 0.1, 0.1, 0.1 }, 0)]
    [InlineData(0.25, new[] { 0.1, 0.1, 0.1, 0.1 }, 1)]
    [InlineData(0.3499, new[] { 0.1, 0.1, 0.1, 0.1 }, 1)]
    [InlineData(0.35, new[] { 0.1, 0.1, 0.1, 0.1 }, -1)]
    [InlineData(0.55, new[] { 0.1, 0.1, 0.1, 0.1 }, 2)]
    [InlineData(0.7, new[] { 0.1, 0.1, 0.1, 0.1 }, -1)]
    [InlineData(0.95, new[] { 0.1, 0.1, 0.1, 0.1 }, 3)]
    [InlineData(0.5, new double[0], -1)]
    public void ABucketFallsInItsArmsLane(double bucket, double[] shares, int arm) =>
        Assert.Equal(arm, Assignment.Arm(bucket, shares));

    [Theory]
    [InlineData(new[] { 0.5, 0.5 }, null)]
    [InlineData(new[] { 0.0, 1.0 }, null)]
    [InlineData(new[] { 0.6, 0.5 }, "the control and the enabled group together are more than all players")]
    [InlineData(new[] { 0.2, 0.2, 0.2, 0.2, 0.2 }, null)]
    [InlineData(new[] { 0.2, 0.21, 0.2 }, null)]
    [InlineData(new[] { 0.2, 0.34, 0.2 }, "with 3 groups each group is at most 33.33 % of players")]
    [InlineData(new[] { 0.1, -0.1 }, "each share is between 0 % and 100 %")]
    [InlineData(new[] { 0.1, double.NaN }, "each share is between 0 % and 100 %")]
    [InlineData(new[] { 0.1 }, "a rollout has a control and one to 4 variants")]
    [InlineData(new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, "a rollout has a control and one to 4 variants")]
    public void SharesWhoseLanesWouldOverlapAreRefused(double[] shares, string? problem) =>
        Assert.Equal(problem, Assignment.Problem(shares));

    [Theory]
    [InlineData(new[] { 0.001, 0.001 }, new[] { 0.3, 0.3 })]
    [InlineData(new[] { 0.4, 0.4 }, new[] { 0.1, 0.9 })]
    [InlineData(new[] { 0.05, 0.05, 0.05 }, new[] { 0.3, 0.33, 0.2 })]
    [InlineData(new[] { 0.01, 0.01, 0.01, 0.01, 0.01 }, new[] { 0.2, 0.2, 0.2, 0.2, 0.2 })]
    public void WideningKeepsEveryoneInTheirVariant(double[] before, double[] after)
    {
        int moved = 0, stayed = 0;
        for (int i = 0; i < 200_000; i++)
        {
            double b = Assignment.Bucket(Player(i), 3);
            int was = Assignment.Arm(b, before);
            if (was < 1)
                continue;
            if (Assignment.Arm(b, after) == was)
                stayed++;
            else
                moved++;
        }
        Assert.Equal(0, moved);
        Assert.True(stayed > 0);
    }

    [Theory]
    [InlineData(new[] { 0.001, 0.001 })]
    [InlineData(new[] { 0.05, 0.05 })]
    [InlineData(new[] { 0.3, 0.7 })]
    [InlineData(new[] { 0.1, 0.15, 0.2, 0.25 })]
    public void AMillionPlayersFillEachShareWithinTwoTenthsOfAPoint(double[] shares)
    {
        const int Players = 1_000_000;
        var counts = new int[shares.Length];
        for (int i = 0; i < Players; i++)
        {
            int arm = Assignment.Arm(Assignment.Bucket(Player(i), 11), shares);
            if (arm >= 0)
                counts[arm]++;
        }
        for (int arm = 0; arm < shares.Length; arm++)
        {
            double measured = (double)counts[arm] / Players;
            Assert.True(Math.Abs(measured - shares[arm]) <= 0.002, "arm " + arm + ": " + measured + " of players, not " + shares[arm]);
        }
    }

    [Fact]
    public void TheGroupsOfTwoRolloutsAreIndependent()
    {
        // Enabled in rollout 1 (half the players) against enabled in rollout 2 (a fifth), on 400 000 players.
        const int Players = 400_000;
        var table = new long[2, 2];
        for (int i = 0; i < Players; i++)
        {
            int a = Assignment.Arm(Assignment.Bucket(Player(i), 1), new[] { 0.5, 0.5 });
            int b = Assignment.Arm(Assignment.Bucket(Player(i), 2), new[] { 0.2, 0.2 }) == 1 ? 1 : 0;
            table[a, b]++;
        }
        double chi = 0;
        for (int a = 0; a < 2; a++)
        {
            for (int b = 0; b < 2; b++)
            {
                double expected = (double)(table[a, 0] + table[a, 1]) * (table[0, b] + table[1, b]) / Players;
                chi += (table[a, b] - expected) * (table[a, b] - expected) / expected;
            }
        }
        // One degree of freedom: above 10.83 one time in a thousand for independent groups.
        Assert.True(chi < 10.83, "chi-square " + chi);
        // And a quarter of rollout 1's enabled players are in rollout 2's too, as for anyone (0.2 of 0.5 of all).
        Assert.InRange(table[1, 1] / (double)Players, 0.098, 0.102);
    }
}
