using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Slots.View.Panels;

/// <summary>
/// What the machine's pop-up panels share: a canvas above the machine, a dimming mask over the whole screen that
/// takes the taps meant for the panel (so nothing under it is pressed), and a framed box in the middle.
/// </summary>
internal static class PanelFrame
{
    public const int SortingOrder = 20;

    /// <summary>Makes the panel's node: a canvas of the design size at the scene root, above the machine.</summary>
    public static Node Root(string name, int order = SortingOrder)
    {
        var node = new Node(name, ui: true);
        node.Rect!.SizeDelta = new Vector2(Display.DesignWidth, Display.DesignHeight);
        node.AddComponent<Canvas>().SortingOrder = order;
        return node;
    }

    /// <summary>The dimming mask over the whole screen; a tap on it runs <paramref name="onTap"/> when given.</summary>
    public static Image Mask(Node root, Action? onTap, float alpha = 0.7f)
    {
        Image mask = Ui.Fill(root.Placement, "Mask").AddComponent<Image>();
        mask.Color = new Color(0.02f, 0f, 0.06f, alpha);
        Button tap = mask.Node.AddComponent<Button>();
        tap.PressedColor = tap.HighlightedColor = Color.White;
        if (onTap is not null)
            tap.OnClick.AddListener(onTap);
        return mask;
    }

    /// <summary>The framed box, <paramref name="w"/> x <paramref name="h"/>, centred.</summary>
    public static Node Box(Node root, float w, float h, float y = 0)
    {
        Image box = Ui.Image(root.Placement, "Panel_Root", SlotsArt.Sprite("panel"), 0, y, w, h, sliced: true);
        box.RaycastTarget = true;
        return box.Node;
    }
}
