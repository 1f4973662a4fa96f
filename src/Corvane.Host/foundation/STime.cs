using System.Globalization;
using Corvane.Engine;

namespace Corvane.Common;

/// <summary>
/// Whole Unix seconds from the engine's clock, the offset to the server's clock and day boundaries. Every
/// conversion rounds to the nearest second, a half to the even neighbour, and fails with an
/// <see cref="OverflowException"/> when the count does not fit 32 bits. Objects of the class hold nothing.
/// </summary>
public sealed class STime
{
    /// <summary>Server time stamps at or below this one (2021-11-01 00:00:00 UTC) are not taken.</summary>
    private const int EarliestServerAt = 1635724800;

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static int serverTimeDiff;

    /// <summary>The epoch of every conversion, a calendar date-time without time zone; scripts may replace it.</summary>
    public static DateTime UTCDT { get; set; } = Epoch;

    public static int NowAt() => Dt2At(UtcNow);

    /// <summary>The seconds from <see cref="UTCDT"/> to <paramref name="aDt"/> as calendar date-times; a time zone it carries is not applied.</summary>
    public static int Dt2At(DateTime aDt) => Convert.ToInt32((aDt - UTCDT).TotalSeconds);

    public static int ServerNowAt() => checked(NowAt() + serverTimeDiff);

    public static void SetServerAt(int aTimeAt)
    {
        if (aTimeAt > EarliestServerAt)
            serverTimeDiff = checked(aTimeAt - NowAt());
    }

    /// <summary>The local date-time as the decimal number yyMMddHHmmss.</summary>
    public static long TiNow() => long.Parse(UtcNow.ToLocalTime().ToString("yyMMddHHmmss", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>The start of the current day; for local time the local wall-clock seconds, counted as if they were UTC.</summary>
    public static int NowBeginAt(bool utc) => Dt2At((utc ? UtcNow : UtcNow.ToLocalTime()).Date);

    public static int NextDayBeginAt(bool utc) => checked(NowBeginAt(utc) + 86400);

    /// <summary>The engine's clock, so tests control the time; the system clock before an engine runs.</summary>
    private static DateTime UtcNow => EngineLoop.Current?.Clock.UtcNow ?? DateTime.UtcNow;

    /// <summary>Tests only: the epoch and the server offset as at start.</summary>
    internal static void ResetForTests()
    {
        UTCDT = Epoch;
        serverTimeDiff = 0;
    }
}
