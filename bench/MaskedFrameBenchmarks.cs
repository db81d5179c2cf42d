/*
 * Measures drawing a grid of clipped, moving symbol strips against the same grid left unclipped.
 * Setup picks one graphics backend that the hosts of later iterations share; before an iteration,
 * Start builds a new host and scene and collects the strips, and Stop drops them afterwards. Both
 * benchmark methods call the same Run, so the difference between them lies only in the scene their
 * iteration setup built.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Backend;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>
/// frame-masked: one drawn frame of 200 sprite graphics in 20 reel windows, each window a mask (axis-aligned,
/// rotated or an image mask) whose symbols share a material of its own (tint, greyscale, fade, additive), against
/// the same 200 graphics without masks or materials. The strips move every frame, so every frame is drawn. Frames
/// are drawn in the window when a display is there (under xvfb-run), otherwise by the software renderer.
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("frame-masked")]
public class MaskedFrameBenchmarks
{
    public const int Windows = 20;
    public const int SymbolsPerWindow = 10;
    public const int Frames = 30;

    private IGraphics? _graphics;
    private RaylibWindow? _window;
    private Host? _host;
    private readonly List<LayoutRect> _strips = new();
    /// <summary>
    /// Carries on across iterations and is not reset by Stop, so an iteration may begin at any
    /// point of the 60-frame movement cycle.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        if (RaylibWindow.CanOpen(out _))
            _graphics = _window = new RaylibWindow(360, 640);
        else
            _graphics = new SoftwareRenderer(360, 640);
    }

    /// <summary>
    /// Only the window is disposed here; with the software renderer _window stays null and nothing
    /// happens.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _window?.Dispose();

    [IterationSetup(Target = nameof(Plain))]
    public void StartPlain() => Start(masked: false);

    [IterationSetup(Target = nameof(MaskedWithMaterials))]
    public void StartMasked() => Start(masked: true);

    [IterationCleanup]
    public void Stop()
    {
        _host?.Dispose();
        _host = null;
        // Without this, Run would go on moving strips that belong to the disposed host's scene,
        // and the list would grow by 20 per iteration.
        _strips.Clear();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Plain() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MaskedWithMaterials() => Run();

    private void Run()
    {
        for (int i = 0; i < Frames; i++)
        {
            _frame++;
            // Runs from -30 to 29 and then wraps: frame 59 gives 29, frame 60 gives -30.
            // Neighbouring frames always differ, so the strips move on each step.
            float offset = _frame % 60 - 30;
            foreach (LayoutRect strip in _strips)
                strip.AnchoredPosition = new Vector2(0, offset);
            _host!.StepFrame();
        }
    }

    private void Start(bool masked)
    {
        _host = new Host(_graphics);
        var texture = new Texture(64, 64) { Name = "symbol" };
        // Paints a disc of radius 30 (900 is its square) around the texture's centre at 31.5,
        // clear outside it, with green rising from 0 to 1 along y.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                texture.SetPixel(x, y, (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 900 ? new Color(1f, y / 63f, 0.3f) : Color.Clear);
        texture.Apply();
        var sprite = new Sprite(texture, new RectF(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        // Indexed by w % 4, the same remainder that selects the mask kind, blend and alpha below,
        // so the four entries must stay in step with those cases.
        string[] shaders = [Shaders.Tint, Shaders.Greyscale, Shaders.Default, Shaders.Default];
        var canvas = new Node("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        for (int w = 0; w < Windows; w++)
        {
            // Five columns by four rows around the canvas centre; w / 5 is an integer division.
            // Window 7 has column 2 and row 1, so it sits at (0, -150).
            Node window = Child(canvas, $"window{w}", new Vector2(130, 200), new Vector2((w % 5 - 2) * 140, (w / 5 - 1.5f) * 300));
            Material? material = null;
            if (masked)
            {
                // Of each four windows, the fourth gets an image mask and the second a rectangle
                // turned by 0.2 radians; the other two stay axis-aligned. Twenty windows make five
                // of each remainder.
                if (w % 4 == 3)
                {
                    window.AddComponent<Image>().Sprite = sprite;
                    window.AddComponent<ImageMask>().ShowGraphic = false;
                }
                else
                {
                    window.AddComponent<RectMask>();
                    if (w % 4 == 1)
                        window.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
                }
                // Created once per window and shared by its ten symbols; in the plain scene it
                // stays null, and that null is assigned to the symbols.
                material = new Material($"reel {w}", shaders[w % 4]) { Blend = w % 4 == 3 ? MaterialBlend.Additive : MaterialBlend.Normal };
                material.SetFloat("_amount", 0.5f);
                material.SetFloat("_alpha", w % 4 == 2 ? 0.6f : 1f);
            }
            Node strip = Child(window, "strip", new Vector2(130, 600), Vector2.Zero);
            _strips.Add(strip.Rect!);
            for (int s = 0; s < SymbolsPerWindow; s++)
            {
                // Symbols are 60 apart from -270 to 270, filling the 600-high strip. The window is
                // 200 high, so a mask always has symbols to cut off.
                Image symbol = Child(strip, $"s{s}", new Vector2(60, 60), new Vector2(0, s * 60 - 270)).AddComponent<Image>();
                symbol.Sprite = sprite;
                symbol.Material = material;
            }
        }
        // Steps the new scene once during iteration setup, so its first frame falls outside the
        // measured ones.
        _host.StepFrame();
    }

    /// <summary>
    /// Creates the node with ui: true, which the Rect! here and in Start relies on, and attaches it
    /// to its parent before setting size and position.
    /// </summary>
    private static Node Child(Node parent, string name, Vector2 size, Vector2 position)
    {
        var node = new Node(name, ui: true);
        node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        node.Rect!.SizeDelta = size;
        node.Rect.AnchoredPosition = position;
        return node;
    }
}
