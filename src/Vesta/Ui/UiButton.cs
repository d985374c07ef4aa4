namespace Vesta.Ui;

/// <summary>
/// A clickable area over its object's <see cref="UiRect"/>: a press and a release of the same
/// button both inside it, with no other button on top, raise <see cref="Clicked"/>.
/// </summary>
public sealed class UiButton : Behaviour
{
    UiRect? rect;

    /// <summary>Raised on the main thread when the button is clicked.</summary>
    public event Action<PointerEvent>? Clicked;

    /// <summary>Whether the button reacts to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The rectangle that takes the clicks.</summary>
    public UiRect Rect => rect is { IsDestroyed: false } ? rect : rect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <inheritdoc/>
    protected internal override void OnCreate() => _ = Rect;

    /// <summary>Raises <see cref="Clicked"/> as a click would.</summary>
    public void Click(PointerEvent pointer) => Clicked?.Invoke(pointer);
}
