namespace Corvane.Common;

/// <summary>A timer manager: actions subscribed per interval, called when the manager is pumped.</summary>
public interface ITimerMgr
{
    /// <summary>Subscribes to the group of <paramref name="deltaTime"/>; 0 means every pump.</summary>
    void Sub(Action<float> action, float deltaTime);

    /// <summary>Removes every subscription of the action from the group of <paramref name="deltaTime"/>.</summary>
    void UnSub(Action<float> action, float deltaTime);

    /// <summary>Fires every due group; with <paramref name="aRun"/> false the due groups only restart their phase.</summary>
    void DoUpdate(bool aRun);

    /// <summary>Empties every group; the groups and their phases stay.</summary>
    void RemoveAll();
}
