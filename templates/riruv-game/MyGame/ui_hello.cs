using Engine.Platform;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;
using RiruvEzurud;

namespace MyGame;

/// <summary>
/// The game's one panel: a counter and two buttons. "Press" sends the game's own <see cref="Pressed"/> event, which
/// the panel itself listens to; "Quit" ends the game.
/// </summary>
public sealed class ui_hello : UI_Base<ui_hello>
{
    public const string TemplatePath = "AssetBundleRes/Hello/ui_hello";

    /// <summary>Sent with the new number of presses each time the press button is clicked.</summary>
    public static readonly GameEventKey<int> Pressed = new("MyGame.Pressed");

    private Label Text_Count = null!;
    private Button Button_Press = null!;
    private Button Button_Quit = null!;

    /// <summary>How many times the press button was clicked.</summary>
    public int Presses { get; private set; }

    /// <summary>Creates the panel from its template, unless one is already live.</summary>
    public static void Show()
    {
        if (!IsNeedCreateObj())
            return;
        Node copy = Assets.LoadTemplate(TemplatePath).Instantiate();
        if (copy.GetComponent<ui_hello>() == null)
            copy.AddComponent<ui_hello>();
    }

    /// <summary>The live panel, or null.</summary>
    public static ui_hello? Current => m_instanceComp as ui_hello;

    public override void OnShow()
    {
        BindCamera();
        var root = (LayoutRect)Node.Placement.FindRequired("Panel_Root");
        Text_Count = root.FindRequired("Text_Count").Node.GetComponent<Label>()!;
        Button_Press = root.FindRequired("button_press").Node.GetComponent<Button>()!;
        Button_Quit = root.FindRequired("button_quit").Node.GetComponent<Button>()!;
        Button_Press.OnClick.AddListener(() => Pressed.Send(Presses + 1));
        Button_Quit.OnClick.AddListener(App.Quit);
    }

    // The framework's own identifiers are registered here through the panel base, which releases them when the
    // panel goes away; the game's own events are added here and removed in OnDestroyed.
    public override void RegistEvents() => Pressed.Add(OnPressed);

    public override void RefreshUI() => Text_Count.Text = $"Pressed {Presses} times";

    public override void OnHide()
    {
    }

    protected override void OnDestroyed()
    {
        Pressed.Remove(OnPressed);
        base.OnDestroyed();
    }

    private void OnPressed(ref int presses)
    {
        Presses = presses;
        RefreshUI();
    }
}
