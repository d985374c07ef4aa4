// Small builders over the engine's UI components, through the script registry.
const shell = require('shell');
const V = shell.Vesta;
const Ui = V.Ui;

const vec = (x, y) => new shell.System.Numerics.Vector2(x, y);
exports.vec = vec;
exports.color = (r, g, b, a) => new V.Color(r, g, b, a === undefined ? 1 : a);

const buttonText = exports.color(0.17, 0.12, 0.06);
const disabledTint = exports.color(0.62, 0.6, 0.58, 0.9);
const disabledText = exports.color(0.22, 0.2, 0.18, 0.85);
const outline = exports.color(0.1, 0.06, 0.02);

/** A scene object with a rectangle anchored at (ax, ay) of its parent, of size w × h, offset by (x, y) from that point. */
exports.node = (name, parent, ax, ay, w, h, x, y) => {
    const obj = new V.SceneObject(name, parent || null);
    const rect = obj.AddComponent(Ui.UiRect);
    rect.AnchorMin = vec(ax, ay);
    rect.AnchorMax = vec(ax, ay);
    rect.Pivot = vec(0.5, 0.5);
    rect.Size = vec(w, h);
    rect.Offset = vec(x || 0, y || 0);
    return obj;
};

/** Fills the parent's rectangle. */
exports.stretch = (obj) => { obj.GetComponent(Ui.UiRect).Stretch(); return obj; };

/** An image of a texture asset (or a plain colour when texture is null). */
exports.image = (obj, texture, color) => {
    const img = obj.AddComponent(Ui.UiImage);
    if (texture) img.Texture = texture.GetTexture();
    if (color) img.Color = color;
    return img;
};

/** A text label. */
exports.label = (obj, text, size, color, alignment) => {
    const lbl = obj.AddComponent(Ui.UiLabel);
    lbl.Text = text;
    lbl.FontSize = size || 24;
    if (color) lbl.Color = color;
    lbl.Alignment = alignment === undefined ? Ui.TextAlignment.MiddleCenter : alignment;
    return lbl;
};

/** Makes a label keep inside its rectangle: it wraps, and shrinks when wrapping is not enough. */
exports.fit = (lbl) => { lbl.WrapLines = true; lbl.ShrinkToFit = true; return lbl; };

/** Gives a label a dark outline, so it reads on the bright sky as well as on the dark ground. */
exports.outline = (lbl, width) => { lbl.OutlineColor = outline; lbl.OutlineWidth = width || 2; return lbl; };

/**
 * A button anchored at the top centre of its parent: the button art, a label that keeps inside it
 * and a click handler. Returns { obj, label, image, button }.
 */
exports.button = (name, parent, x, y, textures, text, onClick, w, h) => {
    const obj = exports.node(name, parent, 0.5, 0, w || 260, h || 60, x, y);
    const image = exports.image(obj, textures.button);
    const button = obj.AddComponent(Ui.UiButton);
    // The label keeps clear of the art's rounded rim and its shadow at the bottom.
    const textObj = exports.node('Text', obj, 0.5, 0.5, (w || 260) - 28, (h || 60) - 14, 0, -2);
    const label = exports.fit(exports.label(textObj, text, 24, buttonText));
    button.add_Clicked(() => onClick());
    return { obj, label, image, button };
};

/** Lets a button be clicked, or greys it out so that it plainly cannot be. */
exports.setEnabled = (b, enabled) => {
    b.button.Interactable = enabled;
    b.image.Color = enabled ? exports.color(1, 1, 1) : disabledTint;
    b.label.Color = enabled ? buttonText : disabledText;
};
