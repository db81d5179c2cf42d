using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Looks at the design canvas (720 x 1280 units, orthographic, centred on the camera's position) and draws the
/// canvases bound to it. Each frame the world's render pass runs the cameras on active nodes from the lowest
/// <see cref="Depth"/> to the highest (ties in the order the cameras were added); a camera draws only the nodes
/// whose layer is in its <see cref="CullingMask"/>. A camera with a <see cref="Target"/> is left out of the
/// screen's frame; it draws into its target when <see cref="Render"/> is called.
/// </summary>
public sealed class Camera : Component
{
    // Draws camera renders when the world has no graphics; one per thread, as tests run worlds on several.
    [ThreadStatic]
    private static SoftwareRenderer? _headless;

    private float _depth;
    private int _cullingMask = -1;
    private CameraClearMode _clearMode = CameraClearMode.SolidColor;
    private Color _backgroundColor = Color.Black;
    private bool _enabled = true;
    private RenderTarget? _target;

    /// <summary>Lower depths draw first (further back).</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth.Equals(value))
                return;
            _depth = value;
            SetUiDirty();
        }
    }

    /// <summary>Bit n set: nodes of layer n are drawn. All layers by default.</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set
        {
            if (_cullingMask == value)
                return;
            _cullingMask = value;
            SetUiDirty();
        }
    }

    public CameraClearMode ClearMode
    {
        get => _clearMode;
        set
        {
            if (_clearMode == value)
                return;
            _clearMode = value;
            SetUiDirty();
        }
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set
        {
            if (_backgroundColor == value)
                return;
            _backgroundColor = value;
            SetUiDirty();
        }
    }

    /// <summary>Marks the scene's main camera (see <see cref="Main"/>).</summary>
    public bool IsMain { get; set; }

    /// <summary>A disabled camera draws nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            SetUiDirty();
        }
    }

    /// <summary>Where <see cref="Render"/> draws; null is the screen.</summary>
    public RenderTarget? Target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value))
                return;
            _target = value;
            SetUiDirty();
        }
    }

    /// <summary>The first live camera marked <see cref="IsMain"/> on a node active in the hierarchy, in the order cameras were added; null if none.</summary>
    public static Camera? Main => World.Current?.Ui.FindMainCamera();

    /// <summary>True while the camera takes part in rendering: enabled, alive, in the scene, its node active.</summary>
    public bool IsDrawing => Enabled && IsAlive(this) && Node.InScene && Node.ActiveInHierarchy;

    /// <summary>Whether nodes of <paramref name="layer"/> (0 to 31) pass the culling mask.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>
    /// A world point in this camera's view: x and y from 0 to 1 across the view from its lower-left corner,
    /// z the distance in front of the camera.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 eye = Placement.WorldPosition;
        return new Vector3(
            (world.X - eye.X) / Display.DesignWidth + 0.5f,
            (world.Y - eye.Y) / Display.DesignHeight + 0.5f,
            world.Z - eye.Z);
    }

    /// <summary>The inverse of <see cref="WorldToViewportPoint"/>.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 eye = Placement.WorldPosition;
        return new Vector3(
            (viewport.X - 0.5f) * Display.DesignWidth + eye.X,
            (viewport.Y - 0.5f) * Display.DesignHeight + eye.Y,
            viewport.Z + eye.Z);
    }

    /// <summary>
    /// Draws this camera alone, now: its clear and the canvases bound to it (no overlay canvases). With a
    /// <see cref="Target"/> the picture lands in the target's <see cref="RenderTarget.ColorTexture"/>, through the
    /// world's <see cref="World.Graphics"/> or, when there is none, the <see cref="SoftwareRenderer"/>, which draws
    /// everything the window does (text as boxes). Without a target the picture is presented to the screen when there
    /// is graphics, and only built otherwise.
    /// </summary>
    public void Render()
    {
        if (!IsAlive(this))
            throw new InvalidOperationException("Render called on a destroyed camera.");
        World world = Node.World;
        IGraphics? graphics = world.Graphics;
        ITextMetrics text = graphics?.Text ?? ApproximateTextMetrics.Instance;
        DrawList frame = world.Ui.BuildCameraFrame(this, text);
        RenderTarget? target = IsAlive(Target) ? Target : null;
        if (target is null)
        {
            graphics?.Present(frame);
            return;
        }
        Texture drawn = (graphics ?? (_headless ??= new SoftwareRenderer())).RenderToTexture(frame, target.Width, target.Height, PixelFormat.Rgba32);
        if (drawn.Width != target.Width || drawn.Height != target.Height || drawn.Format != PixelFormat.Rgba32)
            throw new InvalidOperationException($"The graphics returned a {drawn.Width} x {drawn.Height} {drawn.Format} picture for a {target.Width} x {target.Height} render target.");
        Buffer.BlockCopy(drawn.Pixels, 0, target.ColorTexture.Pixels, 0, drawn.Pixels.Length);
        target.ColorTexture.Apply();
    }

    protected override void OnAttached() => Node.World.Ui.Cameras.Add(this);

    protected override void OnDetached() => Node.World.Ui.Cameras.Remove(this);
}
