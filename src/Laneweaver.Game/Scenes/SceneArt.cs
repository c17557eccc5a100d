using System.Numerics;
using Laneweaver.Game.Localisation;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>Pieces the menu scenes share: the main camera, gradients, the logo, localised labels.</summary>
internal static class SceneArt
{
    static readonly Lazy<Texture2D> logo = new(PaintLogo);

    /// <summary>An orthographic main camera tagged "MainCamera" that clears to <paramref name="background"/>.</summary>
    public static Camera MainCamera(Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = background;
        cam.Lit = false;
        go.transform.position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    /// <summary>A picture fading from <paramref name="top"/> to <paramref name="bottom"/>, to be stretched over a panel.</summary>
    public static Texture2D VerticalGradient(string name, Color top, Color bottom, int height = 256)
    {
        var tex = new Texture2D(4, height) { name = name, Repeat = false };
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            // Smoothstep keeps the ends flat, so the panel edges do not show a band.
            var c = Color.Lerp(top, bottom, t * t * (3f - 2f * t));
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The game's badge: a warm disc with a road running into the distance, its centre line dashed,
    /// and a white rim. Drawn once (on whichever thread asks first), shared by every scene.
    /// </summary>
    public static Texture2D Logo() => logo.Value;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static Texture2D PaintLogo()
    {
        const int n = 256;
        var tex = new Texture2D(n, n) { name = "logo", Repeat = false };
        var rimColor = Color.white;
        var discTop = Color.Hex(0xFFB347);
        var discBottom = Color.Hex(0xFF5E3A);
        var road = Color.Hex(0x2F3542);
        var shoulder = Color.Hex(0xF1F2F6);
        var dash = Color.Hex(0xFFD32A);
        float c = (n - 1) * 0.5f, radius = n * 0.48f, rim = n * 0.035f;
        for (int y = 0; y < n; y++)
        {
            float v = y / (float)(n - 1); // 0 top, 1 bottom
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f); // soft edge
                if (alpha <= 0f) { tex.SetPixel(x, y, Color.clear); continue; }
                Color col;
                if (d > radius - rim) col = rimColor;
                else
                {
                    col = Color.Lerp(discTop, discBottom, v);
                    // The road widens towards the viewer from a vanishing point above the centre.
                    float depth = (v - 0.22f) / 0.78f;
                    if (depth > 0f)
                    {
                        float half = n * (0.02f + 0.3f * depth);
                        float ax = MathF.Abs(dx);
                        if (ax < half)
                        {
                            col = ax > half * 0.9f ? shoulder : road;
                            float dashHalf = n * (0.004f + 0.02f * depth);
                            // Dashes get longer as they come closer: equal steps in 1/depth.
                            bool onDash = ((int)MathF.Floor(3.2f / (depth + 0.08f))) % 2 == 0;
                            if (ax < dashHalf && onDash) col = dash;
                        }
                    }
                }
                tex.SetPixel(x, y, col.WithAlpha(alpha));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A text label whose text comes from the language table under <paramref name="key"/>.</summary>
    public static Text LocalizedLabel(Transform parent, string name, string key, float fontSize, Vector2 pos, Vector2 size, Color color,
        Anchor anchor = Anchor.Center, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = UiBuilder.Label(parent, name, "", fontSize, pos, size, color, align, anchor);
        Localize(label, key);
        return label;
    }

    /// <summary>Puts an existing label on the language table.</summary>
    public static LocalizationText Localize(Text label, string key) =>
        label.gameObject.AddComponent(new LocalizationText { key = key });
}
