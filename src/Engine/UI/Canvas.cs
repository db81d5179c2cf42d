using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a piece of UI. A canvas with a <see cref="Camera"/> is drawn by that camera, after the camera's clear,
/// and only the nodes whose layer the camera's culling mask lets through; one without (or whose camera is gone) is an
/// overlay, drawn above everything every camera drew. Canvases of one camera draw in <see cref="SortingOrder"/>,
/// ties in hierarchy order. A canvas at the scene root covers the design canvas: its rectangle is 720 x 1280 with
/// the pivot at its centre. A canvas under another canvas is drawn as part of that one.
/// </summary>
public sealed class Canvas : Component
{
    private Camera? _camera;
    private int _sortingOrder;

    public Camera? Camera
    {
        get => _camera;
        set
        {
            if (ReferenceEquals(_camera, value))
                return;
            _camera = value;
            SetUiDirty();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            SetUiDirty();
        }
    }

    /// <summary>Keeps a root canvas's rectangle over the design canvas; called when it is added and by each pass.</summary>
    internal void FitRoot()
    {
        LayoutRect rect = Node.EnsureLayoutRect();
        if (rect.Parent is not null)
            return;
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = centre;
        rect.AnchorMax = centre;
        rect.Pivot = centre;
        rect.SizeDelta = new Vector2(Display.DesignWidth, Display.DesignHeight);
    }

    protected override void OnAttached()
    {
        FitRoot();
        Node.EnsureLayoutRect().WatchedByUi = true;
    }
}
