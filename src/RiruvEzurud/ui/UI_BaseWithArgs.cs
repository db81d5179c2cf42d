using System.Diagnostics.CodeAnalysis;
using Engine.Scene;

namespace RiruvEzurud;

/// <summary>
/// A panel that is shown with data: a win amount, a machine id, a record of several values. The panel reads
/// <see cref="Args"/> in its hooks; it is set before <see cref="UI_Base{T}.OnShow"/> runs, so the whole creation
/// sequence sees it, and it is replaced when the live panel is shown again with new data. Everything else is the
/// panel base <see cref="UI_Base{T}"/>: one live instance per type, the same hooks in the same order.
/// </summary>
/// <example>
/// <code>
/// public class ui_bigwin : UI_Base&lt;ui_bigwin, long&gt;
/// {
///     public static void Show(long coins) => ShowFromTemplate("AssetBundleRes/BigWin/ui_bigwin", coins);
///     public override void RefreshUI() => Text_Win.Text = Utils.GetShortMoneyKMBStr(Args);
///     ...
/// }
/// </code>
/// </example>
public abstract class UI_Base<[DynamicallyAccessedMembers(PanelConstructors.Kept)] T, TArgs> : UI_Base<T>
    where T : UI_Base<T, TArgs>
{
    // Hands the argument to the component being made during the copy or the add; only set inside those calls.
    private static bool _handing;
    private static TArgs? _handed;

    /// <summary>The data the panel was last shown with; the type's default for a panel made without any.</summary>
    protected TArgs Args { get; private set; } = default!;

    /// <summary>
    /// Shows the panel with <paramref name="args"/>: a new one is made from the template at
    /// <paramref name="templatePath"/> as <see cref="UI_Base{T}.ShowFromTemplate(string)"/> does, its hooks seeing
    /// <paramref name="args"/> from <see cref="UI_Base{T}.OnShow"/> on; a live one gets the new data and is shown
    /// again (<see cref="UI_Base{T}.BaseShow"/>: reactivated if hidden, then <see cref="UI_Base{T}.RefreshUI"/>).
    /// Returns the live panel, or null when it could not be built (logged, with the error dialog as the way out).
    /// </summary>
    protected static T? ShowFromTemplate(string templatePath, TArgs args) => CreateFromTemplate(templatePath, args);

    /// <summary>
    /// Shows the panel with <paramref name="args"/> on a node made in code: a new panel component is added to
    /// <paramref name="node"/> (its creation sequence runs during the add when the node is active); a live panel
    /// gets the new data and is shown again, and <paramref name="node"/> is left alone.
    /// </summary>
    protected static T? ShowOn(Node node, TArgs args)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Handing(args, () => node.AddComponent((T)Activator.CreateInstance(typeof(T), nonPublic: true)!));
    }

    internal static T? CreateFromTemplate(string templatePath, TArgs args) => Handing(args, () => CreateFromTemplate(templatePath));

    private static T? Handing(TArgs args, Action create)
    {
        if (!IsNeedCreateObj())
        {
            var live = (T)m_instanceComp!;
            live.Args = args;
            BaseShow();
            return live;
        }
        _handed = args;
        _handing = true;
        try
        {
            create();
        }
        finally
        {
            _handing = false;
            _handed = default;
        }
        return m_instanceComp as T;
    }

    private protected sealed override void ShowAgain(string templatePath, Action destroyCopy)
    {
        TArgs args = Args;
        destroyCopy();
        CreateFromTemplate(templatePath, args);
    }

    private protected sealed override void OnBecameInstance()
    {
        if (_handing)
            Args = _handed!;
    }
}
