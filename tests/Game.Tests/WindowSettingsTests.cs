namespace Game.Tests;

public class WindowSettingsTests
{
    // Whether the window may open before the settings are parsed: only where the text cannot ask for multisampling.
    [Theory]
    [InlineData("{ \"gameName\": \"g\" }", false, false)]
    [InlineData("{ \"multisample\": true }", true, true)]
    [InlineData("{ \"multisample\": false }", true, false)]
    [InlineData("{ \"\\u006dultisample\": true }", true, true)]   // an escape could spell the name: parsed
    [InlineData(null, true, true)]                                 // unreadable: the set-up reports it
    public void MultisampleIsReadAheadOnlyWhereTheTextCannotAskForIt(string? text, bool waits, bool expected)
    {
        bool asked = false;
        bool? result = WindowSettings.MultisampleBeforeOpen(text, () =>
        {
            asked = true;
            return text?.Contains("true") ?? true;
        });
        Assert.Equal(waits, asked);
        Assert.Equal(expected, result);
    }

    [Fact]
    public void ASetUpThatFailedStopsTheOpen() =>
        Assert.Null(WindowSettings.MultisampleBeforeOpen("{ \"multisample\": true }", () => null));
}
