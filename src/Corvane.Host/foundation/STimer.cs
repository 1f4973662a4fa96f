namespace Corvane.Common;

/// <summary>
/// One interval group of a timer manager: actions called in subscription order with the seconds elapsed since the
/// group last fired. Main thread only.
/// </summary>
public sealed class STimer
{
    // Copied on change, so a firing calls the list as it stood when it began, without copying per firing.
    private Action<float>[] listeners = [];

    public STimer(float interval, float timeNow)
    {
        intervalTime = interval;
        lastTime = timeNow;
    }

    /// <summary>The time of the group's last firing, or of its creation.</summary>
    public float lastTime;

    public float intervalTime;

    /// <summary>The subscribed actions in order; one subscribed twice is there twice.</summary>
    public IReadOnlyList<Action<float>> timeEvent => listeners;

    public void AddListener(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners = [.. listeners, action];
    }

    /// <summary>Removes every subscription of the action.</summary>
    public void RemoveListener(Action<float> action)
    {
        if (Array.IndexOf(listeners, action) >= 0)
            listeners = Array.FindAll(listeners, a => a != action);
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>
    /// Fires when an interval has passed since the last firing: the phase restarts at <paramref name="timeNow"/>, then
    /// (when <paramref name="aRun"/>) the actions get the elapsed seconds. An action's error ends the firing.
    /// </summary>
    public void InvokeEvent(float timeNow, bool aRun)
    {
        float elapsed = timeNow - lastTime;
        if (!(elapsed >= intervalTime))
            return;
        lastTime = timeNow;
        if (!aRun)
            return;
        foreach (Action<float> action in listeners)
            action(elapsed);
    }

    /// <summary>Moves the phase later by <paramref name="time"/> seconds.</summary>
    public void Skip(float time) => lastTime += time;
}
