using Corvane.Engine;

namespace Corvane.Common;

// Stand-in until the foundation's clock arrives; removed at that merge.
public static class STime
{
    private static readonly DateTime Start = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static int NowAt()
    {
        double now = EngineLoop.Current?.Clock.Now ?? 0;
        return checked((int)Math.Round((Start - DateTime.UnixEpoch).TotalSeconds + now));
    }
}
