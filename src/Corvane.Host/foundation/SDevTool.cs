using Corvane.Engine;

namespace Corvane.Common;

/// <summary>
/// A frame meter: every pump of the timer manager "sdev" counts as one frame, and once at least a second of real
/// time has passed the count becomes <see cref="Fps"/>. Each object made subscribes once more.
/// </summary>
public sealed class SDevTool : SSingleton<SDevTool>
{
    public const string TimerName = "sdev";

    private float fps;
    private float lastTimeAt;
    private int frameCounter;

    public SDevTool()
    {
        lastTimeAt = EngineTime.RealtimeSinceStartup;
        STimerMgr.TimerMgr(TimerName).Sub(OnUpdate, 0);
    }

    /// <summary>The last measured frame rate; 0 until the first measurement.</summary>
    public float Fps => fps;

    /// <summary>Counts one frame; <paramref name="deltaTime"/> is not used.</summary>
    public void OnUpdate(float deltaTime)
    {
        frameCounter++;
        float passed = EngineTime.RealtimeSinceStartup - lastTimeAt;
        if (passed >= 1.0f)
        {
            fps = frameCounter / passed;
            lastTimeAt = EngineTime.RealtimeSinceStartup;
            frameCounter = 0;
        }
    }
}
