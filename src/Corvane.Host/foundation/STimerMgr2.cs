using Corvane.Engine;

namespace Corvane.Common;

/// <summary>A timer manager on the engine's fixed-step time.</summary>
public sealed class STimerMgr2 : STimerMgrBase, ITimerMgr
{
    public void Sub(Action<float> action, float deltaTime) => Sub(action, EngineTime.FixedTime, deltaTime);

    public void DoUpdate(bool aRun) => DoUpdate(EngineTime.FixedTime, aRun);
}
