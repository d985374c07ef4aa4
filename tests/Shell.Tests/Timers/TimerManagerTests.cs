/*
 * Checks the timer manager's pass over its records and the schedule that repeats the pass. Tests
 * of a single pass call Run directly, so exceptions reach them; tests of the schedule advance the
 * stepped clock and let the engine call it, where a failure ends up in the log. Probes write their
 * names into one shared journal, which shows the order of the calls, while the tick of a record
 * shows how many calls completed. Removal only marks a record, and the sweep at the end of a pass
 * takes it out of the list.
 */
using BrackenFold.Tests.Support;
using Vesta;

namespace BrackenFold.Tests.Timers;

[Collection(EngineCollection.Name)]
public sealed class TimerManagerTests : IDisposable
{
    private readonly SteppedSession session = new();
    private readonly TimerManager timers;
    private readonly List<string> journal = new();

    public TimerManagerTests()
    {
        timers = new SceneObject("Timers").AddComponent<TimerManager>();
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Builds a probe on its own scene object and registers it under the given name. The returned
    /// record is what the tests pause, mark or break.
    /// </summary>
    private TimerInfo Record(string name, Action? onTimer = null)
    {
        var probe = new SceneObject(name).AddComponent<TimerProbe>();
        probe.Journal = journal;
        probe.Name = name;
        probe.OnTimer = onTimer;
        var info = new TimerInfo(name, probe);
        timers.AddTimerEvent(info);
        return info;
    }

    private List<string> Names() => timers.objects.Select(r => r.className).ToList();

    [Fact]
    public void A_pass_calls_the_active_records_in_order_and_counts_each_call()
    {
        timers.Run();
        Assert.Empty(journal);

        TimerInfo[] records = [Record("first"), Record("second"), Record("third")];
        timers.Run();
        Assert.Equal(["first", "second", "third"], journal);
        Assert.All(records, r => Assert.Equal(1, r.tick));
    }

    [Fact]
    public void A_record_marked_during_the_pass_is_swept_at_its_end_and_one_added_during_it_is_called_in_it()
    {
        TimerInfo? fourth = null;
        TimerInfo first = Record("first");
        TimerInfo second = Record("second", () =>
        {
            timers.RemoveTimerEvent(first);
            // The second record runs again in the later pass; the null check keeps it from adding
            // another fourth.
            fourth ??= Record("fourth");
        });
        // Index 2 is the third record itself, marking itself while it runs. The index still fits
        // because the marked first record keeps its place until the sweep. The call counts all the
        // same, so its tick is 1.
        TimerInfo third = Record("third", () => timers.RemoveTimerEvent(timers.objects[2]));

        timers.Run();
        Assert.Equal(["first", "second", "third", "fourth"], journal);
        Assert.Equal(["second", "fourth"], Names());
        Assert.Equal(1, first.tick);
        Assert.Equal(1, third.tick);
        Assert.Equal(1, fourth!.tick);

        // Swept out, the record can be added again, still marked: the next sweep removes it again.
        timers.AddTimerEvent(first);
        timers.Run();
        Assert.Equal(["second", "fourth"], Names());
    }

    [Fact]
    public void A_paused_record_keeps_its_count_until_resumed()
    {
        TimerInfo record = Record("paused");
        timers.Run();
        timers.StopTimerEvent(record);
        timers.Run();
        timers.Run();
        Assert.Equal(1, record.tick);
        timers.ResumeTimerEvent(record);
        timers.Run();
        Assert.Equal(2, record.tick);
        Assert.Equal(["paused", "paused"], journal);
    }

    [Fact]
    public void The_list_holds_a_record_once_never_an_empty_entry_and_flags_ignore_foreign_records()
    {
        TimerInfo record = Record("once");
        timers.AddTimerEvent(record);
        timers.AddTimerEvent(null);
        var foreign = new TimerInfo("foreign", null);
        // These flag calls act only on listed records, so the foreign one keeps both flags false.
        timers.RemoveTimerEvent(foreign);
        timers.StopTimerEvent(foreign);
        timers.RemoveTimerEvent(null);
        Assert.Equal(["once"], Names());
        Assert.False(foreign.delete || foreign.stop);

        // Adding a record that is still listed, though marked, leaves the mark standing.
        timers.RemoveTimerEvent(record);
        timers.AddTimerEvent(record);
        timers.Run();
        Assert.Empty(Names());
    }

    /// <summary>
    /// Each name picks a way to break the receiver. "throws" needs no branch in the switch, since
    /// the probe's action throws already.
    /// </summary>
    public static TheoryData<string> Failures => new() { "throws", "no receiver", "not a receiver", "destroyed receiver" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_record_abandons_the_rest_of_the_pass_and_its_sweep(string failure)
    {
        TimerInfo marked = Record("marked");
        // Serves as evidence: it is still listed after the failure, so the sweep was not reached.
        timers.RemoveTimerEvent(marked);
        TimerInfo failing = Record("failing", () => throw new InvalidOperationException("receiver failed"));
        switch (failure)
        {
            case "no receiver":
                failing.target = null;
                break;
            case "not a receiver":
                failing.target = new SceneObject("plain");
                break;
            case "destroyed receiver":
                EngineObject.Destroy(failing.target!);
                // The receiver counts as destroyed only after a frame.
                session.Step();
                break;
        }
        TimerInfo later = Record("later");

        Exception e = Assert.ThrowsAny<Exception>(timers.Run);
        // The receiver's own exception arrives unwrapped; the three unusable targets all end in a
        // null reference.
        Assert.IsType(failure == "throws" ? typeof(InvalidOperationException) : typeof(NullReferenceException), e);
        // A tick is added only after the call has returned, so the failed call is not counted.
        Assert.Equal(0, failing.tick);
        Assert.Equal(0, later.tick);
        Assert.Equal(["marked", "failing", "later"], Names());

        // Paused, the failing record lets the pass finish and sweep.
        timers.StopTimerEvent(failing);
        timers.Run();
        Assert.Equal(1, later.tick);
        Assert.Equal(["failing", "later"], Names());
    }

    [Fact]
    public void The_schedule_starts_before_the_first_frame_and_Interval_does_not_change_a_running_one()
    {
        TimerInfo record = Record("ticking");
        RunSeconds(2.5);
        Assert.Equal(3, record.tick); // at 0, 1 and 2 seconds
        Assert.Equal(1f, timers.Interval);

        timers.Interval = 0.25f;
        // The schedule keeps its one-second period: from 2.5 to 4.5 seconds only the passes at 3
        // and 4 fall due, and 3 + 2 = 5.
        RunSeconds(2);
        Assert.Equal(5, record.tick);

        // Only stopping and starting again puts a new period into effect.
        timers.StopTimer();
        timers.StartTimer(0.25f);
        RunSeconds(1);
        Assert.Equal(10, record.tick); // at once, then four times a quarter second later

        // A failing pass keeps the schedule: the next pass runs again.
        var failing = Record("failing", () => throw new InvalidOperationException("receiver failed"));
        RunSeconds(0.5);
        Assert.Equal(2, session.LogLines.Count(l => l.Type == LogType.Exception && l.Message.Contains("receiver failed")));
        timers.StopTimerEvent(failing);
        RunSeconds(0.5);
        // The ticking record stands before the failing one, so it was counted in both failed
        // passes as well, and in the two after the pause: 14 in all.
        Assert.Equal(10 + 2 + 2, record.tick);
    }

    [Fact]
    public void A_second_start_adds_a_schedule_and_a_refused_period_still_sets_the_interval()
    {
        session.Step();
        TimerInfo record = Record("ticking");
        // The component's own schedule is already running; this call adds to it and does not
        // replace it.
        timers.StartTimer(1);
        RunSeconds(0.5);
        Assert.Equal(2, record.tick); // both schedules ran once

        Assert.Throws<ArgumentException>(() => timers.StartTimer(0.000001f));
        // The interval is stored before the period is refused, so the rejected value stays.
        Assert.Equal(0.000001f, timers.Interval);
    }

    /// <summary>
    /// Turns seconds into whole frames, eight to the second: 2.5 gives 20. Lengths that are not a
    /// multiple of an eighth are rounded to the nearest frame.
    /// </summary>
    private void RunSeconds(double seconds)
    {
        // Eighth-second frames keep the clock arithmetic exact.
        for (int i = 0; i < (int)Math.Round(seconds * 8); i++)
        {
            session.Step(0.125);
        }
    }
}
