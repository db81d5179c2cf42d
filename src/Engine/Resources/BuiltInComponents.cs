/*
 * Fills the component registry with the engine's own types, so that template files can name them.
 * ComponentRegistry's static constructor calls it, so these entries are in place before a lookup
 * or a game's own registration gets through.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Particles;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.UI;

namespace Engine.Resources;

/// <summary>The engine's own component types that templates may name. Add a line here for each new one.</summary>
internal static class BuiltInComponents
{
    /// <summary>
    /// Runs after the registry's dictionary and lock are initialised, which Register needs. An
    /// exception here, such as from two different types with the same class name, would leave
    /// ComponentRegistry unusable for the rest of the process.
    /// </summary>
    public static void RegisterAll()
    {
        ComponentRegistry.Register<Camera>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<Label>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<GroupOpacity>();
        ComponentRegistry.Register<SortingGroup>();
        ComponentRegistry.Register<SkeletonGraphic>();
        ComponentRegistry.Register<FrameAnimation>();
        ComponentRegistry.Register<ParticleEmitter>();
        ComponentRegistry.Register<RectMask>();
        ComponentRegistry.Register<ImageMask>();
        ComponentRegistry.Register<AudioSource>();
        ComponentRegistry.Register<ClickSound>();
        // The key is the bare class name without its namespace, matched case-sensitively:
        // "TweenPlayer", not "Tweening.TweenPlayer".
        ComponentRegistry.Register<Tweening.TweenPlayer>();
        ComponentRegistry.Register<UI.Widgets.ScrollView>();
        ComponentRegistry.Register<UI.Widgets.VerticalLayout>();
        ComponentRegistry.Register<UI.Widgets.HorizontalLayout>();
        ComponentRegistry.Register<UI.Widgets.GridLayout>();
        ComponentRegistry.Register<UI.Widgets.ContentSizeFitter>();
        ComponentRegistry.Register<UI.Widgets.Toggle>();
        ComponentRegistry.Register<UI.Widgets.ToggleGroup>();
        ComponentRegistry.Register<UI.Widgets.RollingNumber>();
        ComponentRegistry.Register<UI.Widgets.TextInput>();
    }
}
