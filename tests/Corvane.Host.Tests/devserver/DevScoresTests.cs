/*
 * Feeds hand-made game link messages straight to a DevScores object, with no server or engine, and
 * reads the table back from the JSON in its answers. Reports and table requests both answer with
 * the current table, so either can be used to inspect it.
 */
using System.Text.Json.Nodes;
using Corvane.Dev;
using Quellmark.Pbs;

namespace Corvane.Tests.Dev;

/// <summary>The game link's score table: reports enter it best first, the table request reads it.</summary>
public sealed class DevScoresTests
{
    private readonly DevScores scores = new();

    /// <summary>
    /// The fixed ActionUid 7 lets a test check that the answer repeats it. The result is null for a
    /// message kind the table does not handle.
    /// </summary>
    private PbWsResponse? Send(int msgUid, string content) =>
        scores.Answer(new PbWsRequest { MsgUid = msgUid, ActionUid = 7, Content = content });

    private static (string Name, long Score)[] Table(PbWsResponse answer) =>
        JsonNode.Parse(answer.Content)!["best"]!.AsArray().Select(e => ((string)e!["name"]!, (long)e["score"]!)).ToArray();

    /// <summary>
    /// The third report ties with the first at 5 and must rank below it, so equal scores keep their
    /// order of arrival. Its blank name is replaced by "玩家".
    /// </summary>
    [Fact]
    public void ReportsAreKeptBestFirstAndTheTableAnswersBoth()
    {
        Assert.Empty(Table(Send(DevScores.TableUid, "")!));
        Send(DevScores.ReportUid, """{"name":"甲","score":5}""");
        Send(DevScores.ReportUid, """{"name":"乙","score":9}""");
        var answer = Send(DevScores.ReportUid, """{"name":"  ","score":5}""")!;

        Assert.Equal((1, DevScores.ReportUid, 7), (answer.Code, answer.MsgUid, answer.ActionUid));
        Assert.Equal([("乙", 9L), ("甲", 5L), ("玩家", 5L)], Table(answer));
        Assert.Equal(Table(answer), Table(Send(DevScores.TableUid, "")!));
    }

    /// <summary>
    /// Besides broken JSON, a missing score, a negative one and a number written as a string are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"name":"x"}""")]
    [InlineData("""{"name":"x","score":-1}""")]
    [InlineData("""{"name":"x","score":"9"}""")]
    public void AReportThatDoesNotParseGetsCode2AndChangesNothing(string content)
    {
        var answer = Send(DevScores.ReportUid, content)!;
        Assert.Equal(2, answer.Code);
        Assert.Empty(scores.Best);
    }

    /// <summary>
    /// Scores 1 to 12 arrive in rising order, so each new one goes to the top; with ten kept, 1 and
    /// 2 fall out and the last is 3.
    /// </summary>
    [Fact]
    public void OnlyTheBestTenAreKeptNamesAreCutAndOtherKindsAreNotScores()
    {
        for (int i = 1; i <= 12; i++) Send(DevScores.ReportUid, $$"""{"name":"{{new string('n', 20)}}","score":{{i}}}""");
        Assert.Equal(DevScores.Kept, scores.Best.Count);
        Assert.Equal(12, scores.Best[0].Score);
        Assert.Equal(3, scores.Best[^1].Score);
        Assert.Equal(DevScores.MaxNameLength, scores.Best[0].Name.Length);
        Assert.Null(Send(1, "hello"));
    }
}
