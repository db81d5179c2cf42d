using Engine.Resources;
using Engine.Scene;

namespace Engine.Tests.Resources;

/// <summary>
/// How registered component types get their template fields: from the generated table of the assembly that declares
/// them, or by reflection for types the generator did not see; both give the same fields and set them alike.
/// </summary>
public sealed class ComponentFieldTests : IDisposable
{
    private static readonly string[] EngineTypes =
    [
        "Camera", "Canvas", "Image", "Label", "Slider", "Button", "GroupOpacity", "SortingGroup", "SkeletonGraphic",
        "FrameAnimation", "ParticleEmitter", "RectMask", "ImageMask", "AudioSource",
    ];

    // Its host is the current one, reading the temporary folder.
    private readonly TempResources _resources = new();

    public ComponentFieldTests()
    {
        RegisterThroughHelper<MarkedCounter>();
        RegisterThroughHelper<UnseenCounter>();
        ComponentRegistry.Register<InitCounter>();
        ComponentRegistry.Register<GenericCounter<int>>("GenericCounter");
        CounterHolder.Register();
    }

    public void Dispose() => _resources.Dispose();

    // The generator sees only Register calls that name a type; through a type parameter it sees none.
    private static void RegisterThroughHelper<T>() where T : Component, new() => ComponentRegistry.Register<T>();

    [Fact]
    public void GeneratedTablesListTheFieldsReflectionWouldInTheSameOrder()
    {
        foreach (string name in EngineTypes.Concat(["Fields", "Recorder", "Exploding"]))
        {
            ComponentRegistry.Entry entry = ComponentRegistry.Find(name)!;
            Assert.True(entry.Generated, $"{name} should be bound by its generated table");
            Assert.Equal(
                ComponentRegistry.ReflectedFields(entry.Type).Select(f => (f.Name, f.PropertyName, f.FieldType)),
                entry.Fields.Values.Select(f => (f.Name, f.PropertyName, f.FieldType)));
        }
        Assert.Equal("Type", ComponentRegistry.Find("Image")!.Fields["imageType"].PropertyName);
    }

    [Theory]
    [InlineData("MarkedCounter", true)]
    [InlineData("UnseenCounter", false)]
    [InlineData("InitCounter", false)]
    [InlineData("GenericCounter", false)]
    [InlineData("HiddenCounter", false)]
    public void EveryWayOfBindingSetsTheFieldsATemplateNames(string type, bool generated)
    {
        Assert.Equal(generated, ComponentRegistry.Find(type)!.Generated);
        _resources.Write("counter", $$"""{ "name": "n", "components": [ { "type": "{{type}}", "count": 7, "target": "." } ] }""");

        Node copy = Assets.LoadTemplate("counter").Instantiate();

        var counter = (ICounter)copy.Components.Single(c => c is ICounter);
        Assert.Equal(7, counter.Count);
        Assert.Same(copy, counter.Target);
    }

    [Fact]
    public void AReflectedFieldNamedTypeIsTheClassTypeAndItsSetterThrowsWhatItThrew()
    {
        _resources.Write("unseen", """{ "name": "n", "components": [ { "type": "UnseenCounter", "unseenCounterType": "Fast" } ] }""");
        _resources.Write("negative", """{ "name": "n", "components": [ { "type": "UnseenCounter", "count": -1 } ] }""");

        Assert.Equal(Pace.Fast, Assets.LoadTemplate("unseen").Instantiate().GetComponent<UnseenCounter>()!.Type);
        var error = Assert.Throws<TemplateException>(() => Assets.LoadTemplate("negative").Instantiate());
        Assert.Equal("negative, node 'n': component UnseenCounter: a count cannot be negative", error.Message);
    }
}

internal interface ICounter
{
    int Count { get; }
    Node? Target { get; }
}

/// <summary>Marked for the generator, registered where it cannot see the type.</summary>
[TemplateComponent]
internal sealed class MarkedCounter : Behaviour, ICounter
{
    public int Count { get; set; }
    public Node? Target { get; set; }
}

internal sealed class UnseenCounter : Behaviour, ICounter
{
    private int _count;

    public int Count
    {
        get => _count;
        set => _count = value >= 0 ? value : throw new InvalidOperationException("a count cannot be negative");
    }

    public Node? Target { get; set; }
    public Pace Type { get; set; }
}

/// <summary>An init-only field cannot be set by generated code, so the whole type is bound by reflection.</summary>
internal sealed class InitCounter : Behaviour, ICounter
{
    public int Count { get; init; }
    public Node? Target { get; set; }
}

internal sealed class GenericCounter<T> : Behaviour, ICounter
{
    public int Count { get; set; }
    public Node? Target { get; set; }
}

internal static class CounterHolder
{
    public static void Register() => ComponentRegistry.Register<HiddenCounter>();

    /// <summary>Private, so generated code outside this class could not name it.</summary>
    private sealed class HiddenCounter : Behaviour, ICounter
    {
        public int Count { get; set; }
        public Node? Target { get; set; }
    }
}
