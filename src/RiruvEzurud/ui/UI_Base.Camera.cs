using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace RiruvEzurud;

public abstract partial class UI_Base<T>
{
    private const string HudCameraName = "HUD_Camera";
    private const int HudLayer = 8;
    private const int DefaultLayer = 0;

    /// <summary>
    /// Binds this panel's canvas to the "HUD_Camera" camera and puts the panel's whole subtree on layer 8; without a
    /// HUD camera, to the main camera and layer 0. Without a canvas on this node nothing changes; without either
    /// camera the layers are still set and the canvas keeps its camera.
    /// </summary>
    protected void BindCamera()
    {
        Canvas? canvas = Node.GetComponent<Canvas>();
        if (canvas == null)
            return;
        Camera? hud = Node.World.FindNode(HudCameraName)?.GetComponent<Camera>();
        Camera? chosen = hud != null ? hud : Camera.Main;
        int layer = hud != null ? HudLayer : DefaultLayer;
        Node.Layer = layer;
        var nodes = new List<Node>();
        Utils.GetAllChildrenRecursion(ref nodes, Node);
        foreach (Node n in nodes)
            n.Layer = layer;
        if (chosen != null)
            canvas.Camera = chosen;
    }

    /// <summary>Makes <paramref name="mask"/> transparent at once, then fades its alpha to <paramref name="alpha"/> over <paramref name="interval"/> seconds.</summary>
    protected void PlayMaskShowAni(Image mask, float alpha = 0.66f, float interval = 0.35f)
    {
        Color c = mask.Color;
        mask.Color = c.WithAlpha(0);
        Tweens.Alpha(() => mask.Color, v => mask.Color = v, alpha, interval);
    }

    /// <summary>Fades <paramref name="mask"/>'s alpha from where it is to 0 over <paramref name="interval"/> seconds.</summary>
    protected void PlayMaskHideAni(Image mask, float interval = 0.35f) =>
        Tweens.Alpha(() => mask.Color, v => mask.Color = v, 0f, interval);
}
