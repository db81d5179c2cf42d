/*
 * Checks how JSON template files become UI node trees and how broken files are reported. A test
 * writes its files under a temporary folder that serves as the asset root, loads a template by its
 * path without the extension, then inspects the instantiated nodes or the TemplateException. Files
 * must be on disk before the load that reads them. xUnit creates a new instance of the class for
 * each test case, so cases share neither the folder nor the services.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>UI components from template files in a temporary resources folder.</summary>
public sealed class UiTemplateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ui-templates-").FullName;
    private readonly EngineServices _services = new();

    /// <summary>
    /// The asset root must point at the temporary folder before a load, because the tests pass
    /// paths relative to it, such as "ui/panel".
    /// </summary>
    public UiTemplateTests() => _services.Assets.Root = _root;

    public void Dispose()
    {
        // The folder is not empty by now, and a non-recursive delete would throw.
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Takes a path relative to the root with its extension, while the loads leave ".json" off.
    /// Missing parent folders are created and an existing file is overwritten.
    /// </summary>
    private void Write(string resourcePath, string text)
    {
        string file = Path.Combine(_root, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// The image is 20 x 10 pixels, so two 10 x 10 sprites fill it exactly. The sprite rectangles
    /// in the tests, good and bad, are measured against that size.
    /// </summary>
    private void WriteDigitsImage()
    {
        string file = Path.Combine(_root, "images", "digits.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TinyPng.Encode(20, 10));
    }

    /// <summary>
    /// Follows one template from file to draw list, covering references by node name ("Fill"),
    /// references by resource path ("fonts/digits") and plain property values.
    /// </summary>
    [Fact]
    public void TemplateBuildsCanvasImagesSliderButtonAndLabelWithASpriteSet()
    {
        WriteDigitsImage();
        Write("fonts/digits.json", """{ "image": "images/digits", "sprites": { "0": [0, 0, 10, 10], "1": [10, 0, 10, 10] } }""");
        Write("ui/panel.json", """
        {
          "name": "ui_panel",
          "components": [ { "type": "Canvas", "SortingOrder": 3 } ],
          "children": [
            { "name": "Panel_Root", "rect": { "size": [600, 400] }, "children": [
              { "name": "Slider", "rect": { "size": [400, 20] },
                "components": [ { "type": "Slider", "MaxValue": 10, "Value": 5, "FillRect": "Fill" } ],
                "children": [ { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                                "components": [ { "type": "Image", "Color": "#FF0000" } ] } ] },
              { "name": "button_close", "rect": { "size": [80, 80], "position": [250, 150] },
                "components": [ { "type": "Image", "imageType": "Sliced", "Border": [4, 4, 4, 4] },
                                { "type": "Button", "PressedColor": [0.5, 0.5, 0.5, 1] } ] },
              { "name": "Text_Version", "rect": { "size": [200, 40] },
                "components": [ { "type": "Label", "Text": "v<sprite name=\"1\"><sprite name=\"0\">", "FontSize": 20,
                                  "Alignment": "Center", "SpriteSet": "fonts/digits" } ] }
            ] }
          ]
        }
        """);
        // The static Assets calls below run while a host built on the same services is alive, so
        // the host has to come first.
        using var host = new Host(services: _services);

        Node panel = Assets.LoadTemplate("ui/panel").Instantiate();

        Assert.Equal(3, panel.GetComponent<Canvas>()!.SortingOrder);
        Slider slider = panel.Find("Panel_Root/Slider")!.GetComponent<Slider>()!;
        // A value of 5 in a range ending at 10 gives 0.5.
        Assert.Equal(0.5f, slider.NormalizedValue);
        Assert.Same(panel.Find("Panel_Root/Slider/Fill")!.Rect, slider.FillRect);
        // The file sets the fill's right anchor to 1. The slider has moved it to its normalized
        // value, which shows that "Fill" was resolved and is being driven.
        Assert.Equal(0.5f, slider.FillRect!.AnchorMax.X);
        Button button = panel.Find("Panel_Root/button_close")!.GetComponent<Button>()!;
        // The file names no target graphic, so the button has to pick up the Image on its own
        // node.
        Assert.Same(button.Node.GetComponent<Image>(), button.TargetGraphic);
        Label label = panel.Find("Panel_Root/Text_Version")!.GetComponent<Label>()!;
        Assert.Equal(2, label.SpriteSet!.Count);

        DrawList frame = host.World.BuildFrame(UiScene.Metrics.Instance);
        // The two rectangles are the fill and the close button; the panel and slider nodes have no
        // graphic of their own. The label adds one text item for "v" and one sprite item per
        // sprite tag.
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.Rect, DrawKind.Text, DrawKind.Sprite, DrawKind.Sprite }, frame.Items.ToArray().Select(i => i.Kind));
        // The button sits at (250, 150) from the centre of the screen at (360, 640). UI y points
        // up and screen y down, hence 360 + 250 = 610 and 640 - 150 = 490.
        Assert.Equal(new Vector2(610, 490), UiLayout.ScreenCenter(button.Node));
    }

    /// <summary>
    /// The cases are a missing "sprites" key, an image that does not exist, a rectangle reaching x
    /// 25 in a 20-wide image, a rectangle with two numbers instead of four, and JSON that breaks
    /// off.
    /// </summary>
    [Theory]
    [InlineData("""{ "image": "images/digits" }""", "\"sprites\"")]
    [InlineData("""{ "image": "images/nothing", "sprites": {} }""", "images/nothing")]
    [InlineData("""{ "image": "images/digits", "sprites": { "9": [15, 0, 10, 10] } }""", "sprite \"9\"")]
    [InlineData("""{ "image": "images/digits", "sprites": { "9": [1, 2] } }""", "sprite \"9\"")]
    [InlineData("""{ "image": """, "not valid JSON")]
    public void BadSpriteSetFileIsATemplateErrorNamingBothFiles(string spriteSet, string problem)
    {
        WriteDigitsImage();
        Write("fonts/bad.json", spriteSet);
        Write("ui/label.json", """{ "name": "l", "rect": {}, "components": [ { "type": "Label", "SpriteSet": "fonts/bad" } ] }""");
        using var host = new Host(services: _services);

        // The sprite set is read while the template loads, so the error comes before anything is
        // instantiated. Its message has to name the template as well as the sprite set it refers
        // to.
        var error = Assert.Throws<TemplateException>(() => Assets.LoadTemplate("ui/label"));

        Assert.Contains("ui/label", error.Message);
        Assert.Contains("fonts/bad", error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// Covers a material written inline in the template, and camelCase keys such as "showGraphic"
    /// that bind to properties like ShowGraphic.
    /// </summary>
    [Fact]
    public void TemplateBindsMasksAndMaterialsWrittenOutAndSharesAMaterialBetweenCopies()
    {
        Write("ui/reel.json", """
        {
          "name": "reel", "rect": { "size": [200, 300] },
          "components": [ { "type": "RectMask" } ],
          "children": [
            { "name": "Avatar", "rect": { "size": [100, 100] },
              "components": [ { "type": "Image" }, { "type": "ImageMask", "showGraphic": false, "alphaThreshold": 0.25 } ] },
            { "name": "Strip", "rect": { "size": [200, 900] },
              "components": [ { "type": "Image", "maskable": false, "material": {
                "name": "Spin", "shader": "UI/MotionBlur", "blend": "Additive",
                "floats": { "_strength": 24 }, "colors": { "_color": "#ff000080" }, "vectors": { "_direction": [0, 1] } } } ] }
          ]
        }
        """);
        using var host = new Host(services: _services);
        Template template = Assets.LoadTemplate("ui/reel");
        Node first = template.Instantiate(), second = template.Instantiate();

        Assert.True(first.GetComponent<RectMask>()!.Enabled);
        ImageMask mask = first.Find("Avatar")!.GetComponent<ImageMask>()!;
        Assert.Equal((false, 0.25f), (mask.ShowGraphic, mask.AlphaThreshold));
        Image strip = first.Find("Strip")!.GetComponent<Image>()!;
        Material m = strip.Material;
        Assert.False(strip.Maskable);
        Assert.Equal(("Spin", Shaders.MotionBlur, MaterialBlend.Additive), (m.Name, m.Shader, m.Blend));
        Assert.Equal(24f, m.GetFloat("_strength"));
        // The file gives two numbers; the missing components are filled with zero.
        Assert.Equal(new Vector4(0, 1, 0, 0), m.GetVector("_direction"));
        // Alpha 80 in hex is 128 / 255, about 0.502, so the comparison is made to two decimals.
        Assert.Equal(0.5f, m.GetColor("_color").A, 2);
        // The material belongs to the template rather than to a copy, so changing it through one
        // instance also shows in the others.
        Assert.Same(m, second.Find("Strip")!.GetComponent<Image>()!.Material);
    }

    /// <summary>
    /// Each case pairs a faulty material value with a fragment the message must contain: the
    /// unknown key, the unknown shader, the list of allowed blends, the path of the bad number, or
    /// the accepted kinds of value.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Glow", "shadr": "UI/Glow" }""", "'shadr' is not a key of a material")]
    [InlineData("""{ "shader": "UI/Sparkle" }""", "'UI/Sparkle' is not a built-in shader")]
    [InlineData("""{ "blend": "Screen" }""", "one of Normal, Additive, Multiply, Premultiplied")]
    [InlineData("""{ "floats": { "_alpha": "half" } }""", "floats._alpha")]
    [InlineData("42", "a material name text or an object")]
    public void ABadMaterialIsAnErrorNamingFileNodeAndWhatIsWrong(string material, string says)
    {
        // With two dollar signs, single braces stay literal JSON and only the doubled braces
        // insert the case's material.
        Write("ui/bad.json", $$"""{ "name": "root", "children": [ { "name": "Coin", "rect": {}, "components": [ { "type": "Image", "material": {{material}} } ] } ] }""");
        // Loading goes straight through the services' own assets here, so no host is needed.
        var e = Assert.Throws<TemplateException>(() => _services.Assets.LoadTemplate("ui/bad"));
        Assert.Contains("ui/bad", e.Message);
        Assert.Contains("Coin", e.Message);
        Assert.Contains(says, e.Message);
    }
}
