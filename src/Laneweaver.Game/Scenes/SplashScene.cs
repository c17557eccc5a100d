/*
 * Builds the splash scene in code: a camera, the Constant host object, then a canvas with
 * gradient, logo and three localised labels. Build keeps no state and ends by handing the logo's
 * object to SpalshScreen, which takes over from there.
 */
using System.Numerics;
using Laneweaver.Game.Host;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Scenes;

/// <summary>"Splash", build index 14: the logo fades in over 1 s, then the main menu opens.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    static readonly Color Top = Color.Hex(0x141E30), Bottom = Color.Hex(0x243B55);

    public static void Build()
    {
        SceneArt.MainCamera(Top);
        // The labels read the language table, which needs the host's channel on a first run.
        new GameObject("Constant").AddComponent(new Constant { isTest = false });

        var canvas = UiBuilder.Canvas("Canvas");
        // Painted anew on each Build, unlike the logo texture, which SceneArt caches.
        UiBuilder.Image(canvas.transform, "SplashBackground", SceneArt.VerticalGradient("splash-gradient", Top, Bottom),
            Vector2.Zero, Vector2.Zero, Color.white, Anchor.Stretch).raycastTarget = false;
        // Starts at alpha 0, so nothing shows until the tint is raised; the shared texture itself
        // stays unchanged.
        var logo = UiBuilder.Image(canvas.transform, "logo", SceneArt.Logo(), new Vector2(0f, 90f), new Vector2(340f, 340f),
            Color.white.WithAlpha(0f), Anchor.Center);
        logo.preserveAspect = true;
        logo.raycastTarget = false;
        // Title and tagline boxes just touch: their centres are 75 apart, half of 90 plus half of
        // 60.
        var title = SceneArt.LocalizedLabel(canvas.transform, "game_title", "game_title", 64f, new Vector2(0f, -150f),
            new Vector2(660f, 90f), Color.white);
        title.fontStyle = FontStyle.Bold;
        SceneArt.LocalizedLabel(canvas.transform, "splash_tagline", "splash_tagline", 34f, new Vector2(0f, -225f),
            new Vector2(660f, 60f), new Color(1f, 1f, 1f, 0.75f));
        SceneArt.LocalizedLabel(canvas.transform, "tap_to_skip", "tap_to_skip", 28f, new Vector2(0f, 90f),
            new Vector2(660f, 50f), new Color(1f, 1f, 1f, 0.5f), Anchor.Bottom);

        // The initializer sets logo before AddComponent receives the component, so its lifecycle
        // methods find it set.
        new GameObject("SpalshScreen").AddComponent(new SpalshScreen { logo = logo.gameObject });
    }
}
