using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Makes its node draw together with its subtree as one unit, placed among its siblings by
/// <see cref="SortingOrder"/>: siblings are drawn in ascending order, those without a group counting as 0, ties
/// keeping their sibling order. Hit tests follow the same order.
/// </summary>
public sealed class SortingGroup : Component
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            SetUiDirty();
        }
    }
}
