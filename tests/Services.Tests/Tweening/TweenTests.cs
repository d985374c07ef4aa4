/*
 * Checks tweens by their visible results: the value reached after a number of frames, the
 * callbacks run, the state flags and the count of active tweens. Each frame first advances the
 * clock and then steps the engine, so after n default frames a 1 s tween stands at n/4 of its way.
 * Setter tweens write into captured locals, and those that begin as NaN also reveal whether the
 * setter has run at all. The engine is process-wide, so a test opens its session before it makes
 * any tween, and disposing the session shuts the engine down again.
 */
using System.Numerics;
using BrackenFold.Services.Tests.Support;
using Vesta;
using Vesta.Tweening;
using Vesta.Ui;

namespace BrackenFold.Services.Tests.Tweening;

/// <summary>Tweens on the headless clock; frames are 0.25 s so times land exactly.</summary>
public class TweenTests
{
    /// <summary>
    /// Each name selects a case in Make. A name without a case there falls through to the setter
    /// tween, so a new kind needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "move", "scale", "rotate", "image colour", "fill", "label colour", "setter" };

    /// <summary>Starts a 1 s tween of one kind from its start value to its end value and reads the value as four numbers.</summary>
    private static (Tween Tween, Func<Vector4> Read, Vector4 Start, Vector4 End) Make(string kind, SceneObject o)
    {
        // Most end values, such as 110.3 and 0.7, have no exact binary form. Computing start +
        // (end - start) * 1 can miss such a number by a rounding step, which the exact comparison
        // at the end would catch. Components a kind doesn't use are zero in the start, the end and
        // the reading.
        switch (kind)
        {
            case "move":
                o.LocalPosition = new Vector2(10, -20);
                return (Tweens.MoveTo(o, 110.3f, 0.7f, 1), () => new Vector4(o.LocalPosition, 0, 0), new Vector4(10, -20, 0, 0), new Vector4(110.3f, 0.7f, 0, 0));
            case "scale":
                // Nothing sets a scale first, so the start value relies on a new object having
                // scale (1, 1).
                return (Tweens.ScaleTo(o, 0.1f, 3.3f, 1), () => new Vector4(o.LocalScale, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(0.1f, 3.3f, 0, 0));
            case "rotate":
                o.LocalRotation = 15;
                return (Tweens.RotateTo(o, -90.7f, 1), () => new Vector4(o.LocalRotation, 0, 0, 0), new Vector4(15, 0, 0, 0), new Vector4(-90.7f, 0, 0, 0));
            case "image colour":
            {
                var image = o.AddComponent<UiImage>();
                image.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
                return (Tweens.ColorTo(image, new Color(0.7f, 0.3f, 0.9f, 0.3f), 1), () => Vec(image.Color), new Vector4(0.1f, 0.2f, 0.3f, 1f), new Vector4(0.7f, 0.3f, 0.9f, 0.3f));
            }
            case "fill":
            {
                var image = o.AddComponent<UiImage>();
                // The start of 1 is the fill amount of a newly added image.
                return (Tweens.FillTo(image, 0.3f, 1), () => new Vector4(image.FillAmount, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.3f, 0, 0, 0));
            }
            case "label colour":
            {
                var label = o.AddComponent<UiLabel>();
                // A new label is opaque white, hence the four ones as start value.
                return (Tweens.ColorTo(label, new Color(0.3f, 0.6f, 0.1f, 0.7f), 1), () => Vec(label.Color), new Vector4(1, 1, 1, 1), new Vector4(0.3f, 0.6f, 0.1f, 0.7f));
            }
            default:
            {
                // NaN makes the halfway check fail if the setter is never called, since a
                // comparison with NaN is false.
                float value = float.NaN;
                return (Tweens.To(v => value = v, 0.1f, 0.7f, 1), () => new Vector4(value, 0, 0, 0), new Vector4(0.1f, 0, 0, 0), new Vector4(0.7f, 0, 0, 0));
            }
        }
    }

    private static Vector4 Vec(Color c) => new(c.R, c.G, c.B, c.A);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_halfway_at_half_time_and_exactly_at_its_end_value_at_the_duration(string kind)
    {
        using var session = new HeadlessSession();
        var (tween, read, start, end) = Make(kind, new SceneObject("Target"));
        int completions = 0;
        tween.OnComplete(() => completions++);

        // Two frames are 0.5 s, half the duration, and without SetEase the progress is linear. The
        // move, for example, should read ((10 + 110.3) / 2, (-20 + 0.7) / 2) = (60.15, -9.65).
        session.Frames(2);
        var half = read();
        Assert.True(Vector4.Distance((start + end) / 2, half) < 1e-4f, $"halfway {half}, expected {(start + end) / 2}");
        session.Frames(2);
        Assert.Equal(end, read());
        Assert.True(tween.IsComplete);
        // Frames past the end must neither change the value nor run the callback again, and the
        // finished tween must have left the active list.
        session.Frames(3);
        Assert.Equal(end, read());
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Rows hold ease, time and expected value. An Out curve is its In curve turned round, out(t) =
    /// 1 - in(1 - t), so at 0.5 the pairs add up to 1: 0.25 and 0.75 for Quad, -0.0876975 and
    /// 1.0876975 for Back. Back and Elastic leave the range 0 to 1 on purpose, so results must not
    /// be clamped. InOut curves fit the In curve at half size into the first half: InOutQuad at
    /// 0.25 is 0.5 * 0.5² = 0.125.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.0996818f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.9f, 0.988125f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Easing_curves_pass_their_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_exactly_one()
    {
        // Walks the enum itself, so a newly added ease is covered here without an edit. Times
        // beyond 1 must hold the end value, as a frame can overshoot the duration.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        }
    }

    [Fact]
    public void A_tween_follows_its_ease()
    {
        using var session = new HeadlessSession();
        float value = 0;
        Tweens.To(v => value = v, 0, 100, 1).SetEase(Ease.InQuad);

        session.Frames(2);

        // Half time gives 0.5² = 0.25 of 100; a linear tween would stand at 50.
        Assert.Equal(25f, value, 4);
    }

    [Fact]
    public void Yoyo_rounds_go_there_and_back_and_end_exactly_at_the_start()
    {
        using var session = new HeadlessSession();
        float value = float.NaN;
        var tween = Tweens.To(v => value = v, 0.1f, 0.9f, 1).SetLoops(3, LoopType.Yoyo);

        // Each frame moves by 0.25 * 0.8 = 0.2. The fourth value is the turn at 0.9 and the eighth
        // the turn at 0.1. These 11 frames reach 2.75 s of 3 s, so the tween is still active after
        // the loop.
        float[] expected = [0.3f, 0.5f, 0.7f, 0.9f, 0.7f, 0.5f, 0.3f, 0.1f, 0.3f, 0.5f, 0.7f];
        foreach (float step in expected)
        {
            session.Frames(1);
            Assert.Equal(step, value, 5);
        }
        Assert.True(tween.IsActive);
        session.Frames(1);
        // An odd number of rounds finishes at the end value, compared without tolerance.
        Assert.Equal(0.9f, value);
        Assert.True(tween.IsComplete);

        // With two rounds the last one runs backwards, so after 8 frames the tween completes on
        // its start value.
        var back = Tweens.To(v => value = v, 0.1f, 0.9f, 1).SetLoops(2, LoopType.Yoyo);
        session.Frames(8);
        Assert.Equal(0.1f, value);
        Assert.True(back.IsComplete);
    }

    [Fact]
    public void Restart_rounds_jump_back_and_endless_loops_keep_playing()
    {
        using var session = new HeadlessSession();
        float restart = float.NaN, endless = float.NaN;
        // No loop type is given here, and the reading of 0.25 after 1.25 s shows that the default
        // is to restart; a yoyo would read 0.75.
        var twice = Tweens.To(v => restart = v, 0, 1, 1).SetLoops(2);
        var forever = Tweens.To(v => endless = v, 0, 1, 1).SetLoops(-1, LoopType.Restart);

        session.Frames(5);
        Assert.Equal(0.25f, restart);
        session.Frames(3);
        Assert.Equal(1f, restart);
        Assert.True(twice.IsComplete);

        // That makes 38 frames or 9.5 s, so the endless tween is halfway through its tenth round.
        session.Frames(30);
        Assert.Equal(0.5f, endless);
        Assert.True(forever.IsActive);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_it_starts_from_the_value_at_the_end_of_the_delay()
    {
        using var session = new HeadlessSession();
        var o = new SceneObject("Delayed");
        Tweens.MoveTo(o, 100, 0, 1).SetDelay(0.5f);

        session.Frames(1);
        Assert.Equal(Vector2.Zero, o.LocalPosition);
        // Moved while the delay still runs. The tween must take 50 as its start: half a second
        // after the delay it then stands at 50 + (100 - 50) * 0.5 = 75, whereas a start recorded
        // at creation would give 50.
        o.LocalPosition = new Vector2(50, 0);
        session.Frames(1);
        Assert.Equal(new Vector2(50, 0), o.LocalPosition);
        session.Frames(2);
        Assert.Equal(new Vector2(75, 0), o.LocalPosition);
        session.Frames(2);
        Assert.Equal(new Vector2(100, 0), o.LocalPosition);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_the_callback_and_complete_jumps_to_the_end_with_it()
    {
        using var session = new HeadlessSession();
        float killed = 0, completed = 0;
        var calls = new List<string>();
        var a = Tweens.To(v => killed = v, 0, 1, 1).OnComplete(() => calls.Add("killed one"));
        var b = Tweens.To(v => completed = v, 0, 1, 1).OnComplete(() => calls.Add("completed one"));

        session.Frames(1);
        a.Kill();
        b.Complete();
        // Carries the clock past the 1 s duration, which shows that the killed tween stays at 0.25
        // and that the completed one doesn't run its callback a second time.
        session.Frames(4);

        Assert.Equal(0.25f, killed);
        Assert.Equal(1f, completed);
        Assert.Equal(["completed one"], calls);
        Assert.True(a.IsKilled);
        Assert.True(b.IsComplete);
    }

    [Fact]
    public void Destroying_the_target_stops_its_tweens_and_kill_by_target_stops_only_that_objects()
    {
        using var session = new HeadlessSession();
        var doomed = new SceneObject("Doomed");
        var image = new SceneObject("Image").AddComponent<UiImage>();
        var other = new SceneObject("Other");
        var spinner = new SceneObject("Spinner");
        float setterValue = 0;
        var move = Tweens.MoveTo(doomed, 100, 0, 1);
        var fill = Tweens.FillTo(image, 0, 1);
        // A setter tween knows no object by itself; SetTarget ties it to the image, so it ends
        // when the image is destroyed.
        var setter = Tweens.To(v => setterValue = v, 0, 1, 1).SetTarget(image);
        var untouched = Tweens.MoveTo(other, 100, 0, 1);
        var spin = Tweens.RotateTo(spinner, 90, 1);
        var spinMore = Tweens.ScaleTo(spinner, 2, 2, 1);

        session.Frames(1);
        // Destruction is deferred to the end of the next frame, so the tweens play that frame too.
        EngineObject.Destroy(doomed);
        // Destroys the component, not its scene object, and that is enough to stop tweens whose
        // target is the component.
        EngineObject.Destroy(image);
        // Counts the rotation and the scaling. Unlike destruction, this takes effect at once.
        Assert.Equal(2, Tweens.KillTweensOf(spinner));
        session.Frames(1);
        // Only the move of the other object is left, as the destroyed targets took their three
        // tweens with them at the end of that frame.
        Assert.Equal(1, Tweens.ActiveCount);
        session.Frames(2);

        Assert.True(move.IsKilled && fill.IsKilled && setter.IsKilled && spin.IsKilled && spinMore.IsKilled);
        // Two frames were played before the image was gone, hence 0.5; the destroyed object's
        // position can still be read and shows the same halfway point.
        Assert.Equal(0.5f, setterValue);
        Assert.Equal(new Vector2(50, 0), doomed.LocalPosition);
        Assert.Equal(new Vector2(100, 0), other.LocalPosition);
        Assert.True(untouched.IsComplete);
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_order_with_joins_pauses_and_callbacks()
    {
        using var session = new HeadlessSession();
        var o = new SceneObject("Walker");
        var events = new List<string>();
        // Join starts its tween together with the step appended before it, so the first step lasts
        // as long as the longer of the two. The total is max(1, 0.5) + 0.5 + 1 = 2.5 s.
        var sequence = Tweens.Sequence()
            .Append(Tweens.MoveTo(o, 100, 0, 1).OnComplete(() => events.Add("moved")))
            .Join(Tweens.RotateTo(o, 90, 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => events.Add("paused"))
            .Append(Tweens.MoveTo(o, 100, 100, 1));
        sequence.OnComplete(() => events.Add("done"));
        Assert.Equal(2.5f, sequence.Duration);
        // The sequence counts as one active tween; the tweens given to it are no longer counted on
        // their own.
        Assert.Equal(1, Tweens.ActiveCount);

        // The checks fall at 0.5, 1, 1.5, 2 and 2.5 s. The joined rotation is done at the first,
        // and the pause ends at the third, where its callback has run but the second move hasn't
        // yet left (100, 0).
        session.Frames(2);
        Assert.Equal(new Vector2(50, 0), o.LocalPosition);
        Assert.Equal(90f, o.LocalRotation);
        session.Frames(2);
        Assert.Equal(["moved"], events);
        session.Frames(2);
        Assert.Equal(new Vector2(100, 0), o.LocalPosition);
        Assert.Equal(["moved", "paused"], events);
        session.Frames(2);
        Assert.Equal(new Vector2(100, 50), o.LocalPosition);
        session.Frames(2);
        Assert.Equal(new Vector2(100, 100), o.LocalPosition);
        Assert.Equal(["moved", "paused", "done"], events);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_steps_backwards()
    {
        using var session = new HeadlessSession();
        var o = new SceneObject("Walker");
        Tweens.Sequence()
            .Append(Tweens.MoveTo(o, 100, 0, 1))
            .Append(Tweens.MoveTo(o, 100, 100, 1))
            .SetLoops(2, LoopType.Yoyo);

        // One pass takes 2 s, so 2.5 s is half a second into the way back, midway through the
        // second move. At 3.5 s the first move is half undone, and at 4 s the object is back at
        // its origin.
        session.Frames(10);
        Assert.Equal(new Vector2(100, 50), o.LocalPosition);
        session.Frames(4);
        Assert.Equal(new Vector2(50, 0), o.LocalPosition);
        session.Frames(2);
        Assert.Equal(Vector2.Zero, o.LocalPosition);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_in_the_next_one()
    {
        using var session = new HeadlessSession();
        float value = float.NaN;
        Tween? tween = null;
        // The posted action runs inside the next frame, so the tween is created while that frame
        // is being played.
        MainThread.Post(() => tween = Tweens.To(v => value = v, 0, 1, 1));

        session.Frames(1);
        Assert.NotNull(tween);
        // Even the start value isn't written in the frame of creation. The next frame then reads
        // 0.25, not 0.5.
        Assert.True(float.IsNaN(value));
        session.Frames(1);
        Assert.Equal(0.25f, value);
    }

    /// <summary>
    /// NaN needs its own row because it passes a plain "less than zero" check, every ordered
    /// comparison with it being false.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_and_delays_are_refused(float seconds)
    {
        using var session = new HeadlessSession();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(_ => { }, 0, 1, seconds));
        // The duration is valid here, so the exception can only come from the delay.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(_ => { }, 0, 1, 1).SetDelay(seconds));
    }
}
