using Engine.Diagnostics;

namespace Engine.Scene;

public sealed partial class World
{
    private Inspector? _inspector;

    /// <summary>The development overlay of this world (see <see cref="Diagnostics.Inspector"/>); made when first asked for, off until enabled or shown.</summary>
    public Inspector Inspector => _inspector ??= new Inspector(this);
}
