using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Hud;
using Laneweaver.Game.Ride;
using Laneweaver.Game.World;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests.World;

/// <summary>
/// A small road scene: a 2:1 screen, one physics step per frame, a seeded random source, and builders
/// for the rider (the real bike on a rigid body, riding straight), a chase camera tagged "MainCamera",
/// road segments and traffic templates.
/// </summary>
public abstract class WorldFixture : GameFixture
{
    protected static readonly Mesh BoxMesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("box");

    protected WorldFixture()
    {
        engine.Screen.Resize(1600, 800);
        engine.Time.fixedDeltaTime = Dt;
        Rng.InitState(20240601);
    }

    /// <summary>One physics step per frame, so per-step counts can be read after each frame.</summary>
    protected void Steps(int n) => Frames(n);

    /// <summary>The main camera; with orthographic size 5 on the 2:1 screen the road reaches 300 and traffic 400 each way.</summary>
    protected Camera MainCamera(Transform? follow = null, float orthographicSize = 5f)
    {
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("Main Camera", follow) { tag = "MainCamera" };
            go.transform.localPosition = new Vector3(0f, 3f, -8f);
            return go.AddComponent(new Camera { orthographicSize = orthographicSize, farClipPlane = 600f });
        }
    }

    /// <summary>The bike at <paramref name="z"/>, riding straight ahead at 10 × 3 = 30 units a second.</summary>
    protected playerBIKEControl Rider(float z = 0f, float x = 0f)
    {
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("Bike") { tag = "Player" };
            go.transform.position = new Vector3(x, 0f, z);
            go.AddComponent(new Rigidbody { useGravity = false });
            go.AddComponent(new BoxCollider { size = new Vector3(0.8f, 1.4f, 2f), center = new Vector3(0f, 0.7f, 0f) });
            return go.AddComponent(new playerBIKEControl { carSpeed = 10f, turnSpeed = 3f, limits = new() { -13f, 13f } });
        }
    }

    /// <summary>A road segment template whose "floor" child is <paramref name="length"/> long.</summary>
    protected static Prefab Segment(float length, bool withFloor = true) => new("segment" + length, () =>
    {
        var go = new GameObject("segment");
        var floor = new GameObject(withFloor ? "floor" : "deck", go.transform);
        floor.transform.localScale = new Vector3(26f, 0.2f, length);
        return go;
    });

    /// <summary>A car template: tagged "trafficCar", a box body that cameras see, one wheel.</summary>
    protected static Prefab Car(float speed = 10f, string tag = "trafficCar", Action<GameObject>? extra = null) => new("car", () =>
    {
        var go = new GameObject("car") { tag = tag };
        go.AddComponent(new BoxCollider { size = new Vector3(2f, 1.5f, 4.5f), center = new Vector3(0f, 0.75f, 0f) });
        go.AddComponent(new MeshRenderer(BoxMesh, Materials.VertexLit));
        var wheel = new GameObject("wheel", go.transform);
        go.AddComponent(new trafficCar { speed = speed, wheelTurnSpeed = 90f, wheelObjs = new() { wheel.transform } });
        extra?.Invoke(go);
        return go;
    });

    /// <summary>A plain object template for spawner tests.</summary>
    protected static Prefab Marker(string name = "marker") => new(name, () => new GameObject(name));

    /// <summary>The touch panel's award message, hidden, published as the live panel.</summary>
    protected UIControl AwardPanel()
    {
        using (engine.Lifecycle.Batch())
        {
            var message = new GameObject("messageParent");
            var label = message.AddComponent(new TextLabel());
            message.SetActive(false);
            var panel = new GameObject("UIControl").AddComponent(new UIControl { messageParent = message, coinMessageText = label });
            UIControl.Static = panel;
            return panel;
        }
    }

    protected static float Z(GameObject go) => go.transform.position.Z;
}
