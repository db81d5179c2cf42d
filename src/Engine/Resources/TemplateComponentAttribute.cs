namespace Engine.Resources;

/// <summary>
/// Asks the template field generator for a field table of this component type even where no
/// <c>ComponentRegistry.Register&lt;T&gt;()</c> call names it (a type registered through a generic helper of the
/// game's). Registering the type is still up to the game. Takes effect in a project that references the generator
/// (see docs/screens.md, "Component fields").
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute
{
}
