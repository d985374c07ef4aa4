// Small builders over the engine's UI components, through the script registry.
const shell = require('shell');
const V = shell.Vesta;
const Ui = V.Ui;

const vec = (x, y) => new shell.System.Numerics.Vector2(x, y);
exports.vec = vec;
exports.color = (r, g, b, a) => new V.Color(r, g, b, a === undefined ? 1 : a);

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

/** A button: the button art, a label and a click handler. Returns { obj, label, button }. */
exports.button = (name, parent, ax, ay, x, y, textures, text, onClick) => {
    const obj = exports.node(name, parent, ax, ay, 260, 64, x, y);
    exports.image(obj, textures.button);
    const button = obj.AddComponent(Ui.UiButton);
    const textObj = exports.stretch(exports.node('Text', obj, 0.5, 0.5, 0, 0));
    const label = exports.label(textObj, text, 24, exports.color(0.17, 0.12, 0.06));
    button.add_Clicked(() => onClick());
    return { obj, label, button };
};
