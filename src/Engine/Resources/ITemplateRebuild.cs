namespace Engine.Resources;

/// <summary>
/// A component on the root node of a template copy that rebuilds the copy itself when the template's file changes
/// during a development run (see <see cref="LiveReload"/>), so that state the copy was made with survives: a panel
/// shows itself again with the data it was shown with. Without one, the copy is destroyed and the new template is
/// copied to the same parent at the same place among its siblings.
/// </summary>
public interface ITemplateRebuild
{
    /// <summary>
    /// Called at the start of a frame, on the main thread, after <paramref name="template"/> was read again and is in
    /// the template cache. <paramref name="destroyCopy"/> destroys the old copy at once (its destruction hooks run);
    /// call it before making the new one.
    /// </summary>
    void RebuildFromTemplate(Template template, Action destroyCopy);
}
