using System.Numerics;
using Vesta.Rendering;

namespace Vesta.Gui;

/// <summary>
/// The immediate-mode GUI: called from <see cref="Behaviour.OnGui"/>, each call lays out and draws
/// one control and reports the pointer's effect on it in the same call. Controls live inside
/// windows; a window is laid out top to bottom, <see cref="BeginRow"/> lays out left to right.
/// A window seen for the first time opens on top; a press on a window brings it to the top; the
/// top window under the pointer takes it. Main thread only.
/// </summary>
public static class Gui
{
    const int NoControl = -1;

    static IRenderBackend? backend;
    static readonly Dictionary<int, WindowMemory> windows = new();
    static readonly Dictionary<(int Window, int Index), ScrollMemory> scrolls = new();
    static readonly List<int> stacking = new(); // back to front
    static GuiCanvas canvas = new();
    static WindowScope? window;
    static PixelRect clip;
    static Vector2 mouse;
    static bool pressed, released, down;
    static float wheel;
    static (int Window, int Control) active = (NoControl, NoControl);
    static (int Window, int Control) focused = (NoControl, NoControl);
    static bool keyboardTakenThisPass;
    static WindowDrag? drag;

    /// <summary>The height of one line of GUI text.</summary>
    public const float LineHeight = GuiStyle.LineHeight;

    /// <summary>The gap the layout leaves between two controls.</summary>
    public const float Spacing = GuiStyle.Spacing;

    /// <summary>The height of a window's title bar, above its content.</summary>
    public const float TitleHeight = GuiStyle.TitleHeight;

    /// <summary>The colour that tints the text of the controls that follow; white at the start of every pass.</summary>
    public static Color ContentColor { get; set; } = Color.White;

    /// <summary>The tooltip of the control under the pointer among those laid out so far in this pass, or empty.</summary>
    public static string Tooltip { get; private set; } = "";

    /// <summary>
    /// Lays out a window with the id at the rectangle and runs <paramref name="content"/> (given the id)
    /// to fill it. Returns the window's rectangle after this pass: moved while one of its drag handles
    /// is dragged, grown to fit its content, and kept on the screen.
    /// </summary>
    public static PixelRect Window(int id, PixelRect rect, Action<int> content, string title)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(title);
        var render = RequirePass();
        if (window is not null)
            throw new InvalidOperationException("A GUI window cannot open inside another window.");
        if (!windows.TryGetValue(id, out var memory))
            windows[id] = memory = new WindowMemory();
        if (memory.DrawnThisPass)
            throw new InvalidOperationException($"The GUI window {id} was laid out twice in one pass.");
        if (!stacking.Contains(id))
            stacking.Add(id);
        memory.DrawnThisPass = true;
        canvas = memory.Canvas;
        canvas.Clear();

        if (drag is not null && drag.WindowId == id)
        {
            rect = rect with { X = drag.StartPosition.X + mouse.X - drag.StartMouse.X, Y = drag.StartPosition.Y + mouse.Y - drag.StartMouse.Y };
            if (!down)
                drag = null;
        }
        var shown = OnScreen(rect with { Width = Math.Max(rect.Width, memory.Needed.X), Height = Math.Max(rect.Height, memory.Needed.Y) }, render);
        rect = rect with { X = shown.X, Y = shown.Y };
        var scope = memory.Scope;
        scope.Begin(id, shown, shown.Contains(mouse) && !IsCovered(id));

        canvas.FillRect(shown, GuiStyle.WindowBackground);
        canvas.FillRect(shown with { Height = GuiStyle.TitleHeight }, GuiStyle.TitleBackground);
        canvas.DrawRectOutline(shown, 1f, GuiStyle.Outline);
        var titleRuns = RichText.Parse(title);
        var titleSize = TextPainter.Measure(render, titleRuns);
        canvas.PushClip(shown);
        TextPainter.Draw(render, canvas, titleRuns, new Vector2(shown.X + (shown.Width - titleSize.X) / 2f, shown.Y + (GuiStyle.TitleHeight - GuiStyle.LineHeight) / 2f), GuiStyle.Text, Color.White);

        window = scope;
        clip = shown;
        int clipDepth = 1;
        try
        {
            content(id);
            if (scope.Groups.Count != 1 || scope.Scrolls.Count != 0)
                throw new InvalidOperationException("A GUI row or scroll view was begun and not ended in this window.");
        }
        finally
        {
            clipDepth += scope.Scrolls.Count;
            for (int i = 0; i < clipDepth; i++)
                canvas.PopClip();
            window = null;
            clip = new PixelRect(0, 0, render.Width, render.Height);
        }

        var column = scope.Column;
        foreach (var (key, bottom) in scope.ClosedScrolls)
            scrolls[(id, key)].HeightBelow = Math.Max(0, column.Bottom - bottom);
        memory.Needed = new Vector2(column.Used.X + 2 * GuiStyle.Padding, GuiStyle.TitleHeight + column.Used.Y - scope.FlexibleHeight + GuiStyle.Padding);
        var result = rect with { Width = Math.Max(rect.Width, memory.Needed.X), Height = Math.Max(rect.Height, memory.Needed.Y) };
        memory.LastRect = result;
        return result;
    }

    // A window lies wholly on the screen where it fits, and at its top-left corner where it does not.
    static PixelRect OnScreen(PixelRect rect, IRenderBackend render) => rect with
    {
        X = Math.Clamp(rect.X, 0, Math.Max(0, render.Width - rect.Width)),
        Y = Math.Clamp(rect.Y, 0, Math.Max(0, render.Height - rect.Height)),
    };

    /// <summary>Makes the area (in window coordinates, limited to the window) a handle that drags the current window.</summary>
    public static void DragHandle(PixelRect area)
    {
        var scope = RequireWindow();
        int control = scope.ControlCount++;
        var handle = new PixelRect(scope.Rect.X + area.X, scope.Rect.Y + area.Y, area.Width, area.Height).Intersect(scope.Rect);
        if (pressed && active.Control == NoControl && scope.Hovered && handle.Contains(mouse))
        {
            active = (scope.Id, control);
            drag = new WindowDrag(scope.Id, mouse, scope.Rect.Position);
        }
    }

    /// <summary>Makes the whole current window a drag handle.</summary>
    public static void DragHandle() => DragHandle(new PixelRect(0, 0, float.MaxValue, float.MaxValue));

    /// <summary>Puts the window on top of all others, as a press on it would; it is drawn last and takes the pointer first.</summary>
    public static void BringToFront(int id)
    {
        RequirePass();
        // A window never laid out has nothing to stack yet.
        if (windows.ContainsKey(id))
            MoveToTop(id);
    }

    static void MoveToTop(int id)
    {
        stacking.Remove(id);
        stacking.Add(id);
    }

    /// <summary>Leaves empty room of the given pixels along the current column or row.</summary>
    public static void Space(float pixels) => RequireWindow().Group.Skip(pixels);

    /// <summary>Starts a row: the controls up to <see cref="EndRow"/> are laid out left to right.</summary>
    public static void BeginRow()
    {
        var scope = RequireWindow();
        var parent = scope.Group;
        scope.Groups.Push(scope.NewGroup(true, parent.Next, parent.Width));
    }

    /// <summary>Ends the row begun last; the row then takes its place in the enclosing column.</summary>
    public static void EndRow()
    {
        var scope = RequireWindow();
        if (scope.Groups.Count < 2 || !scope.Group.Horizontal)
            throw new InvalidOperationException("EndRow without a matching BeginRow.");
        var row = scope.Groups.Pop();
        scope.Group.Place(row.Used.X, row.Used.Y, expandWidth: false);
    }

    /// <summary>
    /// Starts a scroll view that fills the rest of the window; the controls up to
    /// <see cref="EndScrollView"/> scroll inside it and are clipped to it. Returns the scroll
    /// position after this pass's wheel and scroll-bar input, kept within the content.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 position)
    {
        var render = RequirePass();
        var scope = RequireWindow();
        int key = scope.ScrollCount++;
        if (!scrolls.TryGetValue((scope.Id, key), out var memory))
            scrolls[(scope.Id, key)] = memory = new ScrollMemory();

        var parent = scope.Group;
        var at = parent.Next;
        float width = parent.Horizontal ? Math.Max(0, scope.Content.Right - at.X) : parent.Width;
        float height = Math.Max(GuiStyle.LineHeight, scope.Content.Bottom - memory.HeightBelow - at.Y);
        var view = new PixelRect(at.X, at.Y, width, height);
        bool bar = memory.ContentHeight > height;
        int barControl = scope.ControlCount++;
        float range = Math.Max(0, memory.ContentHeight - height);

        if (wheel != 0 && IsHovered(scope, view))
            position.Y -= wheel * GuiStyle.WheelStep;
        var track = new PixelRect(view.Right - GuiStyle.ScrollBarWidth, view.Y, GuiStyle.ScrollBarWidth, view.Height);
        if (bar)
        {
            float thumbHeight = Math.Max(GuiStyle.MinThumb, height * height / memory.ContentHeight);
            if (pressed && active.Control == NoControl && IsHovered(scope, track))
            {
                active = (scope.Id, barControl);
                memory.DragStartMouseY = mouse.Y;
                memory.DragStartPosition = position.Y;
            }
            if (active == (scope.Id, barControl) && (down || released) && height > thumbHeight)
                position.Y = memory.DragStartPosition + (mouse.Y - memory.DragStartMouseY) * range / (height - thumbHeight);
            position.Y = Math.Clamp(position.Y, 0, range);
            float thumbY = view.Y + (range > 0 ? position.Y / range * (height - thumbHeight) : 0);
            canvas.FillRect(track, GuiStyle.ScrollTrack);
            canvas.FillRect(track with { Y = thumbY, Height = thumbHeight }, GuiStyle.ScrollThumb);
        }
        else
        {
            position.Y = Math.Clamp(position.Y, 0, range);
        }
        position.X = 0;

        float innerWidth = bar ? Math.Max(0, width - GuiStyle.ScrollBarWidth - GuiStyle.Spacing) : width;
        var inner = view with { Width = innerWidth };
        var content = scope.NewGroup(false, new Vector2(view.X, view.Y - position.Y), innerWidth);
        scope.Scrolls.Push(new ScrollScope(key, view, content, clip));
        scope.Groups.Push(content);
        canvas.PushClip(inner);
        clip = clip.Intersect(inner);
        return position;
    }

    /// <summary>The height of the scroll view begun last: how much of its content shows at once.</summary>
    public static float ScrollViewHeight
    {
        get
        {
            var scope = RequireWindow();
            if (scope.Scrolls.Count == 0)
                throw new InvalidOperationException("ScrollViewHeight belongs between BeginScrollView and EndScrollView.");
            return scope.Scrolls.Peek().View.Height;
        }
    }

    /// <summary>Ends the scroll view begun last.</summary>
    public static void EndScrollView()
    {
        RequirePass();
        var scope = RequireWindow();
        if (scope.Scrolls.Count == 0 || scope.Group != scope.Scrolls.Peek().Content)
            throw new InvalidOperationException("EndScrollView without a matching BeginScrollView.");
        var scroll = scope.Scrolls.Pop();
        scope.Groups.Pop();
        canvas.PopClip();
        clip = scroll.ClipBefore;
        scrolls[(scope.Id, scroll.Key)].ContentHeight = scroll.Content.Used.Y;
        scope.Group.Place(scroll.View.Width, scroll.View.Height, expandWidth: true);
        scope.ClosedScrolls.Add((scroll.Key, scroll.View.Bottom));
        scope.FlexibleHeight += scroll.View.Height - GuiStyle.LineHeight;
    }

    /// <summary>Lays out and draws a line (or lines) of text; rich text is drawn with its tags applied.</summary>
    public static void Label(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        LabelCore(text, "");
    }

    /// <summary>Lays out and draws the content's text; its tooltip shows in <see cref="Tooltip"/> while hovered.</summary>
    public static void Label(LabelContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        LabelCore(content.Text, content.Tooltip);
    }

    /// <summary>A button with the text; true in the pass in which it was clicked (pressed and released over it).</summary>
    public static bool Button(string text, float width = 0, float height = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ButtonCore(text, "", width, height);
    }

    /// <summary>A button with the content; a width or height of 0 takes the content's own size (a column's width when laid out in a column).</summary>
    public static bool Button(LabelContent content, float width = 0, float height = 0)
    {
        ArgumentNullException.ThrowIfNull(content);
        return ButtonCore(content.Text, content.Tooltip, width, height);
    }

    /// <summary>A check box with the content; returns the value after this pass (flipped when clicked).</summary>
    public static bool Toggle(bool value, LabelContent content, bool expandWidth = true)
    {
        ArgumentNullException.ThrowIfNull(content);
        var render = RequirePass();
        var scope = RequireWindow();
        int control = scope.ControlCount++;
        var runs = RichText.Parse(content.Text);
        var textSize = TextPainter.Measure(render, runs);
        var rect = scope.Group.Place(GuiStyle.ToggleBox + GuiStyle.Spacing + textSize.X, Math.Max(GuiStyle.ButtonHeight, textSize.Y), expandWidth);
        if (Click(scope, control, rect, content.Tooltip))
            value = !value;
        if (!IsVisible(rect))
            return value;
        var box = new PixelRect(rect.X, rect.Y + (rect.Height - GuiStyle.ToggleBox) / 2f, GuiStyle.ToggleBox, GuiStyle.ToggleBox);
        canvas.FillRect(box, IsHovered(scope, rect) ? GuiStyle.ButtonHover : GuiStyle.Button);
        canvas.DrawRectOutline(box, 1f, GuiStyle.Outline);
        if (value)
            canvas.FillRect(new PixelRect(box.X + 3, box.Y + 3, box.Width - 6, box.Height - 6), GuiStyle.Check.Multiply(ContentColor));
        TextPainter.Draw(render, canvas, runs, new Vector2(box.Right + GuiStyle.Spacing, rect.Y + (rect.Height - textSize.Y) / 2f), GuiStyle.Text, ContentColor);
        return value;
    }

    /// <summary>
    /// A one-line text field showing <paramref name="text"/> (or the dimmed <paramref name="hint"/>
    /// while empty and not focused). A click on it gives it the keyboard, a press elsewhere takes it
    /// away; while it has it, typed characters join the text, Backspace removes the last one and
    /// Escape clears it. True in the pass in which Enter was pressed in it.
    /// </summary>
    public static bool TextField(ref string text, string hint = "", float width = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(hint);
        var render = RequirePass();
        var scope = RequireWindow();
        int control = scope.ControlCount++;
        var rect = scope.Group.Place(width > 0 ? width : 200, GuiStyle.ButtonHeight, expandWidth: width <= 0 && !scope.Group.Horizontal);
        bool hovered = IsHovered(scope, rect);
        if (pressed)
            focused = hovered ? (scope.Id, control) : focused == (scope.Id, control) ? (NoControl, NoControl) : focused;
        bool hasFocus = focused == (scope.Id, control);
        bool submitted = false;
        if (hasFocus)
        {
            keyboardTakenThisPass = true;
            foreach (char c in render.TypedText)
                if (!char.IsControl(c))
                    text += c;
            if (render.IsKeyPressed(Key.Backspace) && text.Length > 0)
                text = text[..(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? ^2 : ^1)];
            if (render.IsKeyPressed(Key.Escape))
                text = "";
            submitted = render.IsKeyPressed(Key.Enter);
        }
        if (!IsVisible(rect))
            return submitted;
        canvas.FillRect(rect, GuiStyle.ScrollTrack);
        canvas.DrawRectOutline(rect, 1f, hasFocus ? GuiStyle.Check : GuiStyle.Outline);
        canvas.PushClip(rect);
        bool showHint = text.Length == 0 && !hasFocus;
        string shown = showHint ? hint : hasFocus ? text + "|" : text;
        float textWidth = render.MeasureText(shown, GuiStyle.FontSize).X;
        // The end of a long text stays in view, where the typing happens.
        float x = rect.X + GuiStyle.Spacing + Math.Min(0, rect.Width - 2 * GuiStyle.Spacing - textWidth);
        var color = showHint ? GuiStyle.Text.Multiply(new Color(1, 1, 1, 0.45f)) : GuiStyle.Text.Multiply(ContentColor);
        if (shown.Length > 0)
            canvas.DrawText(shown, new Vector2(x, rect.Y + (rect.Height - GuiStyle.FontSize) / 2f), GuiStyle.FontSize, color);
        canvas.PopClip();
        return submitted;
    }

    static void LabelCore(string text, string tooltip)
    {
        var render = RequirePass();
        var scope = RequireWindow();
        bool rich = text.Contains('<');
        var group = scope.Group;
        PixelRect rect;
        IReadOnlyList<TextRun>? runs = null;
        if (group.Horizontal || rich)
        {
            runs = RichText.Parse(text);
            var size = TextPainter.Measure(render, runs);
            rect = group.Place(size.X, size.Y, expandWidth: true);
        }
        else
        {
            // A column label takes the column's width: no need to measure the text.
            rect = group.Place(0, TextPainter.LineCount(text) * GuiStyle.LineHeight, expandWidth: true);
        }
        if (tooltip.Length > 0 && IsHovered(scope, rect))
            Tooltip = tooltip;
        if (!IsVisible(rect))
            return;
        if (runs is null)
            TextPainter.DrawPlain(canvas, text, rect.Position, GuiStyle.Text.Multiply(ContentColor));
        else
            TextPainter.Draw(render, canvas, runs, rect.Position, GuiStyle.Text, ContentColor);
    }

    static bool ButtonCore(string text, string tooltip, float width, float height)
    {
        var render = RequirePass();
        var scope = RequireWindow();
        int control = scope.ControlCount++;
        var runs = RichText.Parse(text);
        var textSize = TextPainter.Measure(render, runs);
        float w = width > 0 ? width : textSize.X + 2 * GuiStyle.ButtonPadding;
        float h = height > 0 ? height : Math.Max(GuiStyle.ButtonHeight, textSize.Y + GuiStyle.Spacing);
        var rect = scope.Group.Place(w, h, expandWidth: width <= 0);
        bool clicked = Click(scope, control, rect, tooltip);
        if (!IsVisible(rect))
            return clicked;
        var fill = active == (scope.Id, control) ? GuiStyle.ButtonActive : IsHovered(scope, rect) ? GuiStyle.ButtonHover : GuiStyle.Button;
        canvas.FillRect(rect, fill);
        canvas.DrawRectOutline(rect, 1f, GuiStyle.Outline);
        canvas.PushClip(rect);
        TextPainter.Draw(render, canvas, runs, new Vector2(rect.X + (rect.Width - textSize.X) / 2f, rect.Y + (rect.Height - textSize.Y) / 2f), GuiStyle.Text, ContentColor);
        canvas.PopClip();
        return clicked;
    }

    /// <summary>The pointer's effect on a clickable control: a press over it makes it active, the release over it clicks it.</summary>
    static bool Click(WindowScope scope, int control, PixelRect rect, string tooltip)
    {
        bool hovered = IsHovered(scope, rect);
        if (hovered && tooltip.Length > 0)
            Tooltip = tooltip;
        if (pressed && hovered && active.Control == NoControl)
            active = (scope.Id, control);
        if (!released || active != (scope.Id, control))
            return false;
        active = (NoControl, NoControl);
        return hovered;
    }

    static bool IsHovered(WindowScope scope, PixelRect rect) => scope.Hovered && rect.Contains(mouse) && clip.Contains(mouse);

    static bool IsVisible(PixelRect rect) => rect.Right > clip.X && rect.X < clip.Right && rect.Bottom > clip.Y && rect.Y < clip.Bottom;

    /// <summary>True when a window above this one, as it lay in the last pass, is under the pointer.</summary>
    static bool IsCovered(int id)
    {
        for (int i = stacking.IndexOf(id) + 1; i < stacking.Count; i++)
        {
            var above = windows[stacking[i]];
            if (above.DrawnLastPass && above.LastRect.Contains(mouse))
                return true;
        }
        return false;
    }

    /// <summary>True when a window, as the windows lay in the last pass, lies under the point: the pointer there is the GUI's.</summary>
    public static bool IsOverWindow(Vector2 point) => TopWindowAt(point) is not null;

    /// <summary>The id of the top window, as the windows lay in the last pass, under <paramref name="point"/>; null when none (any int is a window id).</summary>
    static int? TopWindowAt(Vector2 point)
    {
        for (int i = stacking.Count - 1; i >= 0; i--)
        {
            var memory = windows[stacking[i]];
            if (memory.DrawnLastPass && memory.LastRect.Contains(point))
                return stacking[i];
        }
        return null;
    }

    static IRenderBackend RequirePass() =>
        backend ?? throw new InvalidOperationException("GUI calls belong in a behaviour's OnGui.");

    static WindowScope RequireWindow() =>
        window ?? throw new InvalidOperationException("GUI controls belong inside Gui.Window.");

    /// <summary>Whether a text field drawn in the last GUI pass had the keyboard: the keys pressed then are typing, and <see cref="Controls"/> does not report them as the game's.</summary>
    public static bool HasKeyboard { get; private set; }

    /// <summary>Starts the frame's GUI pass: reads the pointer once for all controls.</summary>
    internal static void BeginPass(IRenderBackend render)
    {
        backend = render;
        mouse = render.MousePosition;
        pressed = render.IsMouseButtonPressed(MouseButton.Left);
        released = render.IsMouseButtonReleased(MouseButton.Left);
        down = render.IsMouseButtonDown(MouseButton.Left);
        wheel = render.MouseWheel;
        clip = new PixelRect(0, 0, render.Width, render.Height);
        ContentColor = Color.White;
        Tooltip = "";
        if (pressed && TopWindowAt(mouse) is int top)
            MoveToTop(top);
    }

    /// <summary>
    /// Ends the pass: draws the windows laid out in it from the bottom of the stack to the top, ends
    /// any press that no control claimed once the button is up, and keeps where the windows lay for
    /// the next pass's pointer tests.
    /// </summary>
    internal static void EndPass()
    {
        var render = RequirePass();
        foreach (int id in stacking)
        {
            var memory = windows[id];
            if (memory.DrawnThisPass)
                memory.Canvas.Replay(render);
            memory.DrawnLastPass = memory.DrawnThisPass;
            memory.DrawnThisPass = false;
        }
        if (!down)
        {
            active = (NoControl, NoControl);
            drag = null;
        }
        HasKeyboard = keyboardTakenThisPass;
        keyboardTakenThisPass = false;
        window = null;
        backend = null;
    }

    /// <summary>Forgets everything learnt about windows and scroll views (a new session starts).</summary>
    internal static void Reset()
    {
        windows.Clear();
        scrolls.Clear();
        stacking.Clear();
        active = (NoControl, NoControl);
        focused = (NoControl, NoControl);
        keyboardTakenThisPass = false;
        HasKeyboard = false;
        drag = null;
        window = null;
        backend = null;
    }
}
