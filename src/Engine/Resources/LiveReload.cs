using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Resources;

/// <summary>
/// Live editing for a development run: watches the resources folder (<see cref="Assets.Root"/>) and applies a
/// change to a template, an image or a scene file while the game runs. Changes are gathered until the folder has
/// been quiet for <see cref="Debounce"/>, then applied on the main thread at the start of the next frame:
/// <list type="bullet">
/// <item>an image that is in use is decoded again: in place when its size is the same (every sprite over it
/// shows the new pixels), else as a new texture put in place of the old one in every sprite field of the scene;</item>
/// <item>the running scene's file loads the scene again (nodes marked to stay survive);</item>
/// <item>a template that is cached or has copies in the scene is read again, and each copy is rebuilt: through
/// <see cref="ITemplateRebuild"/> on the copy's root (a panel shows itself again with its data), else destroyed
/// and copied anew at the same place.</item>
/// </list>
/// A file that cannot be used leaves what was running as it was and shows a banner at the top of the window naming
/// the file, the line and the problem (also logged); the banner goes once every bad file has been fixed.
/// </summary>
/// <example>
/// <code>
/// using LiveReload watch = LiveReload.Start(host.World);   // Assets.Root is the source resources folder
/// host.RunWindow(window);
/// </code>
/// </example>
public sealed partial class LiveReload : IDisposable
{
    private readonly World _world;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _timer;
    private readonly ConcurrentDictionary<string, byte> _changed = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _errors = new(StringComparer.Ordinal);
    private readonly LiveReloadOverlay _overlay = new();
    private bool _disposed;

    private LiveReload(World world, string folder, TimeSpan debounce)
    {
        _world = world;
        Folder = folder;
        Debounce = debounce;
        _timer = new Timer(_ => Flush(), null, Timeout.Infinite, Timeout.Infinite);
        _watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += OnFileEvent;
        _watcher.Created += OnFileEvent;
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The folder watched: <see cref="Assets.Root"/> when the watch started.</summary>
    public string Folder { get; }

    /// <summary>How long the folder must be quiet before gathered changes are applied (an editor's save is several writes).</summary>
    public TimeSpan Debounce { get; }

    /// <summary>Bad files by resource file name ("scenes/machine.json"), each with the line the banner shows for it.</summary>
    public IReadOnlyDictionary<string, string> Errors => _errors;

    /// <summary>The banner's node while a file is bad; null otherwise.</summary>
    public Node? Overlay => _overlay.Root;

    /// <summary>Counts the files whose change has been applied (or found bad), for tools and tests.</summary>
    public int AppliedChanges { get; private set; }

    /// <summary>
    /// Starts watching <see cref="Assets.Root"/> for <paramref name="world"/>. Point <see cref="Assets.Root"/> at the
    /// source resources folder first, not at the copy beside the program, so that edits are seen.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The resources folder does not exist.</exception>
    public static LiveReload Start(World world, TimeSpan? debounce = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        string folder = world.Services.Assets.Root;
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"Live editing cannot watch the resources folder {folder}: it does not exist.");
        return new LiveReload(world, folder, debounce ?? TimeSpan.FromMilliseconds(150));
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void Note(string fullPath)
    {
        if (_disposed || Directory.Exists(fullPath))
            return;
        string relative = Path.GetRelativePath(Folder, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        if (relative.StartsWith("..", StringComparison.Ordinal))
            return;
        _changed[relative] = 0;
        _timer.Change(Debounce, Timeout.InfiniteTimeSpan);
    }

    // On a timer thread once the folder is quiet: the changes go to the main thread, to the start of the next frame.
    private void Flush()
    {
        var files = new List<string>();
        foreach (string file in _changed.Keys)
        {
            if (_changed.TryRemove(file, out _))
                files.Add(file);
        }
        if (files.Count > 0 && !_disposed)
            _world.MainThread.Post(_ => Apply(files), null);
    }

    /// <summary>Applies changes to files given relative to the resources folder ("images/coin.png"); on the main thread, between hooks.</summary>
    internal void Apply(IReadOnlyList<string> files)
    {
        if (_disposed)
            return;
        files = files.Order(StringComparer.Ordinal).ToList();
        foreach (string file in files)
        {
            try
            {
                if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    ReloadImage(file[..^4], file);
                else if (file.EndsWith(SpriteAtlas.DataExtension, StringComparison.OrdinalIgnoreCase))
                    ReloadImage(file[..^SpriteAtlas.DataExtension.Length], file);
                else if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                    ReloadJson(file[..^5], file);
                else
                    continue;
            }
            catch (Exception e)
            {
                // A reload must never end the game: whatever went wrong is shown like a bad file.
                Bad(file, $"{file}: {e.GetType().Name}: {e.Message}");
            }
            AppliedChanges++;
        }
        _overlay.Show(_world, _errors.Values);
    }

    private void Good(string file) => _errors.Remove(file);

    private void Bad(string file, string line)
    {
        line = line.ReplaceLineEndings(" ");
        if (_errors.TryGetValue(file, out string? was) && was == line)
            return;
        _errors[file] = line;
        GameLog.Error($"Live edit: {line}");
    }

    // ---- images ------------------------------------------------------------------------------------------------

    private void ReloadImage(string path, string file)
    {
        Texture? old = _world.Services.Assets.CachedTexture(path);
        if (old is null)
        {
            Good(file);
            return;
        }
        Texture fresh;
        try
        {
            fresh = Texture.Load(_world.Services.Assets.FileFor(path, ".png"));
        }
        catch (InvalidDataException e)
        {
            Bad(file, $"{file}: {e.Message} The old picture stays.");
            return;
        }
        if (fresh.Width == old.Width && fresh.Height == old.Height && fresh.Format == old.Format && !file.EndsWith(SpriteAtlas.DataExtension, StringComparison.OrdinalIgnoreCase))
        {
            Buffer.BlockCopy(fresh.Pixels, 0, old.Pixels, 0, old.Pixels.Length);
            old.Apply();
            Good(file);
            return;
        }
        fresh.Name = path;
        _world.Services.Assets.ReplaceTexture(path, fresh);
        _world.Services.Assets.ForgetTemplatesUsing(old);
        // Destroyed first, so an atlas over it is read again with the new picture when its sprites are looked up.
        old.IsDestroyed = true;
        string? problem = null;
        _world.VisitNodes(node => problem ??= SwapSprites(_world.Services.Assets, node, old, fresh, path));
        if (problem is not null)
            Bad(file, $"{file}: {problem}");
        else
            Good(file);
    }

    /// <summary>Puts a sprite over <paramref name="fresh"/> in every sprite field of the node that shows <paramref name="old"/>.</summary>
    private static string? SwapSprites(AssetStore assets, Node node, Texture old, Texture fresh, string path)
    {
        string? problem = null;
        foreach (Component c in node.Components)
        {
            foreach (PropertyInfo p in c.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.PropertyType != typeof(Sprite) || p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true })
                    continue;
                if (p.GetValue(c) is not Sprite s || !ReferenceEquals(s.Texture, old))
                    continue;
                try
                {
                    p.SetValue(c, Remap(assets, s, old, fresh, path));
                }
                catch (Exception e) when (e is InvalidDataException or ArgumentException or KeyNotFoundException)
                {
                    problem ??= $"node '{node.Path}' cannot show the new picture: {e.Message}";
                }
            }
        }
        return problem;
    }

    private static Sprite Remap(AssetStore assets, Sprite s, Texture old, Texture fresh, string path)
    {
        if (assets.Exists(path, SpriteAtlas.DataExtension))
            return SpriteAtlas.Load(assets, path).GetSprite(s.Name);
        if (s.Rect.X == 0 && s.Rect.Y == 0 && s.Rect.Width == old.Width && s.Rect.Height == old.Height)
            return Sprite.Whole(fresh, s.Pivot, s.PixelsPerUnit);
        return new Sprite(fresh, s.Rect, s.Pivot, s.PixelsPerUnit);
    }

    // ---- scenes and templates --------------------------------------------------------------------------------

    private void ReloadJson(string path, string file)
    {
        bool isScene = _world.ScenePath == path;
        List<Node> copies = isScene ? [] : CopiesOf(path);
        if (!isScene && copies.Count == 0 && !_world.Services.Assets.IsTemplateCached(path) && !_errors.ContainsKey(file))
            return;
        string text;
        try
        {
            text = _world.Services.Assets.ReadTemplateText(path);
        }
        catch (TemplateException e)
        {
            Bad(file, $"{file}: {e.Problem}");
            return;
        }
        try
        {
            if (isScene)
            {
                int number = _world.Services.Assets.Use.NextNumber();
                List<NodeRecipe> roots;
                using (ResourceUse.PrepareFor(number))
                    roots = _world.Services.Assets.ReadScene(path, text);
                _world.SwitchScene(path, roots, number);
                Trace.Event("-", "LiveReload", "Scene", path);
            }
            else
            {
                AssetStore assets = _world.Services.Assets;
                var fresh = new Template(path, TemplateBuilder.ReadTemplate(path, text, assets.Loader, assets.Variables));
                assets.ReplaceTemplate(fresh);
                foreach (Node copy in copies)
                    Rebuild(copy, fresh);
                Trace.Event("-", "LiveReload", "Template", path);
            }
            Good(file);
        }
        catch (TemplateException e)
        {
            Bad(file, Describe(file, text, e));
        }
    }

    /// <summary>The root nodes of copies of the template at <paramref name="path"/>: built from it, under a node that was not.</summary>
    private List<Node> CopiesOf(string path)
    {
        var roots = new List<Node>();
        _world.VisitNodes(n =>
        {
            if (!n.IsDestroyed && n.SourceFile == path && n.Placement.Parent?.Node.SourceFile != path)
                roots.Add(n);
        });
        return roots;
    }

    private void Rebuild(Node copy, Template fresh)
    {
        if (copy.IsDestroyed)
            return;
        void DestroyCopy() => _world.DestroyNow(copy);
        foreach (Component c in copy.Components)
        {
            if (c is ITemplateRebuild own && !c.IsDestroyed)
            {
                own.RebuildFromTemplate(fresh, DestroyCopy);
                return;
            }
        }
        Placement? parent = copy.Placement.Parent;
        int index = copy.Placement.SiblingIndex;
        bool keep = copy.KeepAcrossLoads;
        DestroyCopy();
        Node made = fresh.Instantiate(parent);
        made.KeepAcrossLoads = keep;
        made.Placement.SiblingIndex = index;
    }

    /// <summary>The banner's line for a bad file: the file, the line (from the JSON reader, or where the node is named), and the problem.</summary>
    internal static string Describe(string file, string text, TemplateException e)
    {
        int? line = null;
        Match m = JsonLine().Match(e.Problem);
        if (m.Success)
            line = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        else if (e.NodePath is { } nodePath)
            line = LineNaming(text, nodePath[(nodePath.LastIndexOf('/') + 1)..]);
        string where = line is { } l ? $"{file}, line {l}" : file;
        if (e.NodePath is { } node)
            where += $", node '{node}'";
        return $"{where}: {e.Problem}";
    }

    private static int? LineNaming(string text, string name)
    {
        Match m = Regex.Match(text, "\"name\"\\s*:\\s*\"" + Regex.Escape(name) + "\"");
        return m.Success ? 1 + text.AsSpan(0, m.Index).Count('\n') : null;
    }

    [GeneratedRegex(@"\(line (\d+)")]
    private static partial Regex JsonLine();

    /// <summary>Stops watching and removes the banner. Changes not applied yet are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _watcher.Dispose();
        _timer.Dispose();
        _overlay.Hide(_world);
    }
}
