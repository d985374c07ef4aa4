/*
 * Turns routed messages into changes on three widgets found under the view's own scene object.
 * Registration happens in OnCreate and the widget lookup in OnStart, so a handled message or an
 * UpdateDesc call that comes between them throws. Each start message stores the total that later
 * progress messages of its phase are measured against, so the start has to arrive first.
 */
using System.Globalization;
using Vesta;
using Vesta.Ui;

namespace BrackenFold;

/// <summary>
/// The loading screen: shows the progress of extraction and update, announced by the content
/// manager's six messages, as a fill bar, a "done/total" counter and a one-line description.
/// </summary>
public class LoadingView : View
{
    private UiImage? processImg;
    private UiLabel? processText;
    private UiLabel? descText;
    /// <summary>
    /// File count of the running phase, overwritten by either start message; progress bodies carry
    /// only the number done.
    /// </summary>
    private int totalNum = 0;

    private List<string> MessageList => new List<string>
    {
        Notice.EXTRACT_START,
        Notice.EXTRACT_PROCESS,
        Notice.EXTRACT_FINISH,
        Notice.UPDATE_START,
        Notice.UPDATE_PROCESS,
        Notice.UPDATE_FINISH,
    };

    /// <inheritdoc />
    protected override void OnCreate()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        // A missing child throws here, but a child without the component leaves the field null
        // until Required reports it on first use.
        processImg = FindChild("ProcessBar/Process").GetComponent<UiImage>();
        processText = FindChild("ProcessBar/Text").GetComponent<UiLabel>();
        descText = FindChild("ProcessBar/Desc").GetComponent<UiLabel>();
    }

    /// <summary>Unregisters the view, so that no later message reaches a destroyed view.</summary>
    protected override void OnDestroyed()
    {
        RemoveMessage(this, MessageList);
    }

    /// <inheritdoc />
    public override void OnMessage(IMessage message)
    {
        string name = message.Name;
        object? body = message.Body;
        switch (name)
        {
            case Notice.EXTRACT_START:
                {
                    int total = Count(body);
                    totalNum = total;
                    Required(processImg).FillAmount = 0;
                    Required(processText).Text = Counter(0, total);
                    Required(descText).Text = "开始解压文件...";
                    break;
                }
            case Notice.EXTRACT_PROCESS:
            // Both phases can share this branch because UPDATE_START has already replaced the
            // extraction total.
            case Notice.UPDATE_PROCESS:
                {
                    int done = Count(body);
                    Required(processText).Text = Counter(done, totalNum);
                    // The casts keep the fraction: 3 of 4 gives 0.75, where integer division would
                    // give 0.
                    Required(processImg).FillAmount = (float)done / (float)totalNum;
                    break;
                }
            // The finish messages change only the description; their text bodies never reach
            // Count, which would throw on them.
            case Notice.EXTRACT_FINISH:
                Required(descText).Text = "解压完毕";
                break;
            case Notice.UPDATE_START:
                {
                    Required(descText).Text = "开始更新";
                    int total = Count(body);
                    totalNum = total;
                    Required(processImg).FillAmount = 0;
                    Required(processText).Text = Counter(total, total);
                    break;
                }
            case Notice.UPDATE_FINISH:
                Required(descText).Text = "更新完毕";
                break;
        }
    }

    /// <summary>Sets the description line to <paramref name="desc"/> unchanged.</summary>
    public void UpdateDesc(string desc)
    {
        Required(descText).Text = desc;
    }

    private SceneObject FindChild(string path)
    {
        return SceneObject.FindChild(path)
            ?? throw new NullReferenceException($"The loading view's object \"{SceneObject.Name}\" has no child \"{path}\".");
    }

    /// <summary>
    /// Checks at the moment of use, so the exception names the widget type instead of failing on a
    /// bare null.
    /// </summary>
    private static T Required<T>(T? component) where T : Component
    {
        return component ?? throw new NullReferenceException($"The loading view has no {typeof(T).Name} (missing in its layout, or the view has not started).");
    }

    /// <summary>
    /// Accepts only a boxed int; null, text or even a boxed long throws, since the pattern does no
    /// numeric conversion.
    /// </summary>
    private static int Count(object? body)
    {
        return body is int count
            ? count
            : throw new InvalidCastException($"The message body is {(body == null ? "empty" : body.GetType().Name)}, not a 32-bit integer.");
    }

    /// <summary>
    /// For example, 3 and 10 give "3/10", whatever the device's culture.
    /// </summary>
    private static string Counter(int done, int total)
    {
        return string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
    }
}
