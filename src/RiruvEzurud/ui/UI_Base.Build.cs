using Engine.Core;
using Engine.Resources;
using Engine.Scene;

namespace RiruvEzurud;

public abstract partial class UI_Base<T>
{
    // Set when a hook of the creation sequence (or AfterShow) threw; the half-made panel is on its way out.
    private bool _buildFailed;

    /// <summary>
    /// Creates the panel from the template at <paramref name="templatePath"/> when no live instance exists, as a
    /// panel's own <c>Show()</c> does: the template is copied to the scene root, and a copy that does not carry the
    /// panel component gets one on its root. Returns the live instance (also when one already existed, which is left
    /// as it is), or null when the panel could not be built.
    /// </summary>
    /// <remarks>
    /// Nothing is thrown for a template that is missing or broken: one line naming the panel and the template is
    /// logged and the player gets the built-in <see cref="PanelErrorDialog"/>. No instance exists afterwards, so a
    /// later call tries again.
    /// </remarks>
    protected static T? ShowFromTemplate(string templatePath) => CreateFromTemplate(templatePath);

    internal static T? CreateFromTemplate(string templatePath)
    {
        if (!IsNeedCreateObj())
            return m_instanceComp as T;
        Node copy;
        try
        {
            copy = Assets.LoadTemplate(templatePath).Instantiate();
        }
        catch (Exception error) when (error is TemplateException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            string message = $"{typeof(T).Name}: template '{templatePath}' cannot be used: {OneLine(error.Message)}";
            GameLog.Error(message);
            PanelErrorDialog.Show(message);
            return null;
        }
        // A template that carries the panel already ran its creation sequence during the copy.
        if (copy.GetComponent<T>() == null)
            copy.AddComponent((T)Activator.CreateInstance(typeof(T), nonPublic: true)!);
        return m_instanceComp as T;
    }

    /// <summary>Removes the half-made panel after <paramref name="hook"/> threw, logs one line, and offers the way out.</summary>
    private void FailBuild(string hook, Exception error)
    {
        _buildFailed = true;
        string from = Node.SourceFile is { } file ? $" (template '{file}')" : "";
        string message = $"{typeof(T).Name}.{hook} failed{from}, so the panel was removed: {error.GetType().Name}: {OneLine(error.Message)}";
        GameLog.Error(message);
        Trace.Hook(this, "BuildFailed", hook);
        if (ReferenceEquals(m_instanceComp, this))
        {
            try
            {
                RemoveEvents();
            }
            catch (Exception releaseError)
            {
                GameLog.Error($"{typeof(T).Name}: releasing its event registrations failed as well: {releaseError.GetType().Name}: {OneLine(releaseError.Message)}");
            }
            m_instanceComp = null;
            m_instanceObj = null;
        }
        StopAllRoutines();
        // Inactive at once, so nothing of it is drawn, clicked or found before the engine destroys it at the frame's end.
        Node.SetActive(false);
        Node.World.Destroy(Node);
        PanelErrorDialog.Show(message);
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
