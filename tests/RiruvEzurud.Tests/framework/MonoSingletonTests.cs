/*
 * Checks where a component singleton comes from when Instance is read, and how long it lasts.
 * Instance returns a component already in the scene, or else adds one to a holder node that
 * singleton types share. Nested singleton types write their hook calls to a static list, which
 * shows whether creation and init ran and in what order. Tests that need a world open a host first
 * and dispose it at the end, because Instance depends on a running world.
 */
using System.Reflection;
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;
using Engine.Resources;
using Engine.Scene;

namespace RiruvEzurud.Tests.Framework;

public class MonoSingletonTests
{
    private const string HolderName = "___SingletonObj___";

    /// <summary>
    /// Static so that the nested types can write to it; the constructor empties it before each
    /// test.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Alpha : MonoSingleton<Alpha>
    {
        /// <summary>
        /// The hash code ties an entry to its object, so equal numbers show that both hooks ran on
        /// the same component.
        /// </summary>
        protected override void OnCreated() => Calls.Add($"Alpha created {GetHashCode()}");

        protected override void init() => Calls.Add($"Alpha init {GetHashCode()}");
    }

    private sealed class Beta : MonoSingleton<Beta>
    {
        protected override void init() => Calls.Add("Beta init");
    }

    private sealed class Faulty : MonoSingleton<Faulty>
    {
        /// <summary>
        /// Static because the creation hook runs before a test could get hold of the instance to
        /// configure it.
        /// </summary>
        public static bool FailCreation;

        protected override void OnCreated()
        {
            if (FailCreation)
                throw new InvalidOperationException("faulty creation");
        }

        protected override void init() => Calls.Add("Faulty init");
    }

    public MonoSingletonTests() => Calls.Clear();

    /// <summary>
    /// Looks at root nodes only, so a holder placed under a parent is not counted.
    /// </summary>
    private static Node[] Holders(World world) => world.Roots.Where(n => n.Name == HolderName).ToArray();

    [Fact]
    public void FirstInstanceMakesAPersistentHolderNodeAndRunsInitOnceAfterCreation()
    {
        using var host = new Host();

        Alpha first = Alpha.Instance;

        Node holder = Assert.Single(Holders(host.World));
        Assert.Same(holder, first.Node);
        Assert.True(holder.KeepAcrossLoads);
        Assert.Same(first, Alpha.Instance);
        Assert.Same(first, MonoSingleton<Alpha>.Instance);
        Assert.Equal(new[] { $"Alpha created {first.GetHashCode()}", $"Alpha init {first.GetHashCode()}" }, Calls);
    }

    [Fact]
    public void ComponentAlreadyInTheSceneIsReturnedWithoutANodeOrInit()
    {
        using var host = new Host();
        var scene = new Node("scene");
        var existing = scene.AddComponent<Alpha>();
        // Adding the component has already logged its creation; clearing leaves only what reading
        // Instance causes, which must be nothing.
        Calls.Clear();

        Assert.Same(existing, Alpha.Instance);
        Assert.Empty(Holders(host.World));
        Assert.Empty(Calls);
    }

    [Fact]
    public void SecondSingletonTypeJoinsTheSameHolderNode()
    {
        using var host = new Host();
        Alpha alpha = Alpha.Instance;
        Beta beta = Beta.Instance;

        Assert.Same(alpha.Node, beta.Node);
        Assert.Single(Holders(host.World));
        // Beta logs no creation, and Alpha's two entries come before it, so only the last entry is
        // checked.
        Assert.Equal("Beta init", Calls[^1]);
    }

    [Fact]
    public void HolderNodeFoundInTheSceneIsUsedAsItIs()
    {
        using var host = new Host();
        var parent = new Node("scene");
        var holder = new Node(HolderName);
        // With a parent the holder is not a root, so this also shows that the search reaches below
        // the top level.
        holder.Placement.SetParent(parent.Placement);

        Beta beta = Beta.Instance;

        Assert.Same(holder, beta.Node);
        // The flag is set on a holder the singleton makes itself; one it finds keeps its own
        // setting.
        Assert.False(holder.KeepAcrossLoads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterItsNodeOrComponentIsDestroyedTheNextInstanceIsNew(bool destroyNode)
    {
        using var host = new Host();
        Alpha old = Alpha.Instance;
        Node oldHolder = old.Node;
        host.World.Destroy(destroyNode ? oldHolder : old);
        host.StepFrame();
        Calls.Clear();

        Alpha renewed = Alpha.Instance;

        Assert.NotSame(old, renewed);
        // The variable still refers to the old object, as the check above shows; it is the
        // component's own equality operator that reports a destroyed component as null. A plain
        // reference test would give a different answer.
        Assert.True(old == null);
        // Destroying the node forces a new holder, while destroying just the component leaves the
        // old holder to be used again.
        Assert.Equal(destroyNode, !ReferenceEquals(oldHolder, renewed.Node));
        Assert.Single(Holders(host.World));
        Assert.Equal(new[] { $"Alpha created {renewed.GetHashCode()}", $"Alpha init {renewed.GetHashCode()}" }, Calls);
    }

    [Fact]
    public void QuitEmptiesTheSlotAndANewWorldGetsANewInstance()
    {
        Alpha old;
        using (var host = new Host())
        {
            old = Alpha.Instance;
            App.Quit();
            host.StepFrame();
            Assert.True(host.HasQuit);
            // The field is read by reflection because reading Instance would itself look for or
            // create a component. Renaming m_Instance breaks this lookup, which the compiler
            // cannot notice.
            FieldInfo slot = typeof(MonoSingleton<Alpha>).GetField("m_Instance", BindingFlags.NonPublic | BindingFlags.Static)!;
            Assert.Null(slot.GetValue(null));
        }
        using var next = new Host();
        Alpha renewed = Alpha.Instance;
        Assert.NotSame(old, renewed);
        Assert.Same(next.World, renewed.Node.World);
    }

    [Fact]
    public void ResetRunsInitAgainOnTheSameComponent()
    {
        using var host = new Host();
        Alpha alpha = Alpha.Instance;
        Calls.Clear();
        alpha.Reset();
        // Only init is repeated; the creation hook belongs to the component's creation and does
        // not run again.
        Assert.Equal(new[] { $"Alpha init {alpha.GetHashCode()}" }, Calls);
        Assert.Same(alpha, Alpha.Instance);
    }

    [Fact]
    public void HolderStaysAcrossASceneLoad()
    {
        string folder = Path.Combine(Path.GetTempPath(), "singleton-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "next.json"), """{ "nodes": [ { "name": "next" } ] }""");
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder that Assets.Root points to.
            using var host = new Host();
            Assets.Root = folder;
            new Node("old");
            Alpha alpha = Alpha.Instance;

            host.LoadScene("next");

            Assert.Same(alpha, Alpha.Instance);
            Assert.True(alpha != null);
            // The node named old is gone, and the holder stands before the node from the loaded
            // scene.
            Assert.Equal(new[] { HolderName, "next" }, host.World.Roots.Select(n => n.Name));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnErrorInTheCreationHookReachesTheCallerUnloggedAndReleasesTheLock()
    {
        using var host = new Host();
        var logged = new List<string>();
        void OnLog(LogLevel level, string text) => logged.Add(text);
        GameLog.MessageLogged += OnLog;
        Faulty.FailCreation = true;
        try
        {
            // Assert.Throws accepts only this exact type, so the hook's exception must arrive
            // without a wrapper.
            var error = Assert.Throws<InvalidOperationException>(() => Faulty.Instance);
            Assert.Equal("faulty creation", error.Message);
            Assert.Empty(logged);
            Assert.Empty(Calls);                               // init does not run after a failed creation
            FieldInfo slot = typeof(MonoSingleton<Faulty>).GetField("m_Instance", BindingFlags.NonPublic | BindingFlags.Static)!;
            Assert.Null(slot.GetValue(null));

            // The lock was released: another thread gets through it, and finds the component the failed add left.
            Faulty.FailCreation = false;
            Faulty? found = null;
            // A second thread is needed because a C# lock admits the thread that already holds it,
            // so reading Instance here again would prove nothing.
            var other = new Thread(() => found = Faulty.Instance);
            other.Start();
            // The time limit turns a lock that is still held into a failed assertion after ten
            // seconds instead of an endless wait.
            Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the lock was kept after the error");
            Assert.Same(Assert.Single(Holders(host.World)), found!.Node);
            // The component left by the failed add is found, not created, and a found component
            // does not get init.
            Assert.Empty(Calls);
        }
        finally
        {
            // Reset even when an assertion fails, or later creations of Faulty in this process
            // would throw too.
            Faulty.FailCreation = false;
            GameLog.MessageLogged -= OnLog;
        }
    }

    [Fact]
    public void InstanceWithoutARunningWorldSaysAHostIsNeeded()
    {
        // No host is opened here, so the test relies on the others having disposed theirs; with a
        // world still running, Instance would succeed.
        var error = Assert.Throws<InvalidOperationException>(() => Beta.Instance);
        Assert.Contains("Create a host", error.Message);
    }
}
