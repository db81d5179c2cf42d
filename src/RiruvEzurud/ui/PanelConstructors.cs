using System.Diagnostics.CodeAnalysis;

namespace RiruvEzurud;

/// <summary>What the trimmer keeps of a panel type: the constructors the panel base calls to make a panel from code.</summary>
internal static class PanelConstructors
{
    public const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors;
}
