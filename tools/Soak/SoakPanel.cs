using Engine.Core;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using RiruvEzurud;

namespace Soak;

/// <summary>
/// The soak's throw-away panel: built in code with an image and a label, it registers one event handler through the
/// panel base and fades its image in. The stress component opens and closes it every frame.
/// </summary>
internal sealed class SoakPanel : UI_Base<SoakPanel>
{
    private Image _image = null!;
    private Label _label = null!;

    /// <summary>Handler runs since the process started; the stress component checks them against its sends.</summary>
    public static long HandlerRuns { get; private set; }

    public static bool IsOpen => !IsNeedCreateObj();

    /// <summary>Creates the panel when none is live.</summary>
    public static void Open()
    {
        if (!IsNeedCreateObj())
            return;
        new Node("SoakPanel", ui: true).AddComponent<SoakPanel>();
    }

    /// <summary>Releases the live panel's registrations and destroys it at the end of the frame.</summary>
    public static void Close() => DestroyUI();

    public override void OnShow()
    {
        var imageNode = new Node("Image", ui: true);
        imageNode.Placement.SetParent(Node.Placement);
        _image = imageNode.AddComponent<Image>();
        _image.Color = new Color(1, 1, 1, 0);
        var labelNode = new Node("Label", ui: true);
        labelNode.Placement.SetParent(Node.Placement);
        _label = labelNode.AddComponent<Label>();
    }

    public override void RegistEvents() => AddEventHandler<int>(GameEventEnum.Event_Slots_Win_Coin, OnCoin);

    public override void RefreshUI() => _label.Text = "<sprite name=\"coin\"> 0";

    public override void OnHide()
    {
    }

    public override void AfterShow() =>
        Tweens.Alpha(() => _image.Color, c => _image.Color = c, 1f, 0.5f).SetTarget(_image);

    private void OnCoin(ref int coins)
    {
        HandlerRuns++;
        _label.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
