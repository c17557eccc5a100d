using Laneweaver.Game.Scenes;

namespace Laneweaver.Game.Tests.Menus;

/// <summary>The menu's environment pictures are handed out at once and painted in behind them.</summary>
public sealed class EnvironmentPreviewTests
{
    [Fact]
    public void Each_preview_is_one_texture_that_gets_its_full_picture_and_a_new_version()
    {
        for (int env = 0; env < 4; env++)
        {
            var handed = MenuArt.EnvironmentPreview(env);
            var painted = MenuArt.PaintedPreview(env);
            Assert.Same(handed, painted);
            Assert.True(painted.Version >= 2, "painted in after the plain sky and ground");
            // The road runs down the middle of the lower half: the plain gradient has no road there.
            int s = MenuArt.PreviewSize;
            uint road = painted.Pixels[(s - 4) * s + s / 2], verge = painted.Pixels[(s - 4) * s + 2];
            Assert.NotEqual(verge, road);
        }
        Assert.NotEqual(MenuArt.PaintedPreview(0).Pixels[10 * MenuArt.PreviewSize + 10], MenuArt.PaintedPreview(1).Pixels[10 * MenuArt.PreviewSize + 10]);
    }
}
