using System.Numerics;
using Engine.Core;
using Engine.Scene;
using Engine.Tests.Scene;

namespace Engine.Tests.Resources;

public enum Pace
{
    Slow,
    Fast,
}

/// <summary>A script with one template field of each kind the tests set, references included.</summary>
internal sealed class Fields : Behaviour
{
    public int Count { get; set; }
    public float Speed { get; set; }
    public string Title { get; set; } = "";
    public bool Flag { get; set; }
    public Pace Mode { get; set; }
    public Vector2 Offset { get; set; }
    public Color Tint { get; set; }
    public Node? Target { get; set; }
    public Recorder? Leaf { get; set; }
    public LayoutRect? Box { get; set; }
}
