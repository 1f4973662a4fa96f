namespace Corvane.Common;

/// <summary>Outcome of <see cref="SHttp.AsyncPost"/>: the HTTP status and body, or a negative code and no body.</summary>
public struct PostResult
{
    public int code;
    public byte[]? data;

    public PostResult(int aCode, byte[]? aData)
    {
        code = aCode;
        data = aData;
    }
}
