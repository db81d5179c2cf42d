using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

// Graphics that write their own screen items (particles), and fitting a graphic whose number of items changed into
// the kept draw list without putting the whole list together again.
internal sealed partial class UiSystem
{
    private readonly ItemWriter _writer = new();
    private readonly GraphicCache _scratch = new();

    /// <summary>Asks a graphic with <see cref="Graphic.WritesItems"/> for its screen items, every frame it is drawn.</summary>
    private void WriteItems(Graphic g, float alpha, int clip)
    {
        GraphicCache c = g.Cache;
        Color tint = TintOf(g);
        Write(g, c, tint, alpha, clip);
        c.ItemAlpha = alpha;
        c.ItemClip = clip;
        c.ItemTint = tint;
        c.ItemsStale = false;
        // Written again next frame: the pass queues it once it is placed, as a graphic that keeps no mesh.
        c.MeshStale = false;
    }

    /// <summary>One camera's picture: the graphic's items are written into a scratch cache, leaving the screen's kept items alone.</summary>
    private void AddWrittenItems(DrawList frame, Graphic g, Color tint, float alpha, int clip)
    {
        Write(g, _scratch, tint, alpha, clip);
        foreach (ref readonly DrawItem item in _scratch.Items)
            frame.Add(item);
    }

    private void Write(Graphic g, GraphicCache into, Color tint, float alpha, int clip)
    {
        _writer.Begin(into, g.Layout.WorldMatrix, tint, alpha, clip, g.Material);
        try
        {
            g.CallWriteItems(_writer);
        }
        catch (Exception ex)
        {
            GameLog.Exception(ex, $"{g.Node.Path} ({g.GetType().Name}) OnWriteItems");
            into.BeginRewrite();
        }
        finally
        {
            _writer.End();
        }
    }

    /// <summary>
    /// A placed graphic now has a different number of items: its run in the kept list is made that long, the items
    /// after it move, and so do the offsets of the graphics drawn after it. False when its place is not known.
    /// </summary>
    private bool Refit(DrawList frame, GraphicCache c)
    {
        if (c.EntryIndex >= _entries.Count || !ReferenceEquals(_entries[c.EntryIndex].Graphic?.Cache, c))
            return false;
        int delta = c.ItemCount - c.FrameCount;
        frame.Resize(c.FrameOffset, c.FrameCount, c.ItemCount);
        c.FrameCount = c.ItemCount;
        for (int j = c.EntryIndex + 1; j < _entries.Count; j++)
        {
            if (_entries[j].Graphic is { } later && later.Cache.PlacedIn == _assembly)
                later.Cache.FrameOffset += delta;
        }
        _assembledVersion = frame.Version;
        return true;
    }
}
