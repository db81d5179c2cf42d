/*
 * Writes damaged versions of settings.json into a temporary folder that Assets.Root points to,
 * then calls GameSettings.Load on each. Mutated files go through LoadOrRefuse, which accepts
 * either a loaded result or a refusal with the right message. The hand-made broken files and bad
 * scene paths must be refused, so those tests call Load directly. Each case overwrites the same
 * file, so the cases must run one after another.
 */
using System.Text;
using CsCheck;
using Engine.Hosting;
using Engine.Resources;
using Engine.Tests.Reliability;

namespace RiruvEzurud.Tests.Reliability;

/// <summary>
/// The settings file against corruption: mutations of the real settings.json, deep nesting and broken escapes. Each
/// file either loads with every entry a non-empty text, or is refused with an <see cref="InvalidDataException"/> that
/// names the file; the developer key never appears in a message.
/// </summary>
public sealed class SettingsFuzzTests : IDisposable
{
    /// <summary>
    /// The undamaged file, read once from the test output folder; mutations and path replacements
    /// start from these bytes.
    /// </summary>
    private static readonly byte[] Sample = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "resources/settings.json"));

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "settings-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host = new();

    public SettingsFuzzTests()
    {
        Directory.CreateDirectory(_folder);
        // Field initializers run before this body, so the host already exists when the root is
        // switched to the temporary folder.
        Assets.Root = _folder;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Read from the undamaged sample, so it stays available when the file under test no longer
    /// parses.
    /// </summary>
    private static string DeveloperKey => System.Text.Json.JsonDocument.Parse(Sample).RootElement.GetProperty("attribution").GetProperty("developerKey").GetString()!;

    /// <summary>
    /// Returns the settings, or null after checking the refusal's message. Exceptions of other
    /// types are not caught and fail the calling test.
    /// </summary>
    private GameSettings? LoadOrRefuse(byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(_folder, "settings.json"), bytes);
        try
        {
            return GameSettings.Load();
        }
        catch (InvalidDataException e)
        {
            // The message gives the resource name, not the temporary path the bytes were written
            // to.
            Assert.StartsWith("resources/settings.json", e.Message);
            Assert.False(e.Message.Contains(DeveloperKey), $"The developer key appears in: {e.Message}");
            return null;
        }
    }

    [Fact]
    public void MutatedSettingsLoadCompleteOrAreRefusedNamingTheFile()
    {
        // Without this baseline, a loader that refused everything would pass the mutation check
        // below.
        Assert.NotNull(LoadOrRefuse(Sample));
        Mutations.Of(Sample).Sample(bytes =>
        {
            if (LoadOrRefuse(bytes) is { } settings)
            {
                Assert.All(new[] { settings.GameName, settings.Version, settings.FirstScene, settings.DeveloperKey, settings.AppId, settings.ReceiverNode },
                    v => Assert.False(string.IsNullOrWhiteSpace(v)));
            }
        }, iter: 2_000, threads: 1, seed: "0N0XIzNsQ0O2");
    }

    /// <summary>
    /// The nested case is balanced: one outer brace and 100,000 inner ones match the 100,001
    /// closing braces, so depth is what it tests. The surrogates are written as JSON escapes with a
    /// doubled backslash; a real lone surrogate in the C# string would be replaced when encoded to
    /// UTF-8.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "objects 100,000 deep", "{\"gameName\":" + string.Concat(Enumerable.Repeat("{\"a\":", 100_000)) + "1" + new string('}', 100_001) },
        { "a lone surrogate in the name", "{\"gameName\":\"\\ud800\",\"version\":\"1\",\"firstScene\":\"s\",\"attribution\":{\"developerKey\":\"k\",\"appId\":\"a\",\"receiverNode\":\"r\"}}" },
        { "a lone surrogate in the key", "{\"gameName\":\"g\",\"version\":\"1\",\"firstScene\":\"s\",\"attribution\":{\"developerKey\":\"k\\udc00\",\"appId\":\"a\",\"receiverNode\":\"r\"}}" },
        { "not UTF-8 at all", "\u00ff\u00fe\u0000{" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BrokenSettingsAreRefusedNamingTheFile(string what, string text)
    {
        File.WriteAllBytes(Path.Combine(_folder, "settings.json"), Encoding.UTF8.GetBytes(text));
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load());
        Assert.True(e.Message.StartsWith("resources/settings.json", StringComparison.Ordinal), $"{what}: {e.Message}");
        // Has force for the entry with the broken key: its raw text must not be quoted in the
        // error.
        Assert.DoesNotContain("k\\udc00", e.Message);
    }

    /// <summary>
    /// The last two paths do not climb out of the folder, yet a backslash or a "." segment must be
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("scenes/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("scenes\\launch")]
    [InlineData("scenes/./launch")]
    public void AFirstSceneOutsideTheResourcesFolderIsRefusedNamingTheKey(string firstScene)
    {
        // Serialize adds the quotes and escapes the backslash, so the file stays valid JSON and
        // only the path is at fault. The sample must contain "scenes/launch" in exactly this form;
        // otherwise nothing is replaced and the expected refusal does not come.
        string text = Encoding.UTF8.GetString(Sample).Replace("\"scenes/launch\"", System.Text.Json.JsonSerializer.Serialize(firstScene));
        File.WriteAllBytes(Path.Combine(_folder, "settings.json"), Encoding.UTF8.GetBytes(text));
        var e = Assert.Throws<InvalidDataException>(() => GameSettings.Load());
        Assert.StartsWith("resources/settings.json: \"firstScene\" is not a usable resource path", e.Message);
        Assert.Contains(firstScene, e.Message);
    }
}
