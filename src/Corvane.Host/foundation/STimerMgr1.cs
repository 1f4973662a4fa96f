using Corvane.Engine;

namespace Corvane.Common;

/// <summary>A timer manager on the engine's frame time.</summary>
public sealed class STimerMgr1 : STimerMgrBase, ITimerMgr
{
    public void Sub(Action<float> action, float deltaTime) => Sub(action, EngineTime.Time, deltaTime);

    public void DoUpdate(bool aRun) => DoUpdate(EngineTime.Time, aRun);
}
