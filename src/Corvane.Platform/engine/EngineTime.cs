namespace Corvane.Engine;

/// <summary>Time of the current engine. Frame values are fixed for the whole frame.</summary>
public static class EngineTime
{
    /// <summary>Scaled seconds since start, at the start of the current frame.</summary>
    public static float Time => (float)EngineLoop.Require().Time;

    public static double TimeAsDouble => EngineLoop.Require().Time;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime => (float)EngineLoop.Require().DeltaTime;

    /// <summary>Scaled time of the last fixed step.</summary>
    public static float FixedTime => (float)EngineLoop.Require().FixedTime;

    public static double FixedTimeAsDouble => EngineLoop.Require().FixedTime;

    public static float FixedDeltaTime
    {
        get => (float)EngineLoop.Require().FixedDeltaTime;
        set => EngineLoop.Require().FixedDeltaTime = value;
    }

    /// <summary>Unscaled seconds of the clock, read now (not at the frame start).</summary>
    public static float RealtimeSinceStartup => (float)EngineLoop.Require().Clock.Now;

    public static double RealtimeSinceStartupAsDouble => EngineLoop.Require().Clock.Now;

    /// <summary>Seconds of the clock for waits on the outside world (see <see cref="EngineOptions.WallClock"/>).</summary>
    public static double WallSeconds => EngineLoop.Require().WallClock.Now;

    public static float TimeScale
    {
        get => (float)EngineLoop.Require().TimeScale;
        set => EngineLoop.Require().TimeScale = value;
    }

    public static float MaximumDeltaTime
    {
        get => (float)EngineLoop.Require().MaximumDeltaTime;
        set => EngineLoop.Require().MaximumDeltaTime = value;
    }

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public static int FrameCount => EngineLoop.Require().FrameCount;
}
