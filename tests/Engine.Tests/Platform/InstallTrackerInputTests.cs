/*
 * Feeds valid and invalid strings to the two InstallTracker setters, with a new Host for each row.
 * An accepted package identifier must read back unchanged from AppId, and refused input must raise
 * an ArgumentException whose message states the rule.
 */
using Engine.Hosting;
using Engine.Platform.Attribution;

namespace Engine.Tests.Platform;

/// <summary>What the install tracker accepts as a package identifier and as a developer key.</summary>
public class InstallTrackerInputTests
{
    /// <summary>
    /// One segment alone ("game") is refused, so at least one dot is needed. The row ending in a
    /// line feed matters because a regular expression closed with $ would let that through.
    /// </summary>
    [Theory]
    [InlineData("com.example.game", true)]
    [InlineData("com.Studio_2.game_x", true)]
    [InlineData("a.b", true)]
    [InlineData("game", false)]
    [InlineData("com..game", false)]
    [InlineData(".com.game", false)]
    [InlineData("com.game.", false)]
    [InlineData("com.2game", false)]
    [InlineData("com._game", false)]
    [InlineData("com.ga-me", false)]
    [InlineData("com.game\n", false)]
    [InlineData("com.gäme", false)]
    [InlineData("", false)]
    public void PackageIdentifiersAreDotSeparatedNamesStartingWithALetter(string id, bool accepted)
    {
        using var host = new Host();
        if (accepted)
        {
            InstallTracker.SetAppId(id);
            Assert.Equal(id, InstallTracker.AppId);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => InstallTracker.SetAppId(id));
            Assert.Contains("is not a package identifier", e.Message);
        }
    }

    /// <summary>
    /// The second and third refused-length rows have 21 and 23 characters. The last three have
    /// exactly 22, so only their final character can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eKs", true)]
    [InlineData("0123456789abcdefghijkl", true)]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eK", false)]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eKsX", false)]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eK_", false)]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eK\n", false)]
    [InlineData("Qv7rLm2XbN9cTw4HpZ6eKé", false)]
    public void DeveloperKeysAre22LettersAndDigits(string key, bool accepted)
    {
        using var host = new Host();
        if (accepted)
            InstallTracker.SetDeveloperKey(key);
        else
            Assert.Contains("22 letters and digits", Assert.Throws<ArgumentException>(() => InstallTracker.SetDeveloperKey(key)).Message);
    }
}
