namespace Corvane.Dev;

/// <summary>
/// A test's say in one reply. <see cref="Delay"/> and <see cref="Hold"/> come first; then <see cref="Abort"/>,
/// <see cref="Status"/> or <see cref="Body"/> replace the reply outright, whatever the request held. Otherwise the
/// server answers as usual, and for a request whose sign passed, <see cref="Code"/>, <see cref="Content"/> and
/// <see cref="Dev"/> change the reply message. A code other than 1 in a root, login or auth login reply issues no
/// session: the reply carries only the code and the content.
/// </summary>
public sealed record DevReply
{
    /// <summary>The reply message's code in place of the server's.</summary>
    public int? Code { get; init; }

    /// <summary>The reply message's content in place of the server's.</summary>
    public string? Content { get; init; }

    /// <summary>The <c>dev</c> text of a user or bind reply.</summary>
    public string? Dev { get; init; }

    /// <summary>Real time to wait before replying.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>A task to wait for before replying, so a test decides when the reply leaves.</summary>
    public Task? Hold { get; init; }

    /// <summary>Drops the connection without a reply.</summary>
    public bool Abort { get; init; }

    /// <summary>This HTTP status instead of the reply (with <see cref="Body"/> when given, else no body).</summary>
    public int? Status { get; init; }

    /// <summary>These bytes as the reply body, with status 200 unless <see cref="Status"/> says otherwise.</summary>
    public byte[]? Body { get; init; }

    internal bool ReplacesReply => Abort || Status is not null || Body is not null;
}
