using System.Numerics;
using Laneweaver.Game.Tests.Hud;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Tests.Menus;

/// <summary>The "ClassicMenu" scene on a fresh store, driven by taps on its 3D buttons through "UICamera".</summary>
public abstract class ClassicMenuFixture : GameFixture
{
    protected readonly RecordingAudio audio = new();
    protected readonly List<string> openedUrls = new();
    protected Camera ui = null!;

    protected ClassicMenuFixture()
    {
        engine.Audio.Backend = audio;
        engine.Application.UrlOpener = openedUrls.Add;
    }

    /// <summary>Stores <paramref name="totalCoins"/> (and any other keys), then opens the scene and runs its first frame.</summary>
    protected void Open(int totalCoins = 0, params (string key, int value)[] keys)
    {
        PlayerPrefs.SetInt("TotalCoins", totalCoins);
        foreach (var (key, value) in keys) PlayerPrefs.SetInt(key, value);
        Install();
        GameSetup.StartScene("ClassicMenu");
        Frames(1);
        ui = Obj("UICamera").GetRequired<Camera>();
    }

    /// <summary>The screen point of an active 3D button's collider centre, as seen through the interface camera.</summary>
    protected Vector2 At(string button)
    {
        var go = GameObject.Find(button) ?? throw new Xunit.Sdk.XunitException($"no active object '{button}'");
        var collider = go.GetComponent<Collider>() ?? throw new Xunit.Sdk.XunitException($"'{button}' has no collider");
        var p = ui.WorldToScreenPoint(collider.WorldBounds.center);
        return new Vector2(p.X, p.Y);
    }

    protected void Down(Vector2 at) { engine.Input.SetPointer(at, true); Frames(1); }
    protected void Up(Vector2 at) { engine.Input.SetPointer(at, false); Frames(1); }

    /// <summary>Presses and releases over a button, which must be the first thing the interface camera's ray meets there.</summary>
    protected void Tap(string button)
    {
        var at = At(button);
        Assert.True(engine.Physics.RaycastFromCamera(ui, at, out var hit, float.PositiveInfinity), $"nothing under '{button}'");
        Assert.Equal(button, hit.collider.gameObject.name);
        Down(at);
        Up(at);
    }

    protected bool Shown(string name) => Obj(name).activeInHierarchy;

    protected string TextOf(string label) => Obj(label).GetRequired<TextLabel>().text;

    protected static int Stored(string key) => PlayerPrefs.GetInt(key, 0);

    protected Texture2D? FaceOf(string button) => Obj(button).GetRequired<MeshRenderer>().material.mainTexture;
}
