using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Shortcuts for tweening a node's placement, started on <see cref="TweenRunner.Current"/>. Each tween has the node
/// as its target and its owner: destroying the node kills the tween, and while the node is inactive the tween waits.
/// Positions and scales are local; rotations are about the Z axis (the screen's), in degrees, counterclockwise.
/// </summary>
/// <example><code>
/// symbol.ScaleTo(1.2f, 0.15f).SetLoops(2, LoopType.Yoyo);
/// reel.MoveBy(new Vector3(0, -240, 0), 0.4f).SetEase(Ease.OutBack, 0.8);
/// coin.PunchScale(new Vector3(0.3f, 0.3f, 0), 0.4f, vibrato: 6);
/// </code></example>
public static class NodeTweens
{
    /// <summary>Moves the node's local position to <paramref name="end"/>.</summary>
    public static Tween<Vector3> MoveTo(this Node node, Vector3 end, float duration)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.To(() => p.LocalPosition, v => p.LocalPosition = v, end, duration), node);
    }

    /// <summary>Moves the node's local position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween<Vector3> MoveBy(this Node node, Vector3 offset, float duration) => node.MoveTo(offset, duration).SetRelative();

    /// <summary>Scales the node to <paramref name="end"/>.</summary>
    public static Tween<Vector3> ScaleTo(this Node node, Vector3 end, float duration)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.To(() => p.LocalScale, v => p.LocalScale = v, end, duration), node);
    }

    /// <summary>Scales the node to <paramref name="end"/> in X and Y (Z stays as it is at each step).</summary>
    public static Tween<Vector2> ScaleTo(this Node node, float end, float duration)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.To(() => new Vector2(p.LocalScale.X, p.LocalScale.Y), v => p.LocalScale = new Vector3(v, p.LocalScale.Z), new Vector2(end, end), duration), node);
    }

    /// <summary>Turns the node about Z to <paramref name="degrees"/>; a whole turn more or less is taken as written (360 spins once).</summary>
    public static Tween<float> RotateTo(this Node node, float degrees, float duration)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.To(() => Degrees(p.LocalRotation), d => p.LocalRotation = Rotation(d), degrees, duration), node);
    }

    /// <summary>Turns the node about Z by <paramref name="degrees"/> from where it is when the tween starts.</summary>
    public static Tween<float> RotateBy(this Node node, float degrees, float duration) => node.RotateTo(degrees, duration).SetRelative();

    /// <summary>Punches the node's position along <paramref name="strength"/> and back (see <see cref="TweenRunner.Punch"/>).</summary>
    public static ShakeTween PunchPosition(this Node node, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.Punch(() => p.LocalPosition, v => p.LocalPosition = v, strength, duration, vibrato, elasticity), node);
    }

    /// <summary>Punches the node's scale by <paramref name="strength"/> and back: a symbol that pops when it lands.</summary>
    public static ShakeTween PunchScale(this Node node, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.Punch(() => p.LocalScale, v => p.LocalScale = v, strength, duration, vibrato, elasticity), node);
    }

    /// <summary>Punches the node's rotation about Z by <paramref name="degrees"/> and back.</summary>
    public static ShakeTween PunchRotation(this Node node, float degrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.Punch(() => new Vector3(0, 0, Degrees(p.LocalRotation)), v => p.LocalRotation = Rotation(v.Z), new Vector3(0, 0, degrees), duration, vibrato, elasticity), node);
    }

    /// <summary>Shakes the node's position within <paramref name="strength"/> (see <see cref="TweenRunner.Shake"/>).</summary>
    public static ShakeTween ShakePosition(this Node node, Vector3 strength, float duration, int vibrato = 10, int? seed = null)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.Shake(() => p.LocalPosition, v => p.LocalPosition = v, strength, duration, vibrato, seed), node);
    }

    /// <summary>Shakes the node's scale within <paramref name="strength"/>.</summary>
    public static ShakeTween ShakeScale(this Node node, Vector3 strength, float duration, int vibrato = 10, int? seed = null)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.Shake(() => p.LocalScale, v => p.LocalScale = v, strength, duration, vibrato, seed), node);
    }

    /// <summary>Shakes the node's rotation about Z within <paramref name="degrees"/> either way.</summary>
    public static ShakeTween ShakeRotation(this Node node, float degrees, float duration, int vibrato = 10, int? seed = null)
    {
        Placement p = Require(node).Placement;
        return Own(Tweens.Shake(() => new Vector3(0, 0, Degrees(p.LocalRotation)), v => p.LocalRotation = Rotation(v.Z), new Vector3(0, 0, degrees), duration, vibrato, seed), node);
    }

    /// <summary>Kills every tween whose target is <paramref name="node"/> (those of these shortcuts); returns how many.</summary>
    public static int KillTweens(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Tweens.KillByTarget(node);
    }

    private static TTween Own<TTween>(TTween tween, Node node)
        where TTween : TweenBase => tween.SetTarget(node).SetOwner(node);

    private static Node Require(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed)
            throw new InvalidOperationException($"Node '{node.Name}' has been destroyed; it cannot be tweened.");
        return node;
    }

    // The angle about Z of a rotation, in degrees from -180 to 180.
    private static float Degrees(Quaternion q)
    {
        float d = 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private static Quaternion Rotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
