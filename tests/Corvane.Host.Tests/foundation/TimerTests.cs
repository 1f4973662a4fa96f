/*
 * Checks when timer managers call their subscribers, and the frame rate meter that is built on
 * one. Subscriptions with the same interval form a group with a single phase, the time of its last
 * firing; DoUpdate fires a group once that interval has passed and hands over the time elapsed.
 * TimerTests sets the frame time with PumpAt, collects calls through Record and checks them with
 * AssertCalls, which empties the list for the next step. SDevToolTests moves the engine clock
 * instead and reads the rate from the meter.
 */
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Tests.Foundation;

public sealed class TimerTests : FoundationFixture
{
    /// <summary>
    /// Elapsed times are single precision differences, so a value such as 1.7 - 1.0 need not equal
    /// 0.7f exactly.
    /// </summary>
    private const float Tolerance = 1e-5f;

    private readonly List<(string Name, float Elapsed)> calls = [];
    private readonly ITimerMgr mgr = STimerMgr.TimerMgr("test");

    /// <summary>
    /// Each call returns a distinct delegate, even for the same name. A test that later
    /// unsubscribes must keep the returned one.
    /// </summary>
    private Action<float> Record(string name) => elapsed => calls.Add((name, elapsed));

    /// <summary>Runs one frame that brings the frame time to <paramref name="time"/>.</summary>
    private void FrameAt(double time) => Engine.Step(time - EngineTime.TimeAsDouble);

    /// <summary>
    /// With run false the manager is still updated, but without calling subscribers.
    /// </summary>
    private void PumpAt(double time, bool run = true)
    {
        FrameAt(time);
        mgr.DoUpdate(run);
    }

    /// <summary>
    /// Compares names first, so a wrong order or count is reported before any time. Without
    /// arguments it asserts that nothing was called.
    /// </summary>
    private void AssertCalls(params (string Name, float Elapsed)[] expected)
    {
        Assert.Equal(expected.Select(e => e.Name), calls.Select(c => c.Name));
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i].Elapsed, calls[i].Elapsed, Tolerance);
        calls.Clear();
    }

    [Fact]
    public void ALaterSubscriberJoinsThePhaseOfTheGroup()
    {
        mgr.Sub(Record("a"), 0.5f);
        PumpAt(0.3);
        mgr.Sub(Record("b"), 0.5f);
        // Pumps again at 0.3, right after b joined, to show that joining causes no call. The group
        // dates from 0, so b first fires at 0.5 and is told 0.5, not the 0.2 since its own Sub.
        mgr.DoUpdate(true);
        PumpAt(0.49);
        AssertCalls();

        PumpAt(0.5);

        AssertCalls(("a", 0.5f), ("b", 0.5f));
    }

    [Fact]
    public void ALatePumpFiresOnceAndRestartsThePhaseThere()
    {
        mgr.Sub(Record("a"), 0.5f);
        PumpAt(0.5);
        PumpAt(1.0);
        calls.Clear();

        // The group last fired at 1.0, so one call reports the whole 0.7; missed intervals are not
        // made up.
        PumpAt(1.7);
        AssertCalls(("a", 0.7f));

        // The phase now counts from 1.7, which puts the next firing at 2.2. Had it kept to
        // multiples of 0.5, the group would fire here.
        PumpAt(2.1);
        AssertCalls();
        PumpAt(2.2);
        AssertCalls(("a", 0.5f));
    }

    [Fact]
    public void DoUpdateFalseMovesThePhaseWithoutCalling()
    {
        mgr.Sub(Record("a"), 0.5f);

        // The group is due at 0.6, and its phase moves there although nobody is called. The next
        // firing is therefore at 1.1, not at 1.0.
        PumpAt(0.6, run: false);
        AssertCalls();
        PumpAt(1.0);
        AssertCalls();
        PumpAt(1.1);

        AssertCalls(("a", 0.5f));
    }

    [Fact]
    public void IntervalZeroFiresAtEveryPump()
    {
        mgr.Sub(Record("a"), 0);
        PumpAt(0.25);
        // A second pump at the same frame time still fires a zero interval, with an elapsed time
        // of 0.
        mgr.DoUpdate(true);
        PumpAt(0.375);

        AssertCalls(("a", 0.25f), ("a", 0f), ("a", 0.125f));
    }

    [Fact]
    public void UnSubRemovesEverySubscriptionAndLeavesOtherIntervalsAlone()
    {
        Action<float> a = Record("a");
        mgr.Sub(a, 0);
        mgr.Sub(a, 0);
        mgr.Sub(Record("b"), 0);
        PumpAt(0.1);
        AssertCalls(("a", 0.1f), ("a", 0.1f), ("b", 0.1f));

        // No group has this interval, so the call changes nothing, although the same delegate is
        // subscribed under 0.
        mgr.UnSub(a, 0.25f);
        PumpAt(0.2);
        AssertCalls(("a", 0.1f), ("a", 0.1f), ("b", 0.1f));

        // One call removes both subscriptions of the delegate.
        mgr.UnSub(a, 0);
        PumpAt(0.3);
        AssertCalls(("b", 0.1f));

        // The UnSub of 0.25 made no group: a first Sub now starts the phase now.
        mgr.Sub(Record("c"), 0.25f);
        // The group of c starts at 0.3 and is due at 0.55. A group left by the UnSub at 0.1 would
        // have been due at 0.35 and would fire here.
        PumpAt(0.5);
        AssertCalls(("b", 0.2f));
        PumpAt(0.55);
        AssertCalls(("b", 0.05f), ("c", 0.25f));
    }

    [Fact]
    public void AfterRemoveAllASubOfAnOverdueIntervalFiresAtTheNextPump()
    {
        mgr.Sub(Record("gone"), 1.0f);
        mgr.Sub(Record("gone too"), 0);
        PumpAt(0.5);
        calls.Clear();
        // Removes the subscribers but keeps the groups with their phases, which the next Sub of
        // the same interval picks up.
        mgr.RemoveAll();

        FrameAt(3.0);
        mgr.Sub(Record("new"), 1.0f);
        mgr.DoUpdate(true);

        // It joins the old group and its old phase, last set at creation (0).
        AssertCalls(("new", 3.0f));
    }

    [Fact]
    public void AnErrorEndsThePumpAfterThePhaseMoved()
    {
        mgr.Sub(Record("x"), 0.5f);
        mgr.Sub(_ => throw new InvalidOperationException("boom"), 0.5f);
        mgr.Sub(Record("y"), 0.5f);
        mgr.Sub(Record("z"), 1.0f);
        // Both groups are due at 1.0. The one of 0.5 comes first because it was subscribed first.
        FrameAt(1.0);

        var error = Assert.Throws<InvalidOperationException>(() => mgr.DoUpdate(true));
        Assert.Equal("boom", error.Message);
        // The throwing subscriber stops the pump: y, behind it in the same group, and z, in the
        // next group, are not called.
        AssertCalls(("x", 1.0f));

        // Same moment: the failed group is not due again; the group the error cut off fires now.
        mgr.DoUpdate(true);
        AssertCalls(("z", 1.0f));

        // Only the 0.5 group is due at 1.5, since z last fired at 1.0. The throwing subscriber is
        // still in the list.
        FrameAt(1.5);
        Assert.Throws<InvalidOperationException>(() => mgr.DoUpdate(true));
        AssertCalls(("x", 0.5f));
    }

    [Fact]
    public void AFiringCallsTheListAsItStoodAndSkipsGroupsMadeDuringThePump()
    {
        Action<float> late = Record("late");
        Action<float> dropped = Record("dropped");
        Action<float> inNewGroup = Record("new group");
        bool subscribed = false;
        mgr.Sub(elapsed =>
        {
            calls.Add(("first", elapsed));
            // The list is changed on the first call only; later firings just record.
            if (subscribed) return;
            subscribed = true;
            mgr.Sub(late, 0);
            mgr.UnSub(dropped, 0);
            mgr.Sub(inNewGroup, 0.125f);
        }, 0);
        mgr.Sub(dropped, 0);

        PumpAt(0.25);
        // The firing uses the list from its start: dropped is still called although already
        // unsubscribed, and late has to wait.
        AssertCalls(("first", 0.25f), ("dropped", 0.25f));

        PumpAt(0.375);
        // The new group was made at 0.25, so its 0.125 is up exactly now.
        AssertCalls(("first", 0.125f), ("late", 0.125f), ("new group", 0.125f));
    }

    [Fact]
    public void SubscriptionOrderHoldsThroughManyRemovalsAndResubscriptions()
    {
        var actions = Enumerable.Range(0, 40).Select(i => Record("n" + i)).ToArray();
        foreach (var action in actions)
            mgr.Sub(action, 0);
        // Subscribing the same delegate twice gives a second entry at the end, ahead of those
        // added later.
        mgr.Sub(actions[3], 0);
        for (int i = 0; i < 40; i += 2)
            mgr.UnSub(actions[i], 0);
        // Removes an entry from the middle of those left, so the order is tested with gaps of
        // different sizes.
        mgr.UnSub(actions[5], 0);
        mgr.Sub(actions[0], 0);
        mgr.Sub(Record("late"), 0);
        // Takes out nine more, 7 to 39 in steps of 4. Ten of the first forty entries stay, and
        // three come after them.
        for (int i = 7; i < 40; i += 4)
            mgr.UnSub(actions[i], 0);

        PumpAt(0.5);

        // Odd ones but 5 and 7, 11, ...; the second subscription of 3 where it was made; re-subscribed 0 at the end.
        var expected = Enumerable.Range(0, 40).Where(i => i % 2 == 1 && i != 5 && !(i >= 7 && (i - 7) % 4 == 0)).Select(i => "n" + i)
            .Append("n3").Append("n0").Append("late");
        Assert.Equal(expected, calls.Select(c => c.Name));
    }

    [Fact]
    public void APumpInsideAFiringCallsTheListAsItStoodAtThatPumpAndTheOuterFiringGoesOn()
    {
        Action<float> b = Record("B"), c = Record("C"), d = Record("D");
        bool inside = false;
        mgr.Sub(elapsed =>
        {
            calls.Add(("A", elapsed));
            // The inner pump calls this subscriber again; returning here ends the recursion.
            if (inside) return;
            inside = true;
            // Most of the list goes, and B comes back at the end, before the same manager is pumped again.
            mgr.UnSub(b, 0);
            mgr.UnSub(c, 0);
            mgr.UnSub(d, 0);
            mgr.Sub(b, 0);
            mgr.DoUpdate(true);
        }, 0);
        mgr.Sub(b, 0);
        mgr.Sub(c, 0);
        mgr.Sub(d, 0);
        mgr.Sub(Record("E"), 0);

        PumpAt(0.25);
        // The inner pump sees A, E, B and an elapsed time of 0, as the phase has already moved to
        // 0.25. The outer firing then continues with its own list B, C, D, E and its own elapsed
        // time.
        AssertCalls(("A", 0.25f), ("A", 0f), ("E", 0f), ("B", 0f), ("B", 0.25f), ("C", 0.25f), ("D", 0.25f), ("E", 0.25f));

        PumpAt(0.375);
        AssertCalls(("A", 0.125f), ("E", 0.125f), ("B", 0.125f));
    }

    [Fact]
    public void RemoveAllDuringAFiringLeavesThatFiringWholeAndOnlyLaterSubscriptionsForTheNext()
    {
        bool cleared = false;
        mgr.Sub(elapsed =>
        {
            calls.Add(("A", elapsed));
            if (cleared) return;
            cleared = true;
            mgr.RemoveAll();
            mgr.Sub(Record("after"), 0);
        }, 0);
        mgr.Sub(Record("B"), 0);

        PumpAt(0.25);
        // B was cleared while the firing was under way, yet it is still called.
        AssertCalls(("A", 0.25f), ("B", 0.25f));
        PumpAt(0.5);
        AssertCalls(("after", 0.25f));
    }

    [Fact]
    public void AnErrorAfterRemovalsInAFiringLeavesTheListRight()
    {
        var others = Enumerable.Range(0, 5).Select(i => Record("o" + i)).ToArray();
        bool thrown = false;
        mgr.Sub(elapsed =>
        {
            calls.Add(("first", elapsed));
            if (thrown) return;
            thrown = true;
            // Removes o1 to o4 just before throwing, so the error strikes while the list has
            // pending changes.
            foreach (var other in others.Skip(1))
                mgr.UnSub(other, 0);
            throw new InvalidOperationException("boom");
        }, 0);
        foreach (var other in others)
            mgr.Sub(other, 0);

        FrameAt(0.25);
        Assert.Throws<InvalidOperationException>(() => mgr.DoUpdate(true));
        AssertCalls(("first", 0.25f));

        PumpAt(0.5);
        // The removals hold in spite of the error, and o0, which the error had cut off, is still
        // subscribed.
        AssertCalls(("first", 0.25f), ("o0", 0.25f));
    }

    [Fact]
    public void RegistriesGiveOneManagerPerNameAndClock()
    {
        Assert.Same(STimerMgr.TimerMgr("a"), STimerMgr.TimerMgr("a"));
        Assert.Same(STimerMgr.FixedTimerMgr("a"), STimerMgr.FixedTimerMgr("a"));
        // The two registries are separate: the same name gives one manager on frame time and
        // another on fixed step time.
        Assert.NotSame(STimerMgr.TimerMgr("a"), STimerMgr.FixedTimerMgr("a"));
        Assert.IsType<STimerMgr1>(STimerMgr.TimerMgr("a"));
        Assert.IsType<STimerMgr2>(STimerMgr.FixedTimerMgr("a"));
        Assert.NotSame(STimerMgr.TimerMgr("b"), STimerMgr.TimerMgr("a"));
    }

    [Fact]
    public void TheFixedManagerReadsFixedStepTime()
    {
        EngineTime.FixedDeltaTime = 0.125f;
        ITimerMgr fixedMgr = STimerMgr.FixedTimerMgr("physics");
        fixedMgr.Sub(Record("f"), 0.25f);

        // Frame time 0.3 holds two fixed steps: fixed time 0.25.
        FrameAt(0.3);
        fixedMgr.DoUpdate(true);
        AssertCalls(("f", 0.25f));
        // 0.45 holds three whole steps, so fixed time is 0.375 and only 0.125 has passed since the
        // firing. At 0.5 the fourth step completes the interval.
        FrameAt(0.45);
        fixedMgr.DoUpdate(true);
        AssertCalls();
        FrameAt(0.5);
        fixedMgr.DoUpdate(true);
        AssertCalls(("f", 0.25f));
    }

    [Fact]
    public void TimerGroupOperations()
    {
        // The arguments are the interval and the starting phase, 1.0.
        var timer = new STimer(0.5f, 1.0f);
        Action<float> a = Record("a");
        timer.AddListener(a);
        timer.AddListener(a);

        // Moves the phase to 1.25 without a call, so 1.7 is too early by 0.05 and 1.75 is due.
        timer.Skip(0.25f);
        timer.InvokeEvent(1.7f, true);
        AssertCalls();
        timer.InvokeEvent(1.75f, true);
        AssertCalls(("a", 0.5f), ("a", 0.5f));
        Assert.Equal(1.75f, timer.lastTime);

        // One removal clears both entries of the delegate.
        timer.RemoveListener(a);
        Assert.Empty(timer.timeEvent);
        Assert.Throws<ArgumentNullException>(() => timer.AddListener(null!));
    }
}

public sealed class SDevToolTests : FoundationFixture
{
    /// <summary>
    /// Pumps the manager that the meters subscribe to; one call stands for one counted frame.
    /// </summary>
    private static void Pump() => STimerMgr.TimerMgr(SDevTool.TimerName).DoUpdate(true);

    [Fact]
    public void SixtyPumpsInOneSecondOfRealTimeRead60()
    {
        // Fetched before the clock moves, so that the measured second begins here.
        SDevTool meter = SDevTool.Instance;
        for (int i = 0; i < 59; i++)
        {
            Engine.Clock.Advance(1.0 / 60);
            Pump();
        }
        // 59 pumps cover 59/60 s. The reading stays 0 until a full second has been measured.
        Assert.Equal(0, meter.Fps);

        Engine.Clock.Advance(1.0 / 60);
        Pump();
        Assert.Equal(60, meter.Fps, 3);

        // The next second counts afresh; frame time and time scale play no part.
        EngineTime.TimeScale = 0;
        for (int i = 0; i < 30; i++)
        {
            // Steps a frame, which also advances the real clock. With a time scale of 0, a meter
            // based on scaled time would never complete its second.
            Engine.Step(1.0 / 30);
            Pump();
        }
        Assert.Equal(30, meter.Fps, 3);
    }

    [Fact]
    public void OnlyPumpsOfSdevCountAndEveryMeterCountsForItself()
    {
        SDevTool meter = SDevTool.Instance;
        Engine.Clock.Advance(0.5);
        var other = new SDevTool();
        for (int i = 0; i < 20; i++)
        {
            Engine.Clock.Advance(0.05);
            Pump();
            // Pumping another manager as often would double the readings if its pumps were
            // counted.
            STimerMgr.TimerMgr("other").DoUpdate(true);
        }

        // The singleton measured 10 pumps at 1.0 s; the other object, made 0.5 s later, 20 pumps at 1.5 s.
        Assert.Equal(10, meter.Fps, 3);
        Assert.Equal(20, other.Fps, 3);
        Assert.Same(meter, SDevTool.Instance);
    }
}
