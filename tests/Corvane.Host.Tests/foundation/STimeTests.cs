/*
 * Checks how STime turns the engine's virtual clock into whole int seconds since a replaceable
 * epoch, and how it derives day starts and server time from them. ClockAt sets the clock to a
 * chosen UTC moment, and the tests then advance it and read STime again. The limits of int matter
 * throughout: a result that does not fit must throw instead of wrapping.
 */
using Corvane.Common;

namespace Corvane.Tests.Foundation;

public sealed class STimeTests : FoundationFixture
{
    // 2026-01-01 00:00:00 UTC.
    private const int NewYear2026 = 1767225600;

    private void ClockAt(DateTime utc, double plusSeconds = 0)
    {
        // The present moment is StartUtc plus the seconds already run, so those are subtracted
        // first. That lets a test set the clock again after advancing it.
        Engine.Clock.StartUtc = utc.AddSeconds(-Engine.Clock.Now);
        if (plusSeconds > 0) Engine.Clock.Advance(plusSeconds);
    }

    /// <summary>
    /// The base is one minute past the new year, hence the 60 in each result. 70.5 goes down to the
    /// even 70, while 71.5 goes up to the even 72.
    /// </summary>
    [Theory]
    [InlineData(10.5, 70)]
    [InlineData(11.5, 72)]
    [InlineData(10.4999, 70)]
    [InlineData(10.5001, 71)]
    [InlineData(0, 60)]
    public void NowAtRoundsToTheNearestSecondAndAHalfToEven(double secondsAfterMinute, int expected)
    {
        ClockAt(new DateTime(2026, 1, 1, 0, 1, 0, DateTimeKind.Utc), secondsAfterMinute);

        Assert.Equal(NewYear2026 + expected, STime.NowAt());
    }

    [Fact]
    public void NowAtFollowsTheEngineClock()
    {
        // A fresh virtual clock starts at the new year of 2026.
        int before = STime.NowAt();
        Engine.Advance(30);
        Assert.Equal(NewYear2026, before);
        Assert.Equal(NewYear2026 + 30, STime.NowAt());
    }

    [Fact]
    public void SecondsPast2038OverflowInsteadOfWrapping()
    {
        ClockAt(new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc));
        Assert.Equal(int.MaxValue, STime.NowAt());

        // 0.4999 past int.MaxValue still rounds down to it. The next step reaches exactly one
        // half, and as int.MaxValue is odd, the tie goes to the even number above, which no longer
        // fits.
        Engine.Clock.Advance(0.4999);
        Assert.Equal(int.MaxValue, STime.NowAt());
        Engine.Clock.Advance(0.0001);

        Assert.Throws<OverflowException>(() => STime.NowAt());
        Assert.Throws<OverflowException>(() => STime.ServerNowAt());
        Assert.Throws<OverflowException>(() => STime.Dt2At(new DateTime(2100, 1, 1)));
        // The lower limit works alike: this second is exactly int.MinValue, and the one before it
        // overflows.
        Assert.Equal(int.MinValue, STime.Dt2At(new DateTime(1901, 12, 13, 20, 45, 52)));
        Assert.Throws<OverflowException>(() => STime.Dt2At(new DateTime(1901, 12, 13, 20, 45, 51)));
    }

    [Fact]
    public void ADayBeginningNearTheLimitOverflowsInNextDayBeginAt()
    {
        ClockAt(new DateTime(2038, 1, 19, 1, 0, 0, DateTimeKind.Utc));
        // The day begins 11,647 seconds before the limit, so its start fits but adding 86,400 does
        // not.
        Assert.Equal(2147472000, STime.NowBeginAt(true));
        Assert.Throws<OverflowException>(() => STime.NextDayBeginAt(true));
    }

    [Fact]
    public void Dt2AtCountsCalendarSecondsFromTheReplaceableEpoch()
    {
        // A time zone carried by the value is not applied.
        Assert.Equal(10, STime.Dt2At(new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Local)));
        Assert.Equal(10, STime.Dt2At(new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Utc)));
        Assert.Equal(-1, STime.Dt2At(new DateTime(1969, 12, 31, 23, 59, 59)));

        // NowAt counts from the same epoch as Dt2At, so moving it to 2026 leaves just the 5
        // seconds set on the clock.
        STime.UTCDT = new DateTime(2026, 1, 1);
        ClockAt(new DateTime(2026, 1, 1, 0, 0, 5, DateTimeKind.Utc));
        Assert.Equal(5, STime.NowAt());
        Assert.Equal(new DateTime(2026, 1, 1), STime.UTCDT);
    }

    [Fact]
    public void SetServerAtTakesOnlyStampsAfterNovember2021()
    {
        ClockAt(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // The bound itself is refused and one second more is accepted below. A refused stamp
        // leaves the earlier one in force, and server time runs on from it with the clock: 100 + 5
        // gives 105.
        STime.SetServerAt(1635724800);
        Assert.Equal(NewYear2026, STime.ServerNowAt());

        STime.SetServerAt(NewYear2026 + 100);
        Engine.Advance(5);
        Assert.Equal(NewYear2026 + 105, STime.ServerNowAt());

        STime.SetServerAt(-5);
        STime.SetServerAt(1635724800);
        Assert.Equal(NewYear2026 + 105, STime.ServerNowAt());

        STime.SetServerAt(1635724801);
        Assert.Equal(1635724801, STime.ServerNowAt());
    }

    [Fact]
    public void DayBoundaries()
    {
        // True selects the UTC day and false the local one. In zones far east of UTC this moment
        // already belongs to the next date, so the local expectation is computed from the
        // machine's zone.
        var now = new DateTime(2026, 3, 7, 13, 45, 10, DateTimeKind.Utc);
        ClockAt(now);

        int begin = STime.NowBeginAt(true);
        Assert.Equal(STime.Dt2At(new DateTime(2026, 3, 7)), begin);
        Assert.Equal(86400, STime.NextDayBeginAt(true) - begin);

        // Local wall-clock seconds, counted as if they were UTC.
        DateTime localDate = TimeZoneInfo.ConvertTimeFromUtc(now, TimeZoneInfo.Local).Date;
        Assert.Equal((int)(localDate - new DateTime(1970, 1, 1)).TotalSeconds, STime.NowBeginAt(false));
        Assert.Equal(86400, STime.NextDayBeginAt(false) - STime.NowBeginAt(false));
    }

    [Fact]
    public void TiNowIsTheLocalTimeAsTwelveDigits()
    {
        // Starting from a local time makes the digits, in the order yyMMddHHmmss, the same in any
        // time zone.
        ClockAt(new DateTime(2024, 3, 7, 9, 5, 2, DateTimeKind.Local).ToUniversalTime());

        Assert.Equal(240307090502L, STime.TiNow());
    }
}
