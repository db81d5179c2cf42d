using Engine.Resources;
using Engine.Scene;

namespace RiruvEzurud;

public abstract partial class UI_Base<T> : ITemplateRebuild
{
    /// <summary>
    /// When the panel's template file changes in a development run: the live panel is destroyed (its registrations
    /// released, its slots emptied) and shown again from the new template through the panel's own creation sequence;
    /// a panel that was hidden is hidden again, without <see cref="OnHide"/>. A copy that is not the live instance is
    /// only destroyed.
    /// </summary>
    void ITemplateRebuild.RebuildFromTemplate(Template template, Action destroyCopy)
    {
        if (!ReferenceEquals(m_instanceComp, this))
        {
            destroyCopy();
            return;
        }
        bool hidden = !Node.ActiveSelf;
        ShowAgain(template.ResourcePath, destroyCopy);
        if (hidden && m_instanceObj != null)
            m_instanceObj.SetActive(false);
    }

    /// <summary>Destroys this panel and makes it again from <paramref name="templatePath"/>; a panel with data keeps it.</summary>
    private protected virtual void ShowAgain(string templatePath, Action destroyCopy)
    {
        destroyCopy();
        CreateFromTemplate(templatePath);
    }
}
