using Vesta.Rendering;

namespace Vesta.Ui;

/// <summary>A UI component that draws into its object's <see cref="UiRect"/> (added when missing) in the frame's UI pass.</summary>
public abstract class UiGraphic : Behaviour
{
    UiRect? rect;

    /// <summary>The rectangle this graphic draws into.</summary>
    public UiRect Rect => rect is { IsDestroyed: false } ? rect : rect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Draws the graphic into its rectangle.</summary>
    internal abstract void Draw(IRenderBackend backend, PixelRect area);

    /// <inheritdoc/>
    protected internal override void OnCreate() => _ = Rect;

    internal override void Attached()
    {
        World.UiGraphicCount++;
        base.Attached();
    }

    internal override void Destroying()
    {
        World.UiGraphicCount--;
        base.Destroying();
    }
}
