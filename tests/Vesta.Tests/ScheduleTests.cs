/*
 * Checks calling a behaviour's method by name after a delay and then at a period. The constructor
 * puts a Ticker on a new object for each test, tests schedule its methods by name, and Frames
 * advances the clock so that due calls run. The Ticker's counters then show how many calls were
 * made.
 */
namespace Vesta.Tests;

public class ScheduleTests : EngineTest
{
    readonly Ticker ticker;

    public ScheduleTests() => ticker = new SceneObject("T").AddComponent<Ticker>();

    [Fact]
    public void A_schedule_waits_its_delay_then_repeats_each_period()
    {
        ticker.ScheduleRepeating("Tick", 1f, 0.5f);
        var calls = new List<double>();
        // Twelve frames of 0.25 s reach 3.0 s. The inner loop adds one time per new tick, so two
        // ticks in one frame would show up as a repeated time.
        for (int i = 0; i < 12; i++)
        {
            Frames(1, 0.25);
            for (; calls.Count < ticker.Ticks; )
                calls.Add(Time.UnscaledTime);
        }
        Assert.Equal([1.0, 1.5, 2.0, 2.5, 3.0], calls);
    }

    [Fact]
    public void Period_zero_calls_once_and_private_methods_are_found()
    {
        // With no delay the call comes in the first frame. The four frames after it must add
        // nothing, since period zero means no repeat.
        ticker.ScheduleRepeating("PrivateTick", 0f, 0f);
        Frames(5);
        Assert.Equal(1, ticker.PrivateTicks);
        Assert.False(ticker.IsScheduled("PrivateTick"));
    }

    [Fact]
    public void Cancel_by_name_leaves_other_schedules_and_cancel_all_removes_every_one()
    {
        ticker.ScheduleRepeating("Tick", 0f, 0.25f);
        // The same name scheduled twice makes two independent schedules, so one frame gives two
        // ticks. Cancelling by name removes both, while PrivateTick goes on from 1 to 3 in the
        // next two frames.
        ticker.ScheduleRepeating("Tick", 0f, 0.25f);
        ticker.ScheduleRepeating("PrivateTick", 0f, 0.25f);
        Frames(1, 0.25);
        ticker.CancelScheduled("Tick");
        Frames(2, 0.25);
        Assert.Equal(2, ticker.Ticks);
        Assert.Equal(3, ticker.PrivateTicks);

        ticker.CancelScheduled();
        Frames(2, 0.25);
        Assert.Equal(3, ticker.PrivateTicks);
    }

    /// <summary>
    /// The limit itself is refused: 0.00001f throws here, while 0.00002f is accepted in the next
    /// test. A refused call must leave no schedule behind.
    /// </summary>
    [Theory]
    [InlineData(0.00001f)]
    [InlineData(0.000001f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Periods_other_than_zero_not_above_the_limit_are_refused(float period)
    {
        Assert.Throws<ArgumentException>(() => ticker.ScheduleRepeating("Tick", 0f, period));
        Assert.False(ticker.IsScheduled("Tick"));
    }

    [Fact]
    public void A_period_just_above_the_limit_is_accepted_and_runs_once_per_frame()
    {
        ticker.ScheduleRepeating("Tick", 0f, 0.00002f);
        // The period is far shorter than a frame, yet missed periods are not made up: three frames
        // give three ticks.
        Frames(3);
        Assert.Equal(3, ticker.Ticks);
    }

    [Fact]
    public void An_unknown_method_is_refused_and_a_destroyed_behaviour_stops_its_schedules()
    {
        Assert.Throws<ArgumentException>(() => ticker.ScheduleRepeating("NoSuchMethod", 0f, 1f));
        ticker.ScheduleRepeating("Tick", 0f, 0.25f);
        EngineObject.Destroy(ticker);
        // Destroy is carried out at the end of this frame, so the schedule still fires once in it.
        // The three frames after that must add no tick.
        Frames(1, 0.25);
        Frames(3, 0.25);
        Assert.Equal(1, ticker.Ticks);
    }

    public sealed class Ticker : Behaviour
    {
        public int Ticks;
        public int PrivateTicks;

        public void Tick() => Ticks++;

        void PrivateTick() => PrivateTicks++;
    }
}
