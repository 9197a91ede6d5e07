using System.Net;

namespace Hobnail.Tests.Backend;

/// <summary>What the rollouts' measuring adds to the server's requests: ad.php takes the player's id
/// as an extra (a damaged one leaves the outcome counted, only unattributed), and the figures are for
/// signed-in accounts only.</summary>
public sealed class RolloutRequestsTests : IDisposable
{
    private readonly BackendFactory backend = new BackendFactory();

    public void Dispose() => backend.Dispose();

    [Theory]
    [InlineData("&user_id=U-1")]
    [InlineData("")]
    [InlineData("&user_id=")]
    [InlineData("&user_id=%01bad")]
    [InlineData("&user_id=AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("&user_id=%27%3B%20DROP%20TABLE%20ad_actions%3B--")]
    public async Task AnAdOutcomeIsCountedWhateverItsExtraPlayerId(string extra)
    {
        var (status, body) = await backend.Get(backend.Client(), "/ad.php?ad_id=sponsor-unity&action=watched" + extra);

        Assert.Equal((HttpStatusCode.OK, "ok"), (status, body));
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "sponsor-unity|watched" }, backend.Rows("SELECT ad_id, action FROM ad_actions"));
        // Whoever it names is only looked up (as a parameter); nobody in a rollout, so nothing counted.
        Assert.Empty(backend.Rows("SELECT user_id FROM experiment_players"));
    }

    [Fact]
    public async Task TheFiguresAreForSignedInAccountsAsTabSeparatedLines()
    {
        var rollout = TestRollouts.Start(backend.Store);
        backend.Store.RecordSession("and.hobnail", "P-1", "11.0.2");
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)));

        var (anonymous, _) = await backend.Get(backend.Client(), "/rollout-figures/" + rollout.Id);
        var (status, body) = await backend.Get(backend.Designer(), "/rollout-figures/" + rollout.Id);
        var (unknown, none) = await backend.Get(backend.Designer(), "/rollout-figures/999");

        Assert.Equal(HttpStatusCode.Unauthorized, anonymous);
        Assert.Equal(HttpStatusCode.OK, status);
        var lines = body.TrimEnd('\n').Split('\n');
        Assert.Equal("name\tarm\tplayers\tvalue\tlow\thigh\tdiff\tdiff_low\tdiff_high\tenough", lines[0]);
        Assert.Equal("players\t" + backend.Store.ArmOf("and.hobnail", "P-1")!.Value.Arm + "\t1\t1\t1\t1\t\t\t\tno", lines[1]);
        Assert.Equal((HttpStatusCode.OK, "name\tarm\tplayers\tvalue\tlow\thigh\tdiff\tdiff_low\tdiff_high\tenough\n"), (unknown, none));
    }
}
