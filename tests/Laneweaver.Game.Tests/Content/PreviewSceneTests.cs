/*
 * Checks that the preview scene resolves with the Dev option on and not with it off, then runs it
 * and turns its pages. The Dev = false case gets an engine of its own, so the fixture's engine is
 * made current again before the game is installed on it. After that, frames, labels, the sky and
 * fog settings and the exception count are read from the fixture's engine.
 */
using Laneweaver.Game.Content;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.Content;

public class PreviewSceneTests : GameFixture
{
    [Fact]
    public void The_preview_is_a_development_scene_that_shows_the_kit_page_by_page()
    {
        var plain = new Engine();
        GameSetup.Install(plain, new GameOptions { Dev = false });
        Assert.Null(plain.Scenes.Resolve(PreviewScene.Name));
        engine.MakeCurrent();
        Install(new GameOptions { Dev = true });
        Assert.NotNull(engine.Scenes.Resolve(PreviewScene.Name));

        GameSetup.StartScene(PreviewScene.Name);
        Frames(3);
        Assert.Equal(PreviewScene.BuildIndex, engine.Scenes.GetActiveScene().buildIndex);
        var cam = Camera.main;
        Assert.NotNull(cam);
        var control = cam!.GetComponent<PreviewCamera>()!;
        Assert.Equal(9, control.pages.Count);

        // every model is labelled: the bikes' page names all nine
        var labels = engine.Render.Renderers.OfType<TextLabel>().Select(l => l.text).ToList();
        foreach (var d in Bikes.Showroom) Assert.Contains(labels, t => t.EndsWith(d.Name, StringComparison.Ordinal));
        foreach (var t in TrafficCatalog.All) Assert.Contains(t.Name, labels);
        foreach (var (name, _) in Effects.All) Assert.Contains(name, labels);

        // the first page's turntables are in view; the right arrow moves on and puts on the page's look
        Assert.True(engine.Render.Renderers.OfType<MeshRenderer>().Count(r => r.isVisible || engine.Render.IsSeenByAnyCamera(r)) > 20);
        for (int page = 1; page <= 6; page++)
        {
            // One frame down and one frame up makes a fresh press on each pass; six passes lead
            // from page 0 to page 6.
            engine.Input.SetKey(KeyCode.RightArrow, true);
            Frames(1);
            engine.Input.SetKey(KeyCode.RightArrow, false);
            Frames(1);
        }
        Assert.Equal(6, control.current);
        Assert.Equal(EnvironmentLook.Snow.Sky, engine.Render.SkyColor);
        Assert.Equal(EnvironmentLook.Snow.FogEnd, engine.Render.FogEnd);
        // Two more seconds' worth of frames let late callback errors reach the exception count.
        Frames(120);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
