/*
 * Checks how button presses, releases and wheel movement are derived from two successive pointer
 * states. ScriptedPointer stands in for the input device: Next sets the state to report, and a
 * Step polls it once, moving Current to Previous.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class PointerTests
{
    [Fact]
    public void ButtonsGoDownAndUpBetweenFrames()
    {
        var mouse = new ScriptedPointer();
        using var engine = new HeadlessEngine(o => o.Input = mouse);
        mouse.Next(new PointerState(new Vector2(10, 20), PointerButtons.Left, 1));
        engine.Step();
        Assert.True(Pointer.WentDown(PointerButtons.Left));
        Assert.True(Pointer.IsHeld(PointerButtons.Left));
        Assert.False(Pointer.WentDown(PointerButtons.Right));
        Assert.Equal((new Vector2(10, 20), 1), (Pointer.Position, Pointer.WheelDelta));

        // Next was not called, so the same state is polled again. Left is in both states, hence
        // held but not newly down, and the unchanged wheel value of 1 gives a delta of 0.
        engine.Step();
        Assert.False(Pointer.WentDown(PointerButtons.Left));
        Assert.True(Pointer.IsHeld(PointerButtons.Left));
        Assert.Equal(0, Pointer.WheelDelta);

        mouse.Next(new PointerState(new Vector2(11, 20), PointerButtons.Right));
        engine.Step();
        Assert.True(Pointer.WentUp(PointerButtons.Left));
        Assert.True(Pointer.WentDown(PointerButtons.Right));
        // An empty button mask never counts as released, even in a frame where Left was.
        Assert.False(Pointer.WentUp(PointerButtons.None));
    }

    [Fact]
    public void WithoutAMouseNothingIsHeld()
    {
        using var engine = new HeadlessEngine();
        engine.Step();
        Assert.False(Pointer.IsHeld(PointerButtons.Left));
        Assert.Equal(Vector2.Zero, Pointer.Position);
    }

    private sealed class ScriptedPointer : IInput, IPointerInput
    {
        private PointerState next;

        public PointerState Current { get; private set; }

        public PointerState Previous { get; private set; }

        public void Next(PointerState state) => next = state;

        public void Poll()
        {
            // Previous must be taken before Current is overwritten, or no change would show.
            Previous = Current;
            Current = next;
        }
    }
}
