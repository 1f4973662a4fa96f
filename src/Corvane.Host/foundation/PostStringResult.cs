namespace Corvane.Common;

/// <summary>Outcome of <see cref="SHttp.AsyncPostString"/>: as <see cref="PostResult"/>, with the body as UTF-8 text.</summary>
public struct PostStringResult
{
    public int code;
    public string? text;

    public PostStringResult(int aCode, string? aText)
    {
        code = aCode;
        text = aText;
    }
}
