using System.Numerics;
using Corvane.Engine;

namespace Corvane.Ui;

public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicOut,
}

/// <summary>Told about a tween's start (after its delay), each update, and its completion.</summary>
public interface ITweenObserver
{
    void OnTweenStart(UiTween tween);

    void OnTweenUpdate(UiTween tween);

    void OnTweenComplete(UiTween tween);
}

/// <summary>
/// A value moving from a start to an end over a duration of the engine's scaled frame time. Tweens advance once
/// per frame, after the frame calls; the time counts from the frame in which the tween was made. A failing
/// observer or callback is reported to the engine and ends the tween. A tween whose target is a disposed UI
/// object ends without completing.
/// </summary>
public sealed class UiTween
{
    private readonly TweenRunner runner;
    private Action<UiTween>? updated;
    private Action<UiTween>? completed;

    private UiTween(Vector2 start, Vector2 end, float duration)
    {
        runner = UiContext.Current.Tweens;
        Start = start;
        End = end;
        Duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        Value2 = start;
        runner.Add(this);
    }

    public Vector2 Start { get; }

    public Vector2 End { get; }

    /// <summary>The current value (both components for a two-value tween).</summary>
    public Vector2 Value2 { get; private set; }

    /// <summary>The current value of a one-value tween.</summary>
    public float Value => Value2.X;

    public float Duration { get; }

    public float Delay { get; private set; }

    public UiEase Ease { get; private set; }

    /// <summary>Seconds run since the delay ended, at most the duration.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Eased progress from 0 to 1.</summary>
    public float Progress { get; private set; }

    public object? Target { get; private set; }

    public object? UserData { get; private set; }

    public ITweenObserver? Observer { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsCompleted { get; private set; }

    /// <summary>Ended: completed or killed.</summary>
    public bool IsEnded { get; private set; }

    internal double StartTime { get; set; }

    public static UiTween To(float start, float end, float duration) => new(new(start, 0), new(end, 0), duration);

    public static UiTween To(Vector2 start, Vector2 end, float duration) => new(start, end, duration);

    public UiTween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0, seconds) : 0;
        return this;
    }

    public UiTween SetEase(UiEase ease)
    {
        Ease = ease;
        return this;
    }

    public UiTween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public UiTween SetUserData(object? data)
    {
        UserData = data;
        return this;
    }

    public UiTween SetObserver(ITweenObserver? observer)
    {
        Observer = observer;
        return this;
    }

    public UiTween OnUpdate(Action<UiTween> callback)
    {
        updated += callback;
        return this;
    }

    public UiTween OnComplete(Action<UiTween> callback)
    {
        completed += callback;
        return this;
    }

    /// <summary>Ends the tween now; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsEnded) return;
        if (complete) Advance(double.PositiveInfinity);
        if (!IsEnded) Finish(completed: false);
    }

    /// <summary>Moves the tween to the given time since its start; returns false once it has ended.</summary>
    internal bool Advance(double sinceStart)
    {
        if (IsEnded) return false;
        if (Target is UiObject { IsDisposed: true })
        {
            Finish(completed: false);
            return false;
        }
        try
        {
            double t = sinceStart - Delay;
            if (t < -EngineLoop.TimeEpsilon) return true;
            if (!IsStarted)
            {
                IsStarted = true;
                Observer?.OnTweenStart(this);
            }
            bool done = t >= Duration - EngineLoop.TimeEpsilon;
            Elapsed = done ? Duration : (float)Math.Max(0, t);
            Progress = done ? 1 : Eased(Elapsed / Duration);
            Value2 = done ? End : Vector2.Lerp(Start, End, Progress);
            updated?.Invoke(this);
            Observer?.OnTweenUpdate(this);
            if (!done) return true;
            Finish(completed: true);
            completed?.Invoke(this);
            Observer?.OnTweenComplete(this);
        }
        catch (Exception error)
        {
            if (!IsEnded) Finish(completed: false);
            runner.Report(error);
        }
        return false;
    }

    private void Finish(bool completed)
    {
        IsEnded = true;
        IsCompleted = completed;
        runner.Remove(this);
    }

    private float Eased(float x) => Ease switch
    {
        UiEase.QuadIn => x * x,
        UiEase.QuadOut => x * (2 - x),
        UiEase.QuadInOut => x < 0.5f ? 2 * x * x : 1 - 2 * (1 - x) * (1 - x),
        UiEase.CubicOut => 1 - (1 - x) * (1 - x) * (1 - x),
        _ => x,
    };
}

/// <summary>Advances the running tweens of one engine at its animator stage.</summary>
internal sealed class TweenRunner
{
    private readonly EngineLoop loop;
    private readonly List<UiTween> running = [];
    // The tweens of this tick, copied so a tween may start or stop others; kept, so a tick allocates nothing.
    private readonly List<UiTween> ticking = [];

    public TweenRunner(EngineLoop loop)
    {
        this.loop = loop;
        loop.AnimatorStep += Tick;
    }

    public int Count => running.Count;

    public void Add(UiTween tween)
    {
        tween.StartTime = loop.Time;
        running.Add(tween);
    }

    public void Remove(UiTween tween) => running.Remove(tween);

    public void KillTweensOf(object target)
    {
        foreach (var tween in running.ToArray())
            if (tween.Target == target) tween.Kill();
    }

    public void Report(Exception error) => loop.ReportUnhandled(error);

    private void Tick()
    {
        if (running.Count == 0) return;
        double now = loop.Time;
        ticking.AddRange(running);
        try
        {
            foreach (var tween in ticking) tween.Advance(now - tween.StartTime);
        }
        finally
        {
            ticking.Clear();
        }
    }
}
