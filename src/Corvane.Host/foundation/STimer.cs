namespace Corvane.Common;

/// <summary>
/// One interval group of a timer manager: actions called in subscription order with the seconds elapsed since the
/// group last fired. Main thread only.
/// </summary>
public sealed class STimer
{
    private const int KeptSlots = 256;

    // Subscriptions in order; a removed one leaves a null behind, so removing one of many costs a lookup rather than
    // a search and a copy. A firing walks the array as it stood when it began: a removal while that array is being
    // walked first copies it (once per firing), and additions go past the walk's end. The gaps are squeezed out once
    // they are as many as the subscriptions and no firing is under way.
    private Action<float>?[] actions = [];
    private int[] previousOfSame = [];
    private int count;
    private int live;
    private int firing;
    private bool walked;

    // The newest slot of each subscribed action; its older slots chain back through previousOfSame (-1 ends).
    private readonly Dictionary<Action<float>, int> newestSlot = [];

    public STimer(float interval, float timeNow)
    {
        intervalTime = interval;
        lastTime = timeNow;
    }

    /// <summary>The time of the group's last firing, or of its creation.</summary>
    public float lastTime;

    public float intervalTime;

    /// <summary>The subscribed actions in order; one subscribed twice is there twice. A copy.</summary>
    public IReadOnlyList<Action<float>> timeEvent
    {
        get
        {
            var list = new List<Action<float>>(live);
            for (int i = 0; i < count; i++)
                if (actions[i] is { } action)
                    list.Add(action);
            return list;
        }
    }

    public void AddListener(Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (count == actions.Length)
        {
            int capacity = Math.Max(4, count * 2);
            Array.Resize(ref actions, capacity);
            Array.Resize(ref previousOfSame, capacity);
            walked = false;
        }
        // Past the end of every walk under way, so no firing that has begun calls it.
        actions[count] = action;
        previousOfSame[count] = newestSlot.TryGetValue(action, out int previous) ? previous : -1;
        newestSlot[action] = count;
        count++;
        live++;
    }

    /// <summary>Removes every subscription of the action.</summary>
    public void RemoveListener(Action<float> action)
    {
        if (action is null || !newestSlot.Remove(action, out int slot))
            return;
        if (walked)
        {
            actions = (Action<float>?[])actions.Clone();
            walked = false;
        }
        for (; slot >= 0; slot = previousOfSame[slot])
        {
            actions[slot] = null;
            live--;
        }
        SqueezeWhenIdle();
    }

    public void RemoveAllListeners()
    {
        if (walked)
        {
            actions = new Action<float>?[actions.Length];
            walked = false;
        }
        else
        {
            Array.Clear(actions, 0, count);
        }
        newestSlot.Clear();
        count = 0;
        live = 0;
    }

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

        Action<float>?[] walk = actions;
        int end = count;
        bool walkedBefore = walked;
        walked = true;
        firing++;
        try
        {
            for (int i = 0; i < end; i++)
                walk[i]?.Invoke(elapsed);
        }
        finally
        {
            firing--;
            // Still the same array: an outer firing may still be walking it. A replaced one is walked by no one.
            if (ReferenceEquals(walk, actions))
                walked = walkedBefore;
            SqueezeWhenIdle();
        }
    }

    /// <summary>Moves the phase later by <paramref name="time"/> seconds.</summary>
    public void Skip(float time) => lastTime += time;

    // Costs the number of slots, paid for by the removals that emptied half of them.
    private void SqueezeWhenIdle()
    {
        if (firing > 0 || count == 0 || count - live < live)
            return;
        newestSlot.Clear();
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (actions[i] is not { } action)
                continue;
            actions[kept] = action;
            previousOfSame[kept] = newestSlot.TryGetValue(action, out int previous) ? previous : -1;
            newestSlot[action] = kept;
            kept++;
        }
        Array.Clear(actions, kept, count - kept);
        count = kept;
        // Only a large group shrinks, and not below what a pool that fills and empties each round grows back to.
        if (actions.Length > KeptSlots && count < actions.Length / 4)
        {
            Array.Resize(ref actions, Math.Max(KeptSlots, count * 2));
            Array.Resize(ref previousOfSame, actions.Length);
        }
    }
}
