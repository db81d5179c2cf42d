using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A kept mesh is filled again over its old quads. The new mesh must be exactly what an empty builder makes of the
/// same calls, and it keeps its shape only when nothing but the quads' rectangles changed.
/// </summary>
public class MeshBuilderTests
{
    private static readonly Texture Sheet = new(16, 16) { Name = "sheet" };
    private static readonly Texture Other = new(16, 16) { Name = "other" };
    private static readonly RectF Src = new(0, 0, 8, 8);

    /// <summary>A rectangle, a sprite, a turned additive sprite and a line of text, the first two placed by <paramref name="x"/>.</summary>
    private static void Usual(MeshBuilder m, float x)
    {
        m.AddQuad(new RectF(x, 0, 10, 10), Color.Red);
        m.AddSprite(new RectF(x, 20, 30, 10), Sheet, Src, Color.White);
        m.AddSprite(new RectF(0, 40, 10, 10), Sheet, Src, Color.White, 30f, DrawBlend.Additive);
        m.AddText(new RectF(0, 60, 100, 20), "win", 20f, Color.Blue);
    }

    public static TheoryData<string, bool> Refills() => new()
    {
        { "rectangles only", true },
        { "colour", false },
        { "texture", false },
        { "source", false },
        { "turn", false },
        { "blend", false },
        { "text", false },
        { "font size", false },
        { "kind", false },
        { "one quad fewer", false },
        { "one quad more", false },
        { "cleared halfway", false },
    };

    private static void Second(MeshBuilder m, string change)
    {
        switch (change)
        {
            case "rectangles only":
                Usual(m, 50);
                return;
            case "one quad more":
                Usual(m, 0);
                m.AddQuad(new RectF(0, 90, 5, 5), Color.Green);
                return;
            case "cleared halfway":
                Usual(m, 0);
                m.Clear();
                m.AddQuad(new RectF(0, 0, 10, 10), Color.Red);
                return;
        }
        m.AddQuad(new RectF(0, 0, 10, 10), change == "colour" ? Color.Green : Color.Red);
        if (change == "kind")
            m.AddQuad(new RectF(0, 20, 30, 10), Color.White);
        else
            m.AddSprite(new RectF(0, 20, 30, 10), change == "texture" ? Other : Sheet, change == "source" ? new RectF(8, 0, 8, 8) : Src, Color.White);
        m.AddSprite(new RectF(0, 40, 10, 10), Sheet, Src, Color.White, change == "turn" ? 45f : 30f, change == "blend" ? DrawBlend.Normal : DrawBlend.Additive);
        if (change != "one quad fewer")
            m.AddText(new RectF(0, 60, 100, 20), change == "text" ? "won" : "win", change == "font size" ? 24f : 20f, Color.Blue);
    }

    [Theory]
    [MemberData(nameof(Refills))]
    public void ARefillIsWhatAnEmptyBuilderMakesAndKeepsItsShapeOnlyWhenRectanglesMoved(string change, bool sameShape)
    {
        var kept = new MeshBuilder();
        Usual(kept, 0);
        kept.BeginRefill();
        Second(kept, change);
        bool same = kept.EndRefill();

        var fresh = new MeshBuilder();
        Second(fresh, change);
        Assert.Equal(fresh.Quads.ToArray(), kept.Quads.ToArray());
        Assert.Equal(sameShape, same);
    }
}
