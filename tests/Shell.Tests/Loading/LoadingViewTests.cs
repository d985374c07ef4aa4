/*
 * Sends messages through the facade and checks what the loading view writes to its counter, fill
 * bar and description. The constructor builds the child objects under the names the view looks up,
 * adds the view last and runs one frame so that it starts. From then on a message takes effect
 * inside the send call, so the tests read the widgets directly afterwards, and a failure in the
 * view comes back to the sender.
 */
using BrackenFold.Tests.Support;
using Vesta;
using Vesta.Ui;

namespace BrackenFold.Tests.Loading;

[Collection(EngineCollection.Name)]
public sealed class LoadingViewTests : IDisposable
{
    private const string InitialDesc = "brackenFold 0.2";

    private readonly ShellSession session = new();
    private readonly SceneObject loading;
    private readonly UiImage fill;
    private readonly UiLabel counter;
    private readonly UiLabel desc;

    public LoadingViewTests()
    {
        loading = new SceneObject("LoadingView");
        var bar = new SceneObject("ProcessBar", loading);
        fill = new SceneObject("Process", bar).AddComponent<UiImage>();
        // No message row expects a half-filled bar, so 0.5 in a result means that the fill was
        // left untouched.
        fill.FillAmount = 0.5f;
        counter = new SceneObject("Text", bar).AddComponent<UiLabel>();
        counter.Text = "0/0";
        desc = new SceneObject("Desc", bar).AddComponent<UiLabel>();
        desc.Text = InitialDesc;
        loading.AddComponent<LoadingView>();
        // The view looks up its children when it starts, which takes a frame; messages sent
        // earlier would find no widgets.
        session.Step();
    }

    public void Dispose() => session.Dispose();

    private static void Send(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    /// <summary>
    /// Rows give the messages, then the expected counter, fill and description. A start stores the
    /// total and progress divides by it: 120 then 30 gives "30/120" and 0.25. An extraction start
    /// counts from 0, an update start shows total/total with an empty bar, and the body 12 of an
    /// update finish is not displayed.
    /// </summary>
    public static TheoryData<(string Name, object? Body)[], string, float, string> Messages => new()
    {
        { [("ExtractStart", 120), ("ExtractProcess", 30)], "30/120", 0.25f, "开始解压文件..." },
        { [("ExtractStart", 10), ("ExtractFinish", "")], "0/10", 0f, "解压完毕" },
        { [("UpdateStart", 7)], "7/7", 0f, "开始更新" },
        { [("UpdateStart", 4), ("UpdateExtract", 1), ("UpdateFinish", "更新完毕")], "1/4", 0.25f, "更新完毕" },
        { [("UpdateStart", 4), ("UpdateFinish", 12)], "4/4", 0f, "更新完毕" },
        // Progress before any start divides by a total of 0: k/0 fills the bar, 0/0 empties it.
        { [("ExtractProcess", 5)], "5/0", 1f, InitialDesc },
        { [("UpdateExtract", 0)], "0/0", 0f, InitialDesc },
        { [("ExtractStart", -3)], "0/-3", 0f, "开始解压文件..." },
        // Names outside the six change nothing, whatever the body.
        { [("ExtractStarted", 9), ("Other", "text")], "0/0", 0.5f, InitialDesc },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Each_message_sets_the_counter_the_fill_and_the_description(
        (string Name, object? Body)[] messages, string expectedCounter, float expectedFill, string expectedDesc)
    {
        foreach (var (name, body) in messages)
        {
            Send(name, body);
        }
        Assert.Equal((expectedCounter, expectedFill, expectedDesc), (counter.Text, fill.FillAmount, desc.Text));
    }

    [Fact]
    public void A_body_that_is_not_a_32_bit_count_fails_to_the_sender()
    {
        Assert.Throws<InvalidCastException>(() => Send("ExtractStart", "120"));
        // A boxed long does not unbox to an int, even though 3 would fit.
        Assert.Throws<InvalidCastException>(() => Send("ExtractProcess", 3L));
        Assert.Equal(("0/0", 0.5f, InitialDesc), (counter.Text, fill.FillAmount, desc.Text));

        // The update start shows its description before it reads the body.
        Assert.Throws<InvalidCastException>(() => Send("UpdateStart", null));
        Assert.Equal("开始更新", desc.Text);
    }

    [Fact]
    public void UpdateDesc_sets_the_description_unchanged()
    {
        var view = loading.GetComponent<LoadingView>()!;
        view.UpdateDesc("正在检查更新 <b>");
        Assert.Equal("正在检查更新 <b>", desc.Text);
        view.UpdateDesc("");
        Assert.Equal("", desc.Text);
    }

    [Fact]
    public void A_destroyed_view_receives_no_more_messages()
    {
        EngineObject.Destroy(loading);
        // Destruction lands with the frame. A view still listening after it would turn the counter
        // into "0/3".
        session.Step();
        Send("ExtractStart", 3);
        Assert.Equal("0/0", counter.Text);
    }

    [Fact]
    public void A_missing_child_fails_the_start_and_then_the_messages_that_need_it()
    {
        var broken = new SceneObject("Broken");
        var bar = new SceneObject("ProcessBar", broken);
        new SceneObject("Process", bar).AddComponent<UiImage>();
        broken.AddComponent<LoadingView>();
        session.Step();

        Assert.Contains(session.LogLines, l => l.Type == LogType.Exception && l.Message.Contains("\"ProcessBar/Text\""));
        // The intact view from the constructor receives this message too, so the exception has to
        // come from the broken one, which still listens although its start failed.
        Assert.Throws<NullReferenceException>(() => Send("ExtractProcess", 1));
    }
}
