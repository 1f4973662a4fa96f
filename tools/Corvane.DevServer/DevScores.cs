using System.Text.Json;
using System.Text.Json.Nodes;
using Quellmark.Pbs;

namespace Corvane.Dev;

/// <summary>
/// The game link's table of best scores, kept for the server's run: a request of kind <see cref="ReportUid"/> with
/// {"name": text, "score": number} enters a score, one of kind <see cref="TableUid"/> asks for the table; both are
/// answered with code 1 and {"best": [{"name", "score"}, ...]}, best first. A report that does not parse gets code 2.
/// </summary>
public sealed class DevScores
{
    public const int ReportUid = 10;
    public const int TableUid = 11;
    public const int Kept = 10;
    public const int MaxNameLength = 16;

    private readonly List<(string Name, long Score)> best = [];

    public IReadOnlyList<(string Name, long Score)> Best
    {
        get { lock (best) return best.ToArray(); }
    }

    /// <summary>The answer to a score request, or null when the request is of another kind.</summary>
    public PbWsResponse? Answer(PbWsRequest request)
    {
        if (request.MsgUid == TableUid) return Reply(request, 1);
        if (request.MsgUid != ReportUid) return null;
        if (!TryRead(request.Content, out string name, out long score)) return Reply(request, 2);
        lock (best)
        {
            best.Add((name, score));
            // Equal scores keep the order they came in.
            var ordered = best.OrderByDescending(e => e.Score).Take(Kept).ToList();
            best.Clear();
            best.AddRange(ordered);
        }
        return Reply(request, 1);
    }

    private PbWsResponse Reply(PbWsRequest request, int code)
    {
        var table = new JsonArray();
        foreach (var (name, score) in Best) table.Add(new JsonObject { ["name"] = name, ["score"] = score });
        var answer = DevWsConnection.Echo(request);
        answer.Code = code;
        answer.Content = new JsonObject { ["best"] = table }.ToJsonString();
        return answer;
    }

    private static bool TryRead(string content, out string name, out long score)
    {
        (name, score) = ("", 0);
        try
        {
            if (JsonNode.Parse(content) is not JsonObject o || o["score"] is not JsonValue s || !s.TryGetValue(out score) || score < 0) return false;
            name = o["name"] is JsonValue n && n.TryGetValue(out string? text) && text.Trim().Length > 0 ? text.Trim() : "玩家";
            if (name.Length > MaxNameLength) name = name[..MaxNameLength];
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
