/*
 * Records the lifecycle hooks called on a component as names in one list, in call order, for tests
 * to compare. OnFrameAction runs inside the frame hook after the call is recorded, so even a
 * throwing action leaves its "Frame".
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

/// <summary>A component that records its lifecycle calls.</summary>
public class Probe : Component
{
    public List<string> Calls { get; } = [];

    public Action? OnFrameAction { get; set; }

    protected override void OnCreate() => Calls.Add("Create");

    protected override void OnEnable() => Calls.Add("Enable");

    protected override void OnDisable() => Calls.Add("Disable");

    protected override void OnFrame()
    {
        Calls.Add("Frame");
        OnFrameAction?.Invoke();
    }

    protected override void OnFixedFrame() => Calls.Add("Fixed");

    protected override void OnPause(bool paused) => Calls.Add(paused ? "Pause" : "Resume");

    protected override void OnQuit() => Calls.Add("Quit");

    protected override void OnDestroy() => Calls.Add("Destroy");

    public List<string> Take()
    {
        // ToList must run before Clear, as Where is lazy. "Fixed" is left out, so results do not
        // depend on the number of fixed steps.
        var taken = Calls.Where(c => c != "Fixed").ToList();
        Calls.Clear();
        return taken;
    }
}

public sealed class OtherProbe : Probe
{
}
