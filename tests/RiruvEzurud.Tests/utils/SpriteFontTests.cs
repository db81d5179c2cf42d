/*
 * Checks the two ways Utils shows text with sprites: rich-text tags built from a string, and a row
 * of Image nodes laid out in a panel. The tag tests compare plain strings. The row tests feed
 * ShowNumberFormat a dictionary from Sprites, then read the glyph nodes from the caller's list and
 * the resulting size and anchors from the panel. They need a live Host, since nodes left over from
 * a failed call disappear only when a frame is stepped.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud.Tests.Utilities;

public sealed class SpriteFontTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so root counts taken in one test are not
    /// disturbed by nodes from another.
    /// </summary>
    private readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The pivot is the sprite's centre, and the texture bears the character as its name.
    /// </summary>
    private static Sprite SpriteOf(int w, int h, string name) => Sprite.Whole(new Texture(w, h) { Name = name }, new Vector2(0.5f, 0.5f));

    /// <summary>Digits 20 x 30; the three separators 8 x <paramref name="separatorHeight"/>.</summary>
    private static Dictionary<string, Sprite> Sprites(float separatorHeight = 30)
    {
        var d = new Dictionary<string, Sprite>();
        for (char c = '0'; c <= '9'; c++)
            d[c.ToString()] = SpriteOf(20, 30, c.ToString());
        // Separators are narrower than digits, and their height can be varied, so a test can tell
        // which glyph's width or height a result came from.
        foreach (string s in new[] { ",", ":", ";" })
            d[s] = SpriteOf(8, (int)separatorHeight, s);
        return d;
    }

    /// <summary>
    /// A blank gets a tag like any other character here, unlike in StringUseSpriteAsset, which
    /// passes it through.
    /// </summary>
    [Theory]
    [InlineData("12", false, "<sprite name=\"1\"><sprite name=\"2\">")]
    [InlineData("12", true, "<sprite name=\"1\" tint=1><sprite name=\"2\" tint=1>")]
    [InlineData("a ", false, "<sprite name=\"a\"><sprite name=\" \">")]
    [InlineData("", true, "")]
    public void GetStringWithSpriteFontGivesOneTagPerCharacter(string str, bool tint, string expected) =>
        Assert.Equal(expected, Utils.GetStringWithSpriteFont(str, tint));

    /// <summary>
    /// Only '.' is in the map, so '1' and '5' fall back to the character itself as the sprite name.
    /// </summary>
    [Theory]
    [InlineData(false, "<sprite name=\"1\"><sprite name=\"dot\"><sprite name=\"5\">")]
    [InlineData(true, "<sprite name=\"1\" tint=1><sprite name=\"dot\" tint=1><sprite name=\"5\" tint=1>")]
    public void GetStringWithSpriteFontTakesNamesFromTheMapWhereItHasThem(bool tint, string expected) =>
        Assert.Equal(expected, Utils.GetStringWithSpriteFont("1.5", new Dictionary<char, string> { ['.'] = "dot" }, tint));

    /// <summary>
    /// Blanks are copied one for one, including doubled, leading and trailing ones.
    /// </summary>
    [Theory]
    [InlineData("12 34", "<sprite name=\"1\"><sprite name=\"2\"> <sprite name=\"3\"><sprite name=\"4\">")]
    [InlineData("1  2", "<sprite name=\"1\">  <sprite name=\"2\">")]
    [InlineData(" 1 ", " <sprite name=\"1\"> ")]
    [InlineData("", "")]
    public void StringUseSpriteAssetKeepsTheBlanksBetweenRunsOfTags(string str, string expected) =>
        Assert.Equal(expected, Utils.StringUseSpriteAsset(str));

    [Fact]
    public void TagOperationsNeedText()
    {
        Assert.Throws<NullReferenceException>(() => Utils.GetStringWithSpriteFont(null!));
        Assert.Throws<NullReferenceException>(() => Utils.GetStringWithSpriteFont("1", null!));
        // The map is consulted per character, so a null map does no harm when the text is empty.
        Assert.Equal("", Utils.GetStringWithSpriteFont("", null!));
        Assert.Throws<NullReferenceException>(() => Utils.StringUseSpriteAsset(null!));
    }

    /// <summary>
    /// Columns: text, pixel, separator height, glyph centres in X and Y, panel size. A running edge
    /// starts at 0. A digit is centred at edge + width/2 - pixel and moves the edge by width - 2 x
    /// pixel; separators ignore pixel. For "1,234" with pixel 2 the edge goes 0, 16, 20, 36, 52,
    /// 68, which gives centres 8, 18, 28, 44, 60 and a panel width of 68. Y is half the glyph's own
    /// height, so glyphs stand on the bottom edge.
    /// </summary>
    public static TheoryData<string, float, float, float[], float[], Vector2> Rows => new()
    {
        { "1,234", 2, 30, new float[] { 8, 18, 28, 44, 60 }, new float[] { 15, 15, 15, 15, 15 }, new Vector2(68, 30) },
        { "12.5", 2, 30, new float[] { 8, 24, 40 }, new float[] { 15, 15, 15 }, new Vector2(48, 30) },
        // pixel 0: digits abut, each centre a whole width after the last.
        { "123", 0, 30, new float[] { 10, 30, 50 }, new float[] { 15, 15, 15 }, new Vector2(60, 30) },
        // Separators start a quarter of their width early and advance by half of it.
        { "1:2;3", 0, 30, new float[] { 10, 22, 34, 46, 58 }, new float[] { 15, 15, 15, 15, 15 }, new Vector2(68, 30) },
        // A negative pixel opens gaps.
        { "12", -1, 30, new float[] { 11, 33 }, new float[] { 15, 15 }, new Vector2(44, 30) },
        // The panel takes the last glyph's height, not the tallest one's.
        { "1,2", 0, 40, new float[] { 10, 22, 34 }, new float[] { 15, 20, 15 }, new Vector2(44, 30) },
        { "2,", 0, 40, new float[] { 10, 22 }, new float[] { 15, 20 }, new Vector2(24, 40) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void ShowNumberFormatLaysGlyphsOutOnThePanelsBottomEdgeAndSizesThePanel(string format, float pixel, float separatorHeight, float[] xs, float[] ys, Vector2 panelSize)
    {
        var parent = new Node("parent", ui: true);
        var panel = new Node("panel"); // a plain node: it gets a layout rectangle
        panel.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        var list = new List<Node>();
        Dictionary<string, Sprite> sprites = Sprites(separatorHeight);

        Utils.ShowNumberFormat(format, panel, sprites, list, pixel);

        // Read after the call, because a plain node gets its layout rectangle only during it.
        LayoutRect p = panel.Rect!;
        Assert.Equal(xs.Length, list.Count);
        // The caller's list and the panel's children must hold the same nodes in the same order.
        Assert.Equal(list, Enumerable.Range(0, p.ChildCount).Select(i => p.GetChild(i).Node));
        // Characters that are neither digits nor separators produce no node. Dropping them here
        // keeps the index in step with the list: "12.5" becomes "125".
        string glyphs = new(format.Where(c => char.IsDigit(c) || c is ',' or ':' or ';').ToArray());
        for (int i = 0; i < list.Count; i++)
        {
            LayoutRect r = list[i].Rect!;
            Assert.Equal(new Vector2(xs[i], ys[i]), r.AnchoredPosition);
            Assert.Equal(0f, r.AnchoredPosition3D.Z);
            // Both anchors at zero make the expected positions count from the panel's lower-left
            // corner.
            Assert.Equal(Vector2.Zero, r.AnchorMin);
            Assert.Equal(Vector2.Zero, r.AnchorMax);
            Assert.Equal(new Vector2(0.5f, 0.5f), r.Pivot);
            Assert.Same(sprites[glyphs[i].ToString()], list[i].GetComponent<Image>()!.Sprite);
            Assert.Equal(sprites[glyphs[i].ToString()].NativeSize, r.Size);
            Assert.True(list[i].ActiveSelf);
        }
        Assert.Equal(panelSize, p.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.Pivot);
        Assert.Equal(Vector3.Zero, p.AnchoredPosition3D);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ab. -")]
    public void ShowNumberFormatWithoutGlyphsMakesNothingAndCentresAnEmptyPanel(string format)
    {
        var panel = new Node("panel", ui: true);
        LayoutRect p = panel.Rect!;
        // Start from values that differ from the expected ones, so the checks below prove that the
        // call resets them even when it draws nothing.
        p.AnchorMin = Vector2.Zero;
        p.AnchorMax = Vector2.One;
        p.Pivot = Vector2.Zero;
        p.AnchoredPosition3D = new Vector3(5, 6, 7);
        int roots = _host.World.Roots.Count;

        // Without glyph characters the dictionary and the list are never touched.
        Utils.ShowNumberFormat(format, panel, null!, null!);

        Assert.Equal(0, p.ChildCount);
        Assert.Equal(roots, _host.World.Roots.Count);
        Assert.Equal(Vector2.Zero, p.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.Pivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), p.AnchorMin);
        Assert.Equal(Vector3.Zero, p.AnchoredPosition3D);
    }

    /// <summary>
    /// A second call neither clears the list nor removes the old nodes. Its row starts again at the
    /// left edge, over the first one, and the panel is sized for the new row alone: 3 x 20 = 60.
    /// </summary>
    [Fact]
    public void ShowNumberFormatTwiceLeavesBothRows()
    {
        var panel = new Node("panel", ui: true);
        var list = new List<Node>();
        Utils.ShowNumberFormat("12", panel, Sprites(), list);
        List<Node> first = list.ToList();
        Utils.ShowNumberFormat("345", panel, Sprites(), list);

        Assert.Equal(5, list.Count);
        Assert.Equal(first, list.Take(2));
        Assert.Equal(5, panel.Placement.ChildCount);
        Assert.Equal(new[] { 10f, 30f, 10f, 30f, 50f }, list.Select(n => n.Rect!.AnchoredPosition.X));
        Assert.Equal(new Vector2(60, 30), panel.Rect!.Size);
    }

    [Fact]
    public void AMissingSpriteStopsTheRowAndLeavesTheGlyphsMadeBefore()
    {
        var panel = new Node("panel", ui: true);
        LayoutRect p = panel.Rect!;
        // Distinctive values that must survive the failure: the panel is resized and moved only
        // after the whole row has been laid out.
        p.SizeDelta = new Vector2(300, 50);
        p.AnchoredPosition = new Vector2(9, 9);
        Dictionary<string, Sprite> sprites = Sprites();
        sprites.Remove(",");
        var list = new List<Node>();
        // Taken after the panel exists, so the later comparisons count only nodes that the failing
        // calls leave behind.
        int roots = _host.World.Roots.Count;

        Assert.Throws<KeyNotFoundException>(() => Utils.ShowNumberFormat("12,3", panel, sprites, list));

        // The digits 1 and 2 were finished before the comma's lookup threw, and they stay; nothing
        // is rolled back.
        Assert.Equal(2, list.Count);
        Assert.Equal(2, p.ChildCount);
        Assert.Equal(new Vector2(300, 50), p.Size);
        Assert.Equal(new Vector2(9, 9), p.AnchoredPosition);
        // The node made for the comma never joined the panel and is gone after the frame.
        _host.StepFrame();
        Assert.Equal(roots, _host.World.Roots.Count);
        Assert.Throws<NullReferenceException>(() => Utils.ShowNumberFormat("1", panel, null!, list));
        Assert.Throws<NullReferenceException>(() => Utils.ShowNumberFormat("1", panel, Sprites(), null!));
        Assert.Throws<NullReferenceException>(() => Utils.ShowNumberFormat("1", null!, Sprites(), list));
        Assert.Throws<NullReferenceException>(() => Utils.ShowNumberFormat(null!, panel, Sprites(), list));
        // Removal is deferred, so the frame must pass before the root count is back at its
        // starting value.
        _host.StepFrame();
        Assert.Equal(roots, _host.World.Roots.Count);
    }
}
