namespace Engine.UI;

/// <summary>What bringing a graphic's screen items up to date changed in them (see <see cref="UiSystem"/>).</summary>
internal enum ItemUpdate
{
    /// <summary>Nothing: the items are as they were.</summary>
    None,

    /// <summary>Only where they land: destinations and text sizes.</summary>
    Moved,

    /// <summary>The items were made again; their number may differ.</summary>
    Remade,
}
