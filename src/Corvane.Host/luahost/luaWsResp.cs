using Quellmark.Pbs;

namespace SGame;

/// <summary>
/// A server message as the scripts see it: the four fields they use, copied on assignment. The all-default record
/// (0, 0, 0 and the empty text) stands for a time-out or a lost link; one made from nothing has no text.
/// </summary>
public struct luaWsResp
{
    public int code;
    public int msgUid;
    public int msgAt;
    public string? content;

    internal static luaWsResp From(PbWsResponse response) => new()
    {
        code = response.Code,
        msgUid = response.MsgUid,
        msgAt = response.MsgAt,
        content = response.Content,
    };
}
