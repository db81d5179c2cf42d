using Engine.Backend.Tests;
using Engine.Hosting;
using Engine.Rendering;

namespace RiruvEzurud.Tests.Utilities;

/// <summary>Screenshots drawn by the real window's renderer; skipped (with the reason) where there is no display.</summary>
public sealed class ScreenShotWindowTests : IClassFixture<RaylibWindowFixture>
{
    private readonly RaylibWindowFixture _fixture;

    public ScreenShotWindowTests(RaylibWindowFixture fixture)
    {
        _fixture = fixture;
        Skip.IfNot(fixture.Available, fixture.SkipReason);
    }

    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void ScreenShotReadsBackWhatTheWindowsRendererDraws(float scale)
    {
        // Every call into the window's renderer happens on the window's thread, so the whole scene lives there.
        _fixture.Run(window =>
        {
            using var host = new Host(window);
            Camera camera = TwoRectScene.Build();

            Sprite shot = Utils.ScreenShot(camera, scale);

            Assert.Equal(((int)(window.ScreenWidth * scale), (int)(window.ScreenHeight * scale)), (shot.Texture.Width, shot.Texture.Height));
            Assert.Null(camera.Target);
            TwoRectScene.AssertPixels(shot.Texture);
        });
    }
}
