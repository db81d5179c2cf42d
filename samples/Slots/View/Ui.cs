/*
 * Builds the machine's UI nodes in code, layer by layer. Node creates and places a bare node under
 * a parent, Image and Label each add one component to such a node, and Button combines an Image, a
 * click listener and a Label. Nothing is kept between calls; the result lives in the parent's
 * tree.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Slots.View;

/// <summary>Small builders for the machine's UI nodes made in code: positions are design pixels from the parent's centre, y up.</summary>
internal static class Ui
{
    public static readonly Color Gold = new(1f, 0.85f, 0.35f);
    public static readonly Color Cream = new(1f, 0.96f, 0.88f);

    public static Node Node(Placement parent, string name, float x, float y, float w, float h)
    {
        var node = new Node(name, ui: true);
        node.Placement.SetParent(parent, keepWorldPlacement: false);
        // The child takes the parent's layer as it is now; a later change to the parent's layer is
        // not copied here.
        node.Layer = parent.Node.Layer;
        LayoutRect r = node.Rect!;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    /// <summary>A node stretched over its whole parent.</summary>
    public static Node Fill(Placement parent, string name)
    {
        Node node = Node(parent, name, 0, 0, 0, 0);
        // With anchors at opposite corners, the size passed as 0 by 0 is an offset from the
        // parent's size, so the node matches it.
        node.Rect!.AnchorMin = Vector2.Zero;
        node.Rect.AnchorMax = Vector2.One;
        return node;
    }

    public static Image Image(Placement parent, string name, Sprite? sprite, float x, float y, float w, float h, Color? color = null, bool sliced = false)
    {
        Image image = Node(parent, name, x, y, w, h).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        // Pictures ignore the pointer unless the caller turns this back on, as Button does.
        image.RaycastTarget = false;
        return image;
    }

    public static Label Label(Placement parent, string name, string text, float x, float y, float w, float h, float fontSize, Color color,
        LabelAlignment alignment = LabelAlignment.Center)
    {
        Label label = Node(parent, name, x, y, w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.WordWrap = false;
        return label;
    }

    /// <summary>A button with a sliced picture and a caption (the caption's label is the child "Text").</summary>
    public static Button Button(Placement parent, string name, string frame, string caption, float x, float y, float w, float h, float fontSize, Action onClick)
    {
        // Only the "spin" frame is drawn as a simple image; other frames are sliced.
        Image image = Image(parent, name, SlotsArt.Sprite(frame), x, y, w, h, sliced: frame != "spin");
        image.RaycastTarget = true;
        Button button = image.Node.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Label text = Label(image.Node.Placement, "Text", caption, 0, 0, w, h, fontSize, Color.White);
        text.Node.Rect!.AnchorMin = Vector2.Zero;
        text.Node.Rect.AnchorMax = Vector2.One;
        // Once the anchors stretch, the size left from Label would add to the parent's: a 200 wide
        // button would get a 400 wide caption.
        text.Node.Rect.SizeDelta = Vector2.Zero;
        return button;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Label Caption(Button button) => button.Node.Find("Text")!.GetComponent<Label>()!;
}
