/*
 * Checks ComposeCache in two steps: Choose picks a folder or gives a reason for none, and Prepare
 * also creates the folder and publishes its path. Environment, folder lookup and variable setter
 * are passed in as delegates, so the process's own environment stays untouched. The Choose cases
 * need no disk at all, while the Prepare cases work on real folders under a temporary path that
 * Dispose removes.
 */
namespace Engine.Backend.Tests;

/// <summary>Where the X library's compose cache is put, and when the user's own choice or the platform leaves it alone.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ComposeCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own path. Nothing is
    /// created here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "compose-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The Choose cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    // Environment as "NAME=value;NAME=value"; existing folders as paths separated by ';'.
    [Theory]
    [InlineData(false, "HOME=/home/ann", "", "/home/ann/.cache/quillmoss/x11-compose", "")]
    [InlineData(false, "HOME=/home/ann;XDG_CACHE_HOME=/var/tmp/ann-cache", "", "/var/tmp/ann-cache/quillmoss/x11-compose", "")]
    [InlineData(false, "HOME=/home/ann;XDG_CACHE_HOME=cache", "", "/home/ann/.cache/quillmoss/x11-compose", "")] // relative: ignored
    [InlineData(true, "HOME=/root", "", null, "root")]
    [InlineData(false, "HOME=/home/ann;XCOMPOSECACHE=/home/ann/xc", "", null, "XCOMPOSECACHE is set")]
    [InlineData(false, "HOME=/home/ann", "/home/ann/.compose-cache", null, "~/.compose-cache")]
    [InlineData(false, "", "", null, "no home folder")]
    [InlineData(false, "HOME=relative", "", null, "no home folder")]
    public void The_cache_goes_under_the_users_cache_folder_unless_the_X_library_would_not_use_it(bool root, string environment, string existing, string? expected, string reason)
    {
        // The limit of 2 splits at the first '=' only, so a value may contain more of them. An
        // empty string gives no entries, which leaves every variable unset.
        Dictionary<string, string> env = environment.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        HashSet<string> folders = existing.Split(';', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        string? folder = ComposeCache.Choose(n => env.GetValueOrDefault(n), root, folders.Contains, out string why);

        Assert.Equal(expected, folder);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void Prepare_makes_the_folder_readable_by_the_user_alone_and_names_it_to_the_X_library()
    {
        string folder = Path.Combine(_dir, "quillmoss", "x11-compose");
        Directory.CreateDirectory(folder);
        // The bits are rwx for the user and r-x for group and others. The folder exists
        // beforehand, so Prepare has to tighten its mode to 0700 and not merely create it.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); // left by someone as 0755: the X library would refuse it
        var set = new Dictionary<string, string>();

        string? made = ComposeCache.Prepare(n => n == "XDG_CACHE_HOME" ? _dir : null, root: false, Directory.Exists, (n, v) => set.TryAdd(n, v), out string reason);

        Assert.Equal(folder, made);
        Assert.Equal("", reason);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        // The whole dictionary is compared, so setting any further variable would fail too.
        Assert.Equal(new Dictionary<string, string> { ["XCOMPOSECACHE"] = folder }, set);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_environment_alone_and_says_where()
    {
        Directory.CreateDirectory(_dir);
        // A plain file holding the parent's name makes creating the folder fail whatever rights
        // the user has, even for root.
        File.WriteAllText(Path.Combine(_dir, "quillmoss"), "a file where the folder would go");
        bool called = false;

        string? made = ComposeCache.Prepare(n => n == "XDG_CACHE_HOME" ? _dir : null, root: false, Directory.Exists, (_, _) => called = true, out string reason);

        Assert.Null(made);
        Assert.False(called);
        Assert.Contains(Path.Combine(_dir, "quillmoss", "x11-compose"), reason);
    }
}
