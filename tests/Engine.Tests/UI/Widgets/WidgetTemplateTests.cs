/*
 * Checks that a JSON template becomes a working widget tree. Write puts the template into a
 * temporary folder, the host's asset root is pointed at that folder, and the template is loaded
 * and instantiated. One stepped frame lays it out before sizes and references are compared. The
 * test then scrolls the list to its end and clicks the last row, which shows that the wired scroll
 * view, toggles and group work together.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

/// <summary>Widgets made from a template file in a temporary resources folder, wired by their references.</summary>
public sealed class WidgetTemplateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("widget-templates-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates the parent folder first, since WriteAllText does not and a path such as
    /// "ui/settings.json" has one.
    /// </summary>
    private void Write(string resourcePath, string text)
    {
        string file = Path.Combine(_root, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void TemplateWiresAScrollingListOfToggleRowsInAGroup()
    {
        // "Tick" is a path below the row itself, while the leading slash in the Group path starts
        // from the template's root node. The row text is inserted four times, so the rows share
        // one group.
        string row = """{ "name": "Row", "rect": { "size": [10, 80] }, "components": [ { "type": "Image" }, { "type": "Toggle", "Checkmark": "Tick", "Group": "/ui_settings/List/Content" } ], "children": [ { "name": "Tick", "rect": {} } ] }""";
        // With two dollar signs a single brace stays literal JSON, and doubled braces insert the
        // row text.
        Write("ui/settings.json", $$"""
        {
          "name": "ui_settings",
          "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "List", "rect": { "size": [300, 200] },
              "components": [ { "type": "Image" }, { "type": "RectMask" }, { "type": "ScrollView", "Content": "Content", "Elastic": false } ],
              "children": [
                { "name": "Content", "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "size": [300, 0] },
                  "components": [ { "type": "ToggleGroup" }, { "type": "VerticalLayout", "Spacing": 10, "ControlChildWidth": true },
                                  { "type": "ContentSizeFitter", "VerticalFit": "PreferredSize" } ],
                  "children": [ {{row}}, {{row}}, {{row}}, {{row}} ] } ] },
            { "name": "Grid", "rect": { "size": [300, 100], "position": [0, -300] },
              "components": [ { "type": "GridLayout", "CellSize": [50, 40], "Spacing": [5, 5], "Columns": 2, "ChildAlignment": "LowerRight" } ] }
          ]
        }
        """);
        using var host = new Host();
        // The root has to be set before LoadTemplate, which is given a resource path without the
        // folder or the .json ending.
        host.Services.Assets.Root = _root;

        Node panel = Assets.LoadTemplate("ui/settings").Instantiate();
        host.StepFrame();

        ScrollView view = panel.Find("List")!.GetComponent<ScrollView>()!;
        LayoutRect content = panel.Find("List/Content")!.Rect!;
        Assert.Same(content, view.Content);
        Assert.Equal(new Vector2(300, 350), content.Size);   // four rows of 80, three gaps of 10
        Assert.Equal(new Vector2(50, 40), panel.Find("Grid")!.GetComponent<GridLayout>()!.CellSize);

        Toggle[] rows = content.Node.GetComponent<ToggleGroup>()!.Toggles.ToArray();
        Assert.Equal(4, rows.Length);
        Assert.All(rows, t => Assert.False(t.Checkmark!.ActiveSelf));

        host.InjectInput(InputEvent.WheelStep(new Vector2(360, 640), new Vector2(0, -10), 0));   // to the end: 150 past the view
        host.StepFrame();
        // The content is 350 high and the view 200, so the furthest scroll is 350 - 200 = 150. The
        // list is not elastic, so the position must stop exactly there.
        Assert.Equal(150f, content.AnchoredPosition.Y, 2);
        // The fourth row spans 270 to 350 of the content, outside the first 200 that show before
        // scrolling, so this click depends on the scroll above.
        UiLayout.QueueClick(host, rows[3].Node);
        host.StepFrames(2);
        Assert.Same(rows[3], content.Node.GetComponent<ToggleGroup>()!.ActiveToggle);
    }
}
