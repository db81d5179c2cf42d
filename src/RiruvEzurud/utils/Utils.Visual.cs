using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeleton;
using Engine.Tweening;
using Engine.UI;

namespace RiruvEzurud;

public partial class Utils
{
    private const string DefaultUIMaterialName = "Default UI Material";
    private const string AlphaProperty = "_alpha";
    private const float MaterialAlphaDuration = 0.3f;

    /// <summary>
    /// What <paramref name="camera"/> sees, as a sprite: the camera renders once into an off-screen target of the
    /// screen size times <paramref name="scale"/> (each side truncated to whole pixels), and the picture is read into
    /// an RGB24 texture. The sprite covers the whole texture, pivot at its centre, 100 pixels per unit. Afterwards the
    /// camera renders to the screen (its earlier target is not restored), no render target is active, and the
    /// off-screen target is handed to destruction.
    /// </summary>
    /// <exception cref="NullReferenceException">No camera.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The scale leaves no whole pixel on a side.</exception>
    public static Sprite ScreenShot(Camera camera, float scale = 1)
    {
        if (camera is null)
            throw new NullReferenceException("ScreenShot: no camera given.");
        float width = Display.Width * scale;
        float height = Display.Height * scale;
        int w = (int)width, h = (int)height;
        if (!(w > 0 && h > 0))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, $"ScreenShot: scale {scale} of the {Display.Width} x {Display.Height} screen gives a {width} x {height} picture; it needs at least one whole pixel a side.");

        var target = new RenderTarget(w, h, 0);
        Texture texture;
        try
        {
            camera.Target = target;
            camera.Render();
            RenderTarget.Active = target;
            texture = new Texture(w, h, PixelFormat.Rgb24) { Name = "ScreenShot" };
            // The whole target, in whole pixels (the truncated size), so a fractional capture size still fits.
            texture.ReadPixels(new RectF(0, 0, w, h), 0, 0);
            texture.Apply();
        }
        finally
        {
            camera.Target = null;
            RenderTarget.Active = null;
            World.Require().Destroy(target);
        }
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Gives <paramref name="go"/> a new copy of the material it renders with and returns the copy.</summary>
    /// <exception cref="NullReferenceException">No graphic.</exception>
    public static Material ReplaceMaterial(Graphic go)
    {
        if (go is null)
            throw new NullReferenceException("ReplaceMaterial: no graphic given.");
        Material copy = go.Material.Copy();
        go.Material = copy;
        return copy;
    }

    /// <summary>Kills, without completing, every tween whose identifier equals <paramref name="id"/>.</summary>
    public static void KillTweenSequence(object id)
    {
        List<TweenBase> tweens = Tweens.ById(id);
        if (tweens.Count == 0)
            return;
        foreach (TweenBase tween in tweens)
            tween.Kill();
    }

    /// <summary><see cref="KillTweenSequence"/> with the integer as the identifier.</summary>
    public static void KillTweenSequenceByID(int id) => KillTweenSequence(id);

    // The TweenMaterial overloads tween from `from` whatever the property holds now: the getter always gives `from`.
    // A missing material is only noticed by the setter, at the tween's first step.

    /// <summary>Tweens the float property <paramref name="argName"/> of <paramref name="material"/> from <paramref name="from"/> to <paramref name="to"/> over <paramref name="interal"/> seconds.</summary>
    public static void TweenMaterial(Material material, string argName, float from, float to, float interal) =>
        Tweens.To(() => from, v => material.SetFloat(argName, v), to, interal);

    /// <summary>Tweens the integer property <paramref name="argName"/>, with the tween's integer value of each step.</summary>
    public static void TweenMaterial(Material material, string argName, int from, int to, float interal) =>
        Tweens.To(() => from, v => material.SetInt(argName, v), to, interal);

    /// <summary>Tweens the colour property <paramref name="argName"/>.</summary>
    public static void TweenMaterial(Material material, string argName, Color from, Color to, float interal) =>
        Tweens.To(() => from, v => material.SetColor(argName, v), to, interal);

    /// <summary>Tweens the vector property <paramref name="argName"/>, written as (x, y, z, 0).</summary>
    public static void TweenMaterial(Material material, string argName, Vector3 from, Vector3 to, float interal) =>
        Tweens.To(() => from, v => material.SetVector(argName, new Vector4(v, 0f)), to, interal);

    /// <summary>
    /// Fades every visible element under <paramref name="root"/> (the root included) from alpha <paramref name="from"/>
    /// to <paramref name="to"/>. Nodes inactive in the hierarchy and everything under them are skipped. Per node, only
    /// the first of an image, a skeleton graphic and a label is faded: an image gets a copy of its material first, and
    /// then a colour fade over <paramref name="interal"/> seconds when the copy is named "Default UI Material", or a
    /// fade of the copy's float property "_alpha" over a fixed 0.3 seconds otherwise; a skeleton graphic and a label
    /// get a colour fade over <paramref name="interal"/> seconds. Colour fades keep each step's red, green and blue.
    /// </summary>
    /// <exception cref="NullReferenceException">No root.</exception>
    public static void TweenAllChildAlpha(Node root, float from, float to, float interal)
    {
        if (root is null)
            throw new NullReferenceException("TweenAllChildAlpha: no root node given.");
        if (!root.ActiveInHierarchy)
            return;
        var nodes = new List<Node>();
        CollectActive(root, nodes);
        foreach (Node node in nodes)
        {
            if (node.GetComponent<Image>() is { } image)
            {
                // A graphic here always renders with a material (the default UI material when none is assigned), so
                // every image gets a copy. A copy keeps the name of the material it was copied from: images on the
                // default UI material (or on a copy of it) get the colour fade, images on any other material the
                // "_alpha" fade.
                Material material = ReplaceMaterial(image);
                if (material.Name == DefaultUIMaterialName)
                    TweenGraphicAlpha(image, from, to, interal);
                else
                    Tweens.To(() => from, v => material.SetFloat(AlphaProperty, v), to, MaterialAlphaDuration);
            }
            else if (node.GetComponent<SkeletonGraphic>() is { } skeleton)
            {
                TweenGraphicAlpha(skeleton, from, to, interal);
            }
            else if (node.GetComponent<Label>() is { } label)
            {
                TweenGraphicAlpha(label, from, to, interal);
            }
        }
    }

    /// <summary>The node and its descendants whose own flag is on, depth first, each before its children; an inactive node's subtree is left out.</summary>
    private static void CollectActive(Node node, List<Node> nodes)
    {
        if (!node.ActiveSelf)
            return;
        nodes.Add(node);
        Placement p = node.Placement;
        for (int i = 0; i < p.ChildCount; i++)
            CollectActive(p.GetChild(i).Node, nodes);
    }

    /// <summary>Alpha from <paramref name="from"/> to <paramref name="to"/>; each step reads the graphic's colour now and replaces only its alpha.</summary>
    private static void TweenGraphicAlpha(Graphic graphic, float from, float to, float duration) =>
        Tweens.To(() => from, a => graphic.Color = graphic.Color.WithAlpha(a), to, duration);

    /// <summary>
    /// Shows or hides a dimming mask. On a node with a group opacity: showing activates an inactive node at opacity 0,
    /// then fades the opacity to <paramref name="alpha"/> when it is at most <paramref name="alpha"/> (or always with
    /// <paramref name="overite"/>); hiding fades it to 0. Then, on a node with an image: hiding fades the image's
    /// alpha to 0; showing activates an inactive node with the image's alpha at 0, then fades the alpha to
    /// <paramref name="alpha"/> when it is below it (or always with <paramref name="overite"/>). Each fade first kills
    /// the fades running on the same group or image. Hiding leaves the node active.
    /// </summary>
    /// <exception cref="NullReferenceException">No node.</exception>
    public static void BlackMaskShowHide(Node go, bool isShow, float alpha = 0.7f, float duration = 0.5f, bool overite = false)
    {
        if (go is null)
            throw new NullReferenceException("BlackMaskShowHide: no node given.");
        if (go.GetComponent<GroupOpacity>() is { } group)
        {
            if (isShow)
            {
                if (!go.ActiveSelf)
                {
                    go.SetActive(true);
                    group.Alpha = 0f;
                }
                // At exactly `alpha` the fade is restarted (to the same value).
                if (group.Alpha <= alpha || overite)
                {
                    Tweens.KillByTarget(group);
                    group.Fade(alpha, duration);
                }
            }
            else
            {
                Tweens.KillByTarget(group);
                group.Fade(0f, duration);
            }
        }
        if (go.GetComponent<Image>() is { } image)
        {
            if (!isShow)
            {
                Tweens.KillByTarget(image);
                image.Fade(0f, duration);
                return;
            }
            if (!go.ActiveSelf)
            {
                go.SetActive(true);
                image.Color = image.Color.WithAlpha(0f);
            }
            // Unlike the group, an image already at exactly `alpha` is left alone.
            if (image.Color.A < alpha || overite)
            {
                Tweens.KillByTarget(image);
                image.Fade(alpha, duration);
            }
        }
    }

    /// <summary>
    /// Plays <paramref name="animName"/> on track 0 of the skeleton, at once (the skeleton's default mix is set to
    /// 0 first), looping when <paramref name="isLoop"/> is set, with the state's time scale set to
    /// <paramref name="timeScale"/>. A <paramref name="callback"/> is added to the state's completion event and never
    /// removed here: each call adds it once more. Does nothing for a missing or destroyed skeleton graphic, one not on
    /// a node active in the hierarchy, or one without an animation state yet.
    /// </summary>
    /// <exception cref="ArgumentException">The skeleton has no such animation; the default mix is 0 by then.</exception>
    protected void SetSkeletonAnimation(SkeletonGraphic sg, string animName, bool isLoop = false, float timeScale = 1, TrackEntryHandler? callback = null)
    {
        if (!EngineObject.IsAlive(sg) || !sg.IsOnNode || !EngineObject.IsAlive(sg.Node) || !sg.Node.ActiveInHierarchy)
            return;
        if (sg.AnimationState is not { } state)
            return;
        state.Data.DefaultMix = 0f;
        state.SetAnimation(0, animName, isLoop);
        if (callback is not null)
            state.Complete += callback;
        state.TimeScale = timeScale;
    }
}
