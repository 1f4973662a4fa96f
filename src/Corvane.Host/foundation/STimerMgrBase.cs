namespace Corvane.Common;

/// <summary>
/// The groups of a timer manager, one per exact interval value, in the order of their creation. Groups are never
/// removed. The derived managers supply the clock. Main thread only; nothing is locked.
/// </summary>
public abstract class STimerMgrBase
{
    protected readonly OrderedDictionary<float, STimer> timers = new();

    public void UnSub(Action<float> action, float deltaTime)
    {
        if (timers.TryGetValue(deltaTime, out STimer? timer))
            timer.RemoveListener(action);
    }

    public void RemoveAll()
    {
        for (int i = 0; i < timers.Count; i++)
            timers.GetAt(i).Value.RemoveAllListeners();
    }

    /// <summary>Joins the group of the interval, or makes one whose phase starts at <paramref name="timeNow"/>.</summary>
    protected void Sub(Action<float> action, float timeNow, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!timers.TryGetValue(deltaTime, out STimer? timer))
        {
            timer = new STimer(deltaTime, timeNow);
            timers.Add(deltaTime, timer);
        }
        timer.AddListener(action);
    }

    /// <summary>
    /// Fires the groups that existed when the pump began, in creation order. An action's error ends the pump and
    /// reaches the caller; the groups not reached wait for the next pump.
    /// </summary>
    protected void DoUpdate(float timeNow, bool aRun)
    {
        // Groups are only ever appended, so the count taken now is the list of intervals as it stood.
        int count = timers.Count;
        for (int i = 0; i < count; i++)
            timers.GetAt(i).Value.InvokeEvent(timeNow, aRun);
    }
}
