using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud;

/// <summary>
/// The way out when a screen cannot be built: a small dialog made in code (it needs no template or image, which
/// may be what is broken), above everything else, with the error and a button that quits the game with exit code
/// <see cref="ExitCode"/>. Its dim layer takes every click, so nothing under it can be pressed.
/// </summary>
/// <remarks>
/// Without a display (the headless host) there is no one to press the button: the game quits with
/// <see cref="ExitCode"/> at the end of the frame instead. While one error dialog is open, later errors go to the log
/// only.
/// </remarks>
public static class PanelErrorDialog
{
    /// <summary>The name of the dialog's root node.</summary>
    public const string NodeName = "PanelErrorDialog";

    /// <summary>The exit code of a game ended from this dialog, or by an unbuildable screen without a display.</summary>
    public const int ExitCode = 1;

    // Above any canvas a screen's template would set.
    private const int SortingOrder = short.MaxValue;

    /// <summary>Whether an error dialog is open in the running world.</summary>
    public static bool IsOpen => Find(World.Require()) is not null;

    /// <summary>Shows <paramref name="message"/> with a quit button; without a display, asks the game to quit with <see cref="ExitCode"/>.</summary>
    public static void Show(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        World world = World.Require();
        if (world.Graphics is null)
        {
            GameLog.Error($"No display to show the error on; the game quits with exit code {ExitCode}.");
            App.Quit(ExitCode);
            return;
        }
        if (Find(world) is not null)
            return;
        Build(message);
    }

    private static Node? Find(World world)
    {
        foreach (Node root in world.Roots)
        {
            if (root.Name == NodeName && EngineObject.IsAlive(root))
                return root;
        }
        return null;
    }

    private static void Build(string message)
    {
        var root = new Node(NodeName, ui: true);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;

        Node dim = Child(root, "Mask", Vector2.Zero, Vector2.Zero);
        Stretch(dim.Rect!);
        dim.AddComponent<Image>().Color = new Color(0.02f, 0.01f, 0.05f, 0.8f);

        Node box = Child(root, "Panel_Root", Vector2.Zero, new Vector2(640, 560));
        box.AddComponent<Image>().Color = new Color(0.16f, 0.07f, 0.25f, 1f);

        AddLabel(Child(box, "Title", new Vector2(0, 215), new Vector2(580, 60)), "Something went wrong", 40, new Color(1f, 0.85f, 0.35f, 1f));
        AddLabel(Child(box, "Message", new Vector2(0, 20), new Vector2(580, 300)), message, 24, new Color(0.95f, 0.93f, 1f, 1f));

        Node quit = Child(box, "button_quit", new Vector2(0, -205), new Vector2(260, 90));
        quit.AddComponent<Image>().Color = new Color(0.88f, 0.32f, 0.31f, 1f);
        quit.AddComponent<Button>().OnClick.AddListener(static () => App.Quit(ExitCode));
        Node text = Child(quit, "Text", Vector2.Zero, Vector2.Zero);
        Stretch(text.Rect!);
        AddLabel(text, "Quit", 36, Color.White);
    }

    private static Node Child(Node parent, string name, Vector2 position, Vector2 size)
    {
        var node = new Node(name, ui: true);
        node.Placement.SetParent(parent.Placement, keepWorldPlacement: false);
        LayoutRect rect = node.Rect!;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return node;
    }

    private static void Stretch(LayoutRect rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }

    private static void AddLabel(Node node, string text, float size, Color color)
    {
        Label label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = LabelAlignment.Center;
        label.Color = color;
        label.RaycastTarget = false;
    }
}
