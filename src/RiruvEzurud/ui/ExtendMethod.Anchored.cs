using System.Numerics;
using Engine.Scene;

namespace RiruvEzurud;

public static partial class ExtendMethod
{
    /// <summary>
    /// Local x minus anchored x: what the anchors and the parent's pivot add to the anchored position. An anchored
    /// position plus this is the matching local position.
    /// </summary>
    public static float GetAnchoredPositionRedressX(this LayoutRect rect) => rect.LocalPosition.X - rect.AnchoredPosition.X;

    /// <summary>Local y minus anchored y; see <see cref="GetAnchoredPositionRedressX"/>.</summary>
    public static float GetAnchoredPositionRedressY(this LayoutRect rect) => rect.LocalPosition.Y - rect.AnchoredPosition.Y;

    /// <summary>(local x − anchored x, local y − anchored y); see <see cref="GetAnchoredPositionRedressX"/>.</summary>
    public static Vector2 GetAnchoredPositionRedress(this LayoutRect rect)
    {
        Vector3 local = rect.LocalPosition;
        Vector2 anchored = rect.AnchoredPosition;
        return new Vector2(local.X - anchored.X, local.Y - anchored.Y);
    }
}
