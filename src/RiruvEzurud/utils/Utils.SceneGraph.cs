using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace RiruvEzurud;

public partial class Utils
{
    private static readonly string[] IPhoneXModels =
    {
        "iPhone10,3", "iPhone10,6", "iPhone11,8", "iPhone11,2", "iPhone11,6", "iPhone11,4", "iPhone12,1", "iPhone12,3", "iPhone12,5",
    };

    /// <summary>Hands every direct child of <paramref name="gameobj"/> to deferred destruction; they go at the end of the frame.</summary>
    public static void RemoveAllChild(Node gameobj) => RemoveAllChild(gameobj.Placement);

    public static void RemoveAllChild(Placement tran)
    {
        // Destruction is deferred, so the child count stays the same during the pass and no child is skipped.
        for (int i = 0; i < tran.ChildCount; i++)
            tran.Node.World.Destroy(tran.GetChild(i).Node);
    }

    public static void RemoveAllChild<T>(T objT) where T : Behaviour => RemoveAllChild(objT.Node);

    /// <summary>Appends every descendant of <paramref name="obj"/> to <paramref name="objs"/>, depth first, each node before its children.</summary>
    public static void GetAllChildrenRecursion(ref List<Node> objs, Node obj)
    {
        Placement p = obj.Placement;
        int count = p.ChildCount;
        for (int i = 0; i < count; i++)
        {
            Node child = p.GetChild(i).Node;
            objs.Add(child);
            GetAllChildrenRecursion(ref objs, child);
        }
    }

    /// <summary>The node's layout rectangle; an invalid-cast error for a node outside the UI.</summary>
    public static LayoutRect GetRect(Node obj) => (LayoutRect)obj.Placement;

    /// <summary><paramref name="tran"/> viewed as a layout rectangle; null for no placement.</summary>
    public static LayoutRect? GetRect(Placement? tran) => tran is null ? null : (LayoutRect)tran;

    public static LayoutRect GetRect<T>(T obj) where T : Behaviour => (LayoutRect)obj.Node.Placement;

    /// <summary>Sets <paramref name="layer"/> on the whole subtree, deepest nodes first and <paramref name="go"/> last.</summary>
    public static void ChangeLayers(Node go, int layer)
    {
        Placement p = go.Placement;
        for (int i = 0; i < p.ChildCount; i++)
            ChangeLayers(p.GetChild(i).Node, layer);
        go.Layer = layer;
    }

    /// <summary>
    /// Gives <paramref name="particle"/> and its subtree their own draw order among their siblings: the node's
    /// <see cref="SortingGroup"/> (added when it has none) gets <paramref name="order"/>. A second call changes the same
    /// group, so the node keeps exactly one.
    /// </summary>
    /// <exception cref="NullReferenceException"><paramref name="particle"/> is missing.</exception>
    public static void SetParticleOrderInLayer(Node particle, int order)
    {
        if (particle is null)
            throw new NullReferenceException("SetParticleOrderInLayer: no node was given (particle is null).");
        SortingGroup group = particle.GetComponent<SortingGroup>() ?? particle.AddComponent<SortingGroup>();
        group.SortingOrder = order;
    }

    /// <summary>
    /// The position of <paramref name="self"/> in the local space of its nearest ancestor named
    /// <paramref name="nodeName"/> (at most 100 levels up), or zero when there is none.
    /// </summary>
    public static Vector3 GetLocalPositionTo(Placement self, string nodeName)
    {
        Vector3 result = Vector3.Zero;
        Placement formerParent = self.Parent ?? throw new NullReferenceException($"GetLocalPositionTo: node '{self.Node.Path}' has no parent to search from.");
        Placement? a = formerParent;
        for (int i = 0; i < 100 && a is not null; i++)
        {
            if (a.Node.Name == nodeName)
            {
                result = MeasureUnder(self, a, formerParent);
                break;
            }
            a = a.Parent;
        }
        return result;
    }

    /// <summary>The position of <paramref name="self"/> in the local space of <paramref name="parent"/> (world space for null).</summary>
    public static Vector3 GetLocalPositionTo(Placement self, Placement? parent) => MeasureUnder(self, parent, self.Parent);

    private static Vector3 MeasureUnder(Placement self, Placement? measureParent, Placement? formerParent)
    {
        int index = self.SiblingIndex;
        self.SetParent(measureParent, keepWorldPlacement: true);
        Vector3 position = self.LocalPosition;
        self.SetParent(formerParent, keepWorldPlacement: true);
        // Put the node back where it stood among its siblings, not at the end.
        self.SiblingIndex = index;
        return position;
    }

    /// <summary>
    /// Where <paramref name="self"/> stands in <paramref name="worldCamera"/>'s view, on the 1280 x 720 reference
    /// canvas measured from its centre: the centre of the view is (0, 0, 0), its upper-right corner (640, 360, 0).
    /// </summary>
    /// <exception cref="NullReferenceException"><paramref name="self"/> or <paramref name="worldCamera"/> is missing.</exception>
    public static Vector3 GetLocalPositionToAdv(Placement self, Camera worldCamera)
    {
        if (self is null)
            throw new NullReferenceException("GetLocalPositionToAdv: no node was given (self is null).");
        if (worldCamera is null)
            throw new NullReferenceException($"GetLocalPositionToAdv: no camera was given for node '{self.Node.Path}' (worldCamera is null).");
        Vector3 viewport = worldCamera.WorldToViewportPoint(self.WorldPosition);
        return new Vector3((viewport.X - 0.5f) * ReferenceWidth, (viewport.Y - 0.5f) * ReferenceHeight, 0f);
    }

    // The design size that camera views are mapped onto by GetLocalPositionToAdv (landscape, unlike the game's canvas).
    private const float ReferenceWidth = 1280f;
    private const float ReferenceHeight = 720f;

    /// <summary>Horizontal centre, relative to the parent's centre, of slot <paramref name="now"/> (from 1) in a centred row.</summary>
    public static float GetPosInArr(float lenth, float parentWidth, int num, float nodeWidth, int now)
    {
        float a = (lenth + nodeWidth) * (now - 1);
        float b = ((parentWidth - num * nodeWidth) - num * lenth) * 0.5f;
        return lenth * 0.5f + (nodeWidth * 0.5f + (b + a)) - parentWidth * 0.5f;
    }

    /// <summary>Screen width over height (single precision) is below 1.5.</summary>
    public static bool isLowAspectRatioScreen() => (float)Display.Width / (float)Display.Height < 1.5f;

    /// <summary>Screen width over height, computed in single precision and widened, is above 1.8.</summary>
    public static bool isHighAspectRatioScreen() => (double)((float)Display.Width / (float)Display.Height) > 1.8;

    public static bool isIPhoneX()
    {
        string model = Device.Model;
        foreach (string m in IPhoneXModels)
        {
            if (m == model)
                return true;
        }
        return false;
    }

    /// <summary>Logs the screen orientation, then tells whether it is landscape-left.</summary>
    public static bool isLandScapeLeft()
    {
        GameLog.Info(string.Format("Display.Orientation....{0}", Display.Orientation));
        return Display.Orientation == ScreenOrientation.LandscapeLeft;
    }
}
