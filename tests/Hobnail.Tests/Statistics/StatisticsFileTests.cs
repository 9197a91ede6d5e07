/*
 * Checks the text form of the play record through StatisticsFile.Parse, Encode and Prune. Parse
 * answers with a record and a null reason, or with null and a reason, so the tests look at both
 * sides. One test takes a sound record through reading and writing, one feeds in damaged texts,
 * and one builds a record over the limit of 1440 minutes and prunes it until Parse accepts it.
 */
using System.Text;

namespace Hobnail.Tests.Core;

/// <summary>The play record beside the save: written and read back whole, refused whole when damaged.</summary>
public sealed class StatisticsFileTests
{
    /// <summary>
    /// Two sessions of two minutes and one; coins and walls hold one entry per minute and must be
    /// equally long.
    /// </summary>
    private const string Good =
        "{\"version\":1,\"coinsEarned\":1500.5,\"made\":[12,0,3],\"sessions\":[" +
        "{\"start\":\"2026-12-23T10:00:00Z\",\"coins\":[10,20.5],\"walls\":[0,2]}," +
        "{\"start\":\"2026-12-24T08:30:00Z\",\"coins\":[7],\"walls\":[1]}]}";

    [Fact]
    public void ARecordReadsAndWritesBackTheSame()
    {
        var file = StatisticsFile.Parse(Encoding.UTF8.GetBytes(Good), out string? reason);
        Assert.Null(reason);
        Assert.NotNull(file);
        Assert.Equal(1500.5, file.coinsEarned);
        Assert.Equal(new long[] { 12, 0, 3 }, file.made);
        Assert.Equal(2, file.sessions.Count);
        Assert.Equal(new DateTime(2026, 12, 24, 8, 30, 0, DateTimeKind.Utc), file.sessions[1].start);
        // DateTime equality ignores Kind, so the line above would also pass for a local or
        // unspecified time.
        Assert.Equal(DateTimeKind.Utc, file.sessions[1].start.Kind);
        Assert.Equal(new[] { 10f, 20.5f }, file.sessions[0].coins);
        Assert.Equal(new[] { 0, 2 }, file.sessions[0].walls);
        // Minutes are summed over the sessions: 2 + 1 = 3.
        Assert.Equal(3, file.MinuteCount);

        // The written form is not the input text: times gain seven decimals and each session
        // starts on its own line.
        Assert.Equal(
            "{\"version\":1,\"coinsEarned\":1500.5,\"made\":[12,0,3],\"sessions\":[\n" +
            "{\"start\":\"2026-12-23T10:00:00.0000000Z\",\"coins\":[10,20.5],\"walls\":[0,2]},\n" +
            "{\"start\":\"2026-12-24T08:30:00.0000000Z\",\"coins\":[7],\"walls\":[1]}]}\n",
            file.ToString());
        // Parses the written form too, since its layout differs from the text read first.
        var again = StatisticsFile.Parse(file.Encode(), out reason);
        Assert.Null(reason);
        Assert.Equal(file.ToString(), again!.ToString());
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[", "not valid JSON")]
    [InlineData("[]", "the root is not an object")]
    [InlineData("{\"version\":2,\"coinsEarned\":1,\"made\":[],\"sessions\":[]}", "not version 1")]
    [InlineData("{\"version\":1,\"coinsEarned\":-1,\"made\":[],\"sessions\":[]}", "coinsEarned")]
    [InlineData("{\"version\":1,\"coinsEarned\":1e999,\"made\":[],\"sessions\":[]}", "coinsEarned")]
    [InlineData("{\"version\":1,\"coinsEarned\":\"5\",\"made\":[],\"sessions\":[]}", "coinsEarned")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[1.5],\"sessions\":[]}", "made holds")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[-1],\"sessions\":[]}", "made holds")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[{\"coins\":[],\"walls\":[]}]}", "no start time")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[{\"start\":\"\\uDC00\",\"coins\":[],\"walls\":[]}]}", "not valid JSON")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[{\"start\":\"2026-12-23T10:00:00Z\",\"coins\":[1,2],\"walls\":[0]}]}", "one length")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[{\"start\":\"2026-12-23T10:00:00Z\",\"coins\":[-4],\"walls\":[0]}]}", "coins are not")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[{\"start\":\"2026-12-23T10:00:00Z\",\"coins\":[1],\"walls\":[0.5]}]}", "walls are not")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[[[[[[[[[]]]]]]]]]}", "not valid JSON")]
    public void ADamagedRecordIsRefusedWithItsReason(string text, string reasonPart)
    {
        Assert.Null(StatisticsFile.Parse(Encoding.UTF8.GetBytes(text), out string? reason));
        // Matches only a part, so the wording around it may change; a null reason fails too.
        Assert.Contains(reasonPart, reason);
    }

    [Fact]
    public void ARecordLongerThanADayIsRefusedAndPruningKeepsTheNewestDay()
    {
        var file = new StatisticsFile();
        var old = new StatisticsSession(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc));
        var recent = new StatisticsSession(new DateTime(2026, 12, 2, 0, 0, 0, DateTimeKind.Utc));
        for (int i = 0; i < 1000; i++)
        {
            // Each minute's coins equal its index, so the first value left after pruning tells how
            // many were cut.
            old.coins.Add(i);
            old.walls.Add(0);
            recent.coins.Add(i);
            recent.walls.Add(1);
        }
        file.sessions.Add(old);
        file.sessions.Add(recent);
        // Encode writes the overlong record without objecting; the limit shows when it is parsed.
        Assert.Contains("more than 1440 minutes", Refused(file));

        file.Prune();
        // 2000 minutes, 560 over the day: they leave the older session first.
        Assert.Equal(1440, file.MinuteCount);
        // 1000 - 560 = 440 minutes stay in the older session, and the first of them holds 560, so
        // the cut took its earliest minutes.
        Assert.Equal(440, file.sessions[0].coins.Count);
        Assert.Equal(560f, file.sessions[0].coins[0]);
        Assert.Equal(1000, file.sessions[1].coins.Count);
        // What Prune leaves must be readable again: exactly 1440 minutes is still accepted.
        Assert.NotNull(StatisticsFile.Parse(file.Encode(), out _));
    }

    /// <summary>
    /// Encodes the record and reads it back for the reason alone; null means it was accepted, which
    /// fails the caller's Contains.
    /// </summary>
    private static string? Refused(StatisticsFile file)
    {
        StatisticsFile.Parse(file.Encode(), out string? reason);
        return reason;
    }
}
