using Engine.Core;

namespace Engine.UI.Widgets;

/// <summary>
/// Draws a <see cref="TextInput"/>'s selection and caret over its label, measured with the frame's text metrics when
/// the mesh is built. It takes no hits, so presses reach the input under it.
/// </summary>
internal sealed class TextCaret : MaskableGraphic
{
    private TextInput? _input;
    private bool _caretShown;

    public TextCaret()
    {
        CachesMesh = true;
        RaycastTarget = false;
    }

    internal void Show(TextInput input, bool caretShown)
    {
        if (ReferenceEquals(_input, input) && _caretShown == caretShown)
            return;
        _input = input;
        _caretShown = caretShown;
        SetMeshDirty();
    }

    internal void Refresh() => SetMeshDirty();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (_input is not { } input || !input.IsFocused || input.TextLabel is not { } label)
            return;
        RectF rect = Layout.Rect;
        string text = input.Text;
        float size = label.DrawnFontSize;
        float x0 = rect.X + mesh.Text.MeasureWidth(text.AsSpan(0, input.SelectionStart), size);
        float x1 = rect.X + mesh.Text.MeasureWidth(text.AsSpan(0, input.SelectionEnd), size);
        float height = mesh.Text.LineHeight(size);
        float top = rect.YMax;
        if (x1 > x0)
            mesh.AddQuad(new RectF(x0, top - height, x1 - x0, height), input.SelectionColor);
        if (_caretShown)
        {
            float x = rect.X + mesh.Text.MeasureWidth(text.AsSpan(0, input.CaretIndex), size);
            mesh.AddQuad(new RectF(x - 1, top - height, 2, height), Color);
        }
    }
}
