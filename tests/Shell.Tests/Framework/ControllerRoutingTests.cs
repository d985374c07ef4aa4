/*
 * Checks how a controller routes a message by its name: to the registered command if there is one,
 * otherwise to the views that listed the name. Recording views write to a shared log and recording
 * commands to a static list, so the tests can compare receivers, their order and the message
 * instances. Further tests cover changes and nested sends made during delivery, failing receivers
 * and refused command classes. Whether the controller's lock is free is probed from a second
 * thread with a time limit.
 */
using BrackenFold;

namespace BrackenFold.Tests.Framework;

// Each test routes through its own controller, so none of them touches the process-wide one.
public class ControllerRoutingTests
{
    private sealed class FreshController : Controller;

    /// <summary>
    /// The entry is logged before the callback runs, so it is there even when the callback throws,
    /// and it precedes whatever a nested send logs.
    /// </summary>
    private sealed class RecordingView(string id, List<string> log, Action<IMessage>? onMessage = null) : IView
    {
        public void OnMessage(IMessage message)
        {
            log.Add($"{id}:{message.Name}");
            onMessage?.Invoke(message);
        }
    }

    /// <summary>
    /// The controller receives only the type and creates the command itself, so a static list is
    /// how a test gets at the instances. It outlives a single test, so tests that count runs clear
    /// it first.
    /// </summary>
    private sealed class RecordingCommand : ControllerCommand
    {
        public static readonly List<(RecordingCommand Command, IMessage Message)> Runs = new();

        public override void Execute(IMessage message)
        {
            Runs.Add((this, message));
        }
    }

    /// <summary>
    /// Counts its constructions to show that a refused class is turned down without being
    /// instantiated. The counter is not reset, so it must stay 0 through all the refused cases.
    /// </summary>
    private sealed class NotACommand
    {
        public static int Made;

        public NotACommand()
        {
            Made++;
        }
    }

    /// <summary>
    /// Is a proper command by type, but has no parameterless constructor, so it cannot be created
    /// from its type alone.
    /// </summary>
    private sealed class CommandWithArgument(int value) : ControllerCommand
    {
        public int Value { get; } = value;
    }

    private readonly FreshController controller = new();
    /// <summary>
    /// New for each test, because xUnit constructs the class once per test case.
    /// </summary>
    private readonly List<string> log = new();

    [Fact]
    public void A_name_with_a_command_reaches_only_the_command_and_reaches_the_views_once_it_is_removed()
    {
        RecordingCommand.Runs.Clear();
        controller.RegisterViewCommand(new RecordingView("v", log), ["Ping"]);
        controller.RegisterCommand("Ping", typeof(RecordingCommand));

        var first = new Message("Ping");
        var second = new Message("Ping");
        controller.ExecuteCommand(first);
        controller.ExecuteCommand(second);

        Assert.Empty(log);
        Assert.Equal(2, RecordingCommand.Runs.Count);
        // Each message gets a command object of its own, so state kept in a command's fields does
        // not carry over to the next message.
        Assert.NotSame(RecordingCommand.Runs[0].Command, RecordingCommand.Runs[1].Command);
        Assert.Same(first, RecordingCommand.Runs[0].Message);
        Assert.Same(second, RecordingCommand.Runs[1].Message);

        // The view registered for "Ping" all along; the command only took precedence over it.
        controller.RemoveCommand("Ping");
        controller.ExecuteCommand(new Message("Ping"));

        Assert.False(controller.HasCommand("Ping"));
        Assert.Equal(["v:Ping"], log);
        Assert.Equal(2, RecordingCommand.Runs.Count);
    }

    [Fact]
    public void Registering_a_name_again_replaces_its_command_class()
    {
        RecordingCommand.Runs.Clear();
        controller.RegisterCommand("Ping", typeof(StartUpCommand));
        // Had the first class stayed in place or run as well, the single recorded run below would
        // not prove it alone, but a missing one would: only RecordingCommand writes to Runs.
        controller.RegisterCommand("Ping", typeof(RecordingCommand));

        controller.ExecuteCommand(new Message("Ping"));

        Assert.Single(RecordingCommand.Runs);
    }

    /// <summary>
    /// In order: no class, a class without the interface, the interface itself, which cannot be
    /// instantiated, and a command whose constructor needs an argument. The texts are matched as
    /// parts of the message.
    /// </summary>
    public static TheoryData<Type?, string> RefusedClasses => new()
    {
        { null, "no command class was given for \"Ping\"" },
        { typeof(NotACommand), "cannot handle \"Ping\": a command class implements ICommand" },
        { typeof(ICommand), "cannot handle \"Ping\"" },
        { typeof(CommandWithArgument), "cannot handle \"Ping\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedClasses))]
    public void A_missing_or_wrong_kind_of_class_is_refused_and_the_registered_command_stays(Type? commandType, string expected)
    {
        RecordingCommand.Runs.Clear();
        controller.RegisterCommand("Ping", typeof(RecordingCommand));

        // ThrowsAny also accepts subclasses of ArgumentException, so the null case may raise a
        // more specific type than the others.
        var refused = Assert.ThrowsAny<ArgumentException>(() => controller.RegisterCommand("Ping", commandType!));
        // The refusal must leave the earlier registration untouched, so this message still reaches
        // RecordingCommand.
        controller.ExecuteCommand(new Message("Ping"));

        Assert.Contains(expected, refused.Message);
        Assert.Single(RecordingCommand.Runs);
        Assert.Equal(0, NotACommand.Made);
    }

    [Fact]
    public void A_name_nobody_takes_is_dropped_quietly_but_still_observed()
    {
        var observed = new List<IMessage>();
        controller.MessageRouted += observed.Add;
        controller.RegisterViewCommand(new RecordingView("v", log), ["Other"]);
        var message = new Message("Nobody", 5);

        controller.ExecuteCommand(message);

        Assert.Empty(log);
        Assert.Same(message, Assert.Single(observed));
    }

    [Fact]
    public void Views_are_called_in_the_order_they_first_registered_with_the_same_message()
    {
        var received = new List<IMessage>();
        var a = new RecordingView("a", log, received.Add);
        var b = new RecordingView("b", log, received.Add);
        var c = new RecordingView("c", log, received.Add);
        controller.RegisterViewCommand(a, ["Other"]);
        controller.RegisterViewCommand(b, ["Tick"]);
        controller.RegisterViewCommand(c, ["Other"]);
        controller.RegisterViewCommand(c, ["Tick"]);
        // For "Tick" alone the order of registration is b, c, a. Delivery still goes a, b, c,
        // because a view's place dates from its first registration under whatever name.
        controller.RegisterViewCommand(a, ["Tick"]);
        var message = new Message("Tick", 3);

        controller.ExecuteCommand(message);

        Assert.Equal(["a:Tick", "b:Tick", "c:Tick"], log);
        Assert.All(received, m => Assert.Same(message, m));
    }

    [Fact]
    public void A_doubled_name_is_delivered_once_and_survives_one_removal()
    {
        var view = new RecordingView("v", log);
        // Both copies of the name are kept, yet the view is called once per message.
        controller.RegisterViewCommand(view, ["Tick", "Tick"]);
        controller.ExecuteCommand(new Message("Tick"));
        Assert.Equal(["v:Tick"], log);

        // A later registration adds only names the list lacks.
        controller.RegisterViewCommand(view, ["Tick", "Tock"]);
        // Takes out one copy of "Tick"; the other keeps the view subscribed until the second
        // removal below.
        controller.RemoveViewCommand(view, ["Tick"]);
        log.Clear();
        controller.ExecuteCommand(new Message("Tick"));
        controller.ExecuteCommand(new Message("Tock"));
        Assert.Equal(["v:Tick", "v:Tock"], log);

        controller.RemoveViewCommand(view, ["Tick"]);
        log.Clear();
        controller.ExecuteCommand(new Message("Tick"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_view_that_lost_all_its_names_keeps_its_place_in_the_order()
    {
        var a = new RecordingView("a", log);
        var b = new RecordingView("b", log);
        controller.RegisterViewCommand(a, ["Tick"]);
        controller.RegisterViewCommand(b, ["Tick"]);
        controller.RemoveViewCommand(a, ["Tick"]);

        controller.ExecuteCommand(new Message("Tick"));
        Assert.Equal(["b:Tick"], log);

        // b has held "Tick" without a break, but a returns to its old place ahead of it.
        controller.RegisterViewCommand(a, ["Tick"]);
        log.Clear();
        controller.ExecuteCommand(new Message("Tick"));
        Assert.Equal(["a:Tick", "b:Tick"], log);
    }

    [Fact]
    public void Registrations_made_during_delivery_apply_from_the_next_message_on()
    {
        var late = new RecordingView("late", log);
        var second = new RecordingView("second", log);
        // The callback changes the registrations while "Tick" is being delivered. The receivers of
        // the first message are already settled, so second still gets it and late does not.
        var first = new RecordingView("first", log, _ =>
        {
            controller.RegisterViewCommand(late, ["Tick"]);
            controller.RemoveViewCommand(second, ["Tick"]);
        });
        controller.RegisterViewCommand(first, ["Tick"]);
        controller.RegisterViewCommand(second, ["Tick"]);

        controller.ExecuteCommand(new Message("Tick"));
        Assert.Equal(["first:Tick", "second:Tick"], log);

        log.Clear();
        // The callback runs again here, but late already has the name and second has already lost
        // it, so the outcome stays the same.
        controller.ExecuteCommand(new Message("Tick"));
        Assert.Equal(["first:Tick", "late:Tick"], log);
    }

    [Fact]
    public void A_nested_send_is_routed_completely_before_the_outer_receiver_goes_on()
    {
        var inner = new RecordingView("inner", log);
        // "outer:after" is logged only once the nested call returns, so its place in the log shows
        // that the inner message was finished by then.
        var outer = new RecordingView("outer", log, _ =>
        {
            controller.ExecuteCommand(new Message("Inner"));
            log.Add("outer:after");
        });
        controller.RegisterViewCommand(outer, ["Outer"]);
        controller.RegisterViewCommand(inner, ["Inner"]);

        controller.ExecuteCommand(new Message("Outer"));

        Assert.Equal(["outer:Outer", "inner:Inner", "outer:after"], log);
    }

    [Fact]
    public void Receivers_run_without_the_controller_lock_held()
    {
        // The lock is re-entrant on its own thread, so only another thread can tell whether it is held.
        bool otherThreadGotThrough = false;
        // Runs in the middle of a delivery. If the lock were held, the other thread's registration
        // would block, the wait would time out and the flag would stay false.
        var view = new RecordingView("v", log, _ =>
            otherThreadGotThrough = FinishesOnAnotherThread(() => controller.RegisterCommand("FromOtherThread", typeof(RecordingCommand))));
        controller.RegisterViewCommand(view, ["Tick"]);

        controller.ExecuteCommand(new Message("Tick"));

        Assert.True(otherThreadGotThrough);
        Assert.True(controller.HasCommand("FromOtherThread"));
    }

    [Fact]
    public void A_failing_view_stops_the_delivery_and_leaves_the_controller_usable()
    {
        controller.RegisterViewCommand(new RecordingView("a", log, _ => throw new InvalidOperationException("view failed")), ["Tick"]);
        controller.RegisterViewCommand(new RecordingView("b", log), ["Tick"]);

        // The view's exception reaches the sender unchanged, and b, next in the order, is not
        // called.
        var failure = Assert.Throws<InvalidOperationException>(() => controller.ExecuteCommand(new Message("Tick")));

        Assert.Equal("view failed", failure.Message);
        Assert.Equal(["a:Tick"], log);
        // Shows that the exception did not leave the lock held; the answer of HasCommand does not
        // matter here.
        Assert.True(FinishesOnAnotherThread(() => controller.HasCommand("Tick")));
    }

    [Fact]
    public void An_absent_name_fails_and_releases_the_lock()
    {
        Assert.Throws<ArgumentNullException>(() => controller.ExecuteCommand(new Message(null!)));
        Assert.Throws<ArgumentNullException>(() => controller.HasCommand(null!));

        // Both failures above happened on this thread, so a lock left behind by either would block
        // this registration.
        Assert.True(FinishesOnAnotherThread(() => controller.RegisterCommand("Later", typeof(RecordingCommand))));
    }

    /// <summary>Runs the work on another thread; false when it did not finish within 5 s (a held lock).</summary>
    private static bool FinishesOnAnotherThread(Action work)
    {
        // A background thread does not keep the test process alive if it stays blocked. The work
        // must not throw, since an unhandled exception on a thread ends the process.
        var other = new Thread(() => work()) { IsBackground = true };
        other.Start();
        return other.Join(TimeSpan.FromSeconds(5));
    }
}
