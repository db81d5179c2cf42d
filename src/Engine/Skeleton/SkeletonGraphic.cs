using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// A skeleton in the UI: plays the animations of its <see cref="SkeletonData"/> through its
/// <see cref="AnimationState"/> and draws the current frame over its layout rectangle, tinted by
/// <see cref="Graphic.Color"/>. With a sprite sheet (<see cref="Frames"/>) a frame is the sprite named
/// "animation_frame" ("idle_0", "idle_1", ...); without one, or when the sheet lacks that sprite, it is a plain
/// rectangle of the colour. While a new animation mixes in, the old one's frame shows under it, fading out.
/// </summary>
/// <remarks>
/// The state moves on once per frame, in game time (<see cref="World.DeltaTime"/>), in the per-frame phase of the
/// frame loop: adding a skeleton graphic to a node also adds a small behaviour that updates every skeleton graphic
/// of that node. Like any per-frame entry it runs only while the node is active in the hierarchy, and the graphic is
/// skipped while it is disabled. Completion handlers therefore run inside that phase; an error they raise is logged
/// and ends that frame's update of the node.
/// </remarks>
public sealed class SkeletonGraphic : MaskableGraphic
{
    private SkeletonData? _data;
    private string? _dataFile;

    /// <summary>What the skeleton plays. Setting it makes a new <see cref="AnimationState"/> (null for no data).</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            AnimationState = value is null ? null : new AnimationState(value);
        }
    }

    /// <summary>Loads <see cref="SkeletonData"/> from a resources file (see <see cref="Skeleton.SkeletonData.Load"/>); for templates.</summary>
    /// <exception cref="InvalidDataException">The file is missing or bad.</exception>
    public string? SkeletonDataFile
    {
        get => _dataFile;
        set
        {
            SkeletonData = string.IsNullOrEmpty(value) ? null : Skeleton.SkeletonData.Load(value);
            _dataFile = value;
        }
    }

    /// <summary>The animation state; null until <see cref="SkeletonData"/> is set.</summary>
    public AnimationState? AnimationState { get; private set; }

    /// <summary>The sprite sheet the frames are drawn from; optional.</summary>
    public SpriteSet? Frames { get; set; }

    /// <summary>True once the graphic has been added to a node.</summary>
    public bool IsOnNode { get; private set; }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        RectF rect = Layout.Rect;
        TrackEntry? entry = AnimationState?.GetCurrent(0);
        if (entry is null)
        {
            mesh.AddQuad(rect, Color);
            return;
        }
        float mix = entry.MixAlpha;
        if (entry.MixingFrom is { } from)
            AddFrame(mesh, rect, from, 1f - mix);
        AddFrame(mesh, rect, entry, mix);
    }

    private void AddFrame(MeshBuilder mesh, RectF rect, TrackEntry entry, float alpha)
    {
        Color color = Color;
        color = color.WithAlpha(color.A * alpha);
        SpriteSet? sheet = IsAlive(Frames) ? Frames : null;
        if (sheet is not null && sheet.TryGet(entry.Animation.FrameName(entry.Frame), out Sprite sprite))
            mesh.AddSprite(rect, sprite.Texture, sprite.SourceTopDown, color);
        else
            mesh.AddQuad(rect, color);
    }

    protected override void OnAttached()
    {
        base.OnAttached();
        IsOnNode = true;
        if (Node.GetComponent<SkeletonAnimator>() is null)
            Node.AddComponent<SkeletonAnimator>();
    }
}
