/*
 * Checks how SkeletonData is read from JSON text through Parse and from a resources file through
 * Load. Good input is compared value by value, while bad input must raise InvalidDataException
 * with a message that names both the source and the problem.
 */
using Engine.Skeleton;
using Engine.Tests.Resources;

namespace Engine.Tests.Skeleton;

public class SkeletonDataTests
{
    [Fact]
    public void ParseReadsAnimationsAsDurationsOrObjects()
    {
        SkeletonData data = SkeletonData.Parse("hero.json", """
            // a comment
            { "defaultMix": 0.25, "animations": { "idle": 1.5, "win": { "duration": 2, "frames": 8 }, "hit": { "duration": 0.5 } } }
            """);

        Assert.Equal("hero.json", data.Name);
        Assert.Equal(0.25f, data.DefaultMix);
        // A bare number is a duration with one frame, and an object without "frames" also gets
        // one. The comparison is ordered, so animations must keep the order they have in the file.
        Assert.Equal(new[] { ("idle", 1.5f, 1), ("win", 2f, 8), ("hit", 0.5f, 1) },
            data.Animations.Select(a => (a.Name, a.Duration, a.FrameCount)));
        Assert.Equal(0f, SkeletonData.Parse("x", """{ "animations": {} }""").DefaultMix);
    }

    /// <summary>
    /// Each fragment is the part of the message that tells an author what to correct. A duplicate
    /// name is an error here, not a silent last-one-wins, and cut-off JSON surfaces as
    /// InvalidDataException instead of the JSON reader's own exception.
    /// </summary>
    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{ "animations": 3 }""", "\"animations\"")]
    [InlineData("""{ "defaultMix": -1, "animations": {} }""", "\"defaultMix\"")]
    [InlineData("""{ "animations": { "idle": "long" } }""", "animation \"idle\"")]
    [InlineData("""{ "animations": { "idle": -2 } }""", "animation \"idle\"")]
    [InlineData("""{ "animations": { "idle": { "frames": 2 } } }""", "animation \"idle\" needs a \"duration\"")]
    [InlineData("""{ "animations": { "idle": { "duration": 1, "frames": 0 } } }""", "\"frames\"")]
    [InlineData("""{ "animations": { "idle": 1, "idle": 2 } }""", "appears twice")]
    [InlineData("""{ "animations": { "": 1 } }""", "must not be empty")]
    [InlineData("""{ "animations": { "idle": 1 """, "not valid JSON")]
    public void ParseRejectsBadFilesNamingTheFileAndTheProblem(string json, string fragment)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("skeletons/hero", json));
        Assert.Contains("'skeletons/hero'", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void LoadReadsAResourcesFileAndNamesAMissingOne()
    {
        using var resources = new TempResources();
        // Load is given the same extensionless name the file was written under; "skeletons/nobody"
        // is not written, so it must fail by name.
        resources.Write("skeletons/hero", """{ "animations": { "idle": 1 } }""");

        Assert.Equal(1f, SkeletonData.Load("skeletons/hero").FindAnimation("idle")!.Duration);
        var e = Assert.Throws<InvalidDataException>(() => SkeletonData.Load("skeletons/nobody"));
        Assert.Contains("skeletons/nobody", e.Message);
    }
}
