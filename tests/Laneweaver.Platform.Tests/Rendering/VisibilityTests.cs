using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Rendering;

public sealed class VisibilityTests : EngineFixture
{
    /// <summary>
    /// Counts first and runs Then afterwards, so the count is already right if the callback changes
    /// the scene.
    /// </summary>
    sealed class LeftView : Behaviour
    {
        public int Count;
        public Action? Then;
        protected internal override void OnBecameInvisible() { Count++; Then?.Invoke(); }
    }

    /// <summary>
    /// Only the bounds matter to these tests, and two opposite corners are enough to span them. The
    /// default of 0.5 gives a cube one unit wide.
    /// </summary>
    static Mesh Cube(float half = 0.5f)
    {
        var m = new Mesh { vertices = new[] { new Vector3(-half), new Vector3(half) } };
        m.Apply();
        return m;
    }

    // A camera at the origin looking along +z.
    Camera Eye(string name = "eye") => new GameObject(name).AddComponent<Camera>();

    GameObject Box(Vector3 at)
    {
        var go = new GameObject("box");
        go.transform.position = at;
        go.AddComponent(new MeshRenderer(Cube(), new Material()));
        return go;
    }

    [Fact]
    public void Leaving_every_view_is_told_once_and_again_only_after_coming_back()
    {
        Eye();
        var back = Eye("back");
        back.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // looks along -z
        var box = Box(new Vector3(0, 0, 10));
        var seen = box.AddComponent<LeftView>();
        var r = box.GetComponent<MeshRenderer>()!;
        Frames(2);
        Assert.True(r.isVisible);

        // Out of the front camera but in the back one: still seen.
        box.transform.position = new Vector3(0, 0, -10);
        Frames(2);
        Assert.True(r.isVisible);
        Assert.Equal(0, seen.Count);

        // The back camera was the only one that still saw the box. Three frames run, yet the count
        // must be 1: staying out of view sends nothing more.
        back.enabled = false;
        Frames(3);
        Assert.False(r.isVisible);
        Assert.Equal(1, seen.Count);

        // One frame in view is needed to arm the notice again; without it the next move would go
        // from unseen to unseen and the count would stay at 1.
        box.transform.position = new Vector3(0, 0, 10);
        Frames(1);
        box.transform.position = new Vector3(50, 0, 10); // beside the view
        Frames(2);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_listener_added_or_enabled_later_is_watched_from_then_on()
    {
        Eye();
        var added = Box(new Vector3(-1, 0, 10));
        var enabledLater = Box(new Vector3(1, 0, 10));
        var waiting = enabledLater.AddComponent<LeftView>();
        // The object is already in view while its listener is off, so enabling the listener later
        // must start the watch without a new entry into view.
        waiting.enabled = false;
        Frames(3);

        var late = added.AddComponent<LeftView>();
        waiting.enabled = true;
        Frames(2);
        // A negative z puts both boxes behind the only camera, so each listener is due exactly one
        // notice.
        added.transform.position = new Vector3(-1, 0, -10);
        enabledLater.transform.position = new Vector3(1, 0, -10);
        Frames(2);
        Assert.Equal(1, late.Count);
        Assert.Equal(1, waiting.Count);

        // A renderer added to a watched object counts too: the object is seen while any renderer is.
        added.transform.position = new Vector3(0, 0, 10);
        Frames(1);
        var mr = added.AddComponent(new MeshRenderer(Cube(), new Material()));
        Frames(1);
        Assert.True(mr.isVisible);
        // With one of the two renderers gone, the watch must carry on with the one that remains,
        // mr.
        Destroy(added.GetComponent<MeshRenderer>()!);
        added.transform.position = new Vector3(0, 0, -10);
        Frames(2);
        Assert.False(mr.isVisible);
        Assert.Equal(2, late.Count);
    }

    static void Destroy(Component c) => GameObject.Destroy(c);

    [Fact]
    public void Each_listener_is_judged_by_its_own_renderer_as_others_leave_and_join_the_watch()
    {
        Eye();
        var boxes = Enumerable.Range(0, 5).Select(i => Box(new Vector3(i - 2, 0, 10))).ToArray();
        var views = boxes.Select(b => b.AddComponent<LeftView>()).ToArray();
        Frames(2);
        void Expect(params bool[] visible)
        {
            for (int i = 0; i < boxes.Length; i++)
                Assert.True(visible[i] == boxes[i].GetComponent<MeshRenderer>()!.isVisible, $"box {i}");
        }

        // The first two stop listening (their renderers are no longer kept up to date), the third
        // and the last leave the view: the rest are told by their own boxes.
        views[0].enabled = false;
        views[1].enabled = false;
        boxes[2].transform.position = new Vector3(0, 0, -10);
        boxes[4].transform.position = new Vector3(2, 0, -10);
        Frames(1);
        Assert.Equal(new[] { 0, 0, 1, 0, 1 }, views.Select(v => v.Count));
        Expect(true, true, false, true, false);

        // A listener told stops another and brings one back (behind the rest); moves come after.
        views[2].enabled = false;
        views[3].Then = () => { views[4].enabled = false; views[0].enabled = true; };
        boxes[3].transform.position = new Vector3(1, 0, -10);
        Frames(1);
        boxes[0].transform.position = new Vector3(-2, 0, -10);
        boxes[4].transform.position = new Vector3(2, 0, 10);
        Frames(2);
        Assert.Equal(new[] { 1, 0, 1, 1, 1 }, views.Select(v => v.Count));
        Expect(false, true, false, false, false);
    }


    [Fact]
    public void A_watched_renderer_is_judged_by_its_switch_and_its_mesh_as_they_change()
    {
        Eye();
        var box = Box(new Vector3(0, 0, 10));
        var seen = box.AddComponent<LeftView>();
        var r = box.GetComponent<MeshRenderer>()!;
        var cube = r.mesh;
        var aside = new Mesh { vertices = new[] { new Vector3(99, 0, 0), new Vector3(100, 1, 1) } };
        aside.Apply();
        var steps = new (string what, Action change, bool visible, int told)[]
        {
            ("as built", () => { }, true, 0),
            ("switched off", () => r.enabled = false, false, 1),
            ("switched on", () => r.enabled = true, true, 1),
            ("a mesh beside the view", () => r.mesh = aside, false, 2),
            ("its own mesh back", () => r.mesh = cube, true, 2),
            ("no mesh: a point where it stands", () => r.mesh = null, true, 2),
            ("moved out while off and back on", () => { r.enabled = false; box.transform.position = new Vector3(0, 0, -10); }, false, 3),
            ("on again behind the camera", () => r.enabled = true, false, 3),
        };
        foreach (var (what, change, visible, told) in steps)
        {
            change();
            Frames(1);
            Assert.True(visible == r.isVisible, what);
            Assert.True(told == seen.Count, $"{what}: told {seen.Count} times");
        }
    }

    [Fact]
    public void A_callback_that_turns_the_camera_is_seen_by_the_rest_of_the_same_pass()
    {
        var eye = Eye();
        // Both boxes start in view on the same line of sight, so either one becomes unseen only
        // through the changes made below.
        var first = Box(new Vector3(0, 0, 10)).AddComponent<LeftView>();
        var second = Box(new Vector3(0, 0, 20)).AddComponent<LeftView>();
        Frames(2);

        // The first leaves the view; its callback turns the camera away from the second, which is
        // then told in the same frame (tested against the turned camera, not the one before).
        first.Then = () => eye.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        first.transform.position = new Vector3(0, 0, -30);
        // A single frame, so both notices must come from the same pass; a second frame would hide
        // a delay.
        Frames(1);
        Assert.Equal(1, first.Count);
        Assert.Equal(1, second.Count);
        Assert.False(second.GetComponent<MeshRenderer>()!.isVisible);
    }

    [Fact]
    public void A_view_sees_boxes_that_reach_inside_its_volume_and_no_others()
    {
        var eye = Eye();
        eye.nearClipPlane = 1f;
        eye.farClipPlane = 50f;
        eye.fieldOfView = 60f;
        float tan = MathF.Tan(MathF.PI / 6f), aspect = eye.aspect;
        float sideX = 10.1f * tan * aspect, sideY = 10.1f * tan;
        // Perspective along +z; the side limits at 10 m ahead, for boxes that reach half a metre
        // across the side tested and little along the others.
        Vector3 cube = new(0.5f), wide = new(0.5f, 0.1f, 0.1f), tall = new(0.1f, 0.5f, 0.1f);
        (Vector3 center, Vector3 extents, bool seen)[] perspective =
        {
            (new(0, 0, 10), cube, true),
            (new(0, 0, -10), cube, false),           // behind
            (new(0, 0, 0.8f), cube, true),           // reaches past the near plane
            (new(0, 0, 0.3f), cube, false),
            (new(0, 0, 55), new(0.1f, 0.1f, 5.5f), true),   // reaches back inside the far plane
            (new(0, 0, 55), new(0.1f, 0.1f, 4.5f), false),
            (new(sideX + 0.4f, 0, 10), wide, true),
            (new(sideX + 0.6f, 0, 10), wide, false),
            (new(-sideX - 0.6f, 0, 10), wide, false),
            (new(0, sideY + 0.4f, 10), tall, true),
            (new(0, -sideY - 0.6f, 10), tall, false),
        };
        foreach (var (center, extents, seen) in perspective)
            Assert.True(seen == eye.GetView().CanSee(new Bounds(center, extents)), $"{center} ±{extents}");

        // Turned to look along +x, then orthographic: the same tests on the turned axes.
        eye.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.True(eye.GetView().CanSee(new Bounds(new Vector3(10, 0, 0), new Vector3(0.5f))));
        Assert.False(eye.GetView().CanSee(new Bounds(new Vector3(0, 0, 10), new Vector3(0.5f))));
        eye.orthographic = true;
        eye.orthographicSize = 5f;
        Assert.True(eye.GetView().CanSee(new Bounds(new Vector3(20, 5.4f, 0), new Vector3(0.5f))));
        Assert.False(eye.GetView().CanSee(new Bounds(new Vector3(20, 5.6f, 0), new Vector3(0.5f))));
        Assert.True(eye.GetView().CanSee(new Bounds(new Vector3(20, 0, -5f * aspect - 0.4f), new Vector3(0.5f))));
        Assert.False(eye.GetView().CanSee(new Bounds(new Vector3(20, 0, 5f * aspect + 0.6f), new Vector3(0.5f))));

        // A view taken after the lens narrowed, the camera turned back or moved sees as it stands then.
        var aside = new Bounds(new Vector3(sideX * 0.8f, 0, 10), new Vector3(0.1f));
        eye.orthographic = false;
        eye.transform.rotation = Quaternion.Identity;
        Assert.True(eye.GetView().CanSee(aside));
        eye.fieldOfView = 30f;
        Assert.False(eye.GetView().CanSee(aside));
        eye.fieldOfView = 60f;
        Assert.True(eye.GetView().CanSee(aside));
        eye.transform.position = new Vector3(0, 0, 20);
        Assert.False(eye.GetView().CanSee(aside));
    }

    [Fact]
    public void A_view_of_any_turn_decides_boxes_at_its_planes_as_a_test_plane_by_plane_does()
    {
        // The plane-by-plane test, each distance a dot product of the camera's own axes, for boxes
        // placed about each plane of turned, moved, perspective and orthographic views: the view's
        // answer must be the same for every one, down to those that only just touch.
        var eye = Eye();
        eye.nearClipPlane = 0.5f;
        eye.farClipPlane = 80f;
        var rng = new Random(7);
        float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
        static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        int seen = 0, unseen = 0;
        for (int view = 0; view < 24; view++)
        {
            eye.orthographic = view % 3 == 2;
            eye.orthographicSize = R(2f, 9f);
            eye.fieldOfView = R(30f, 90f);
            eye.transform.SetPositionAndRotation(new Vector3(R(-50, 50), R(-5, 5), R(-50, 50)),
                Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))));
            var v = eye.GetView();
            Vector3 at = eye.transform.position, right = eye.keptRight, up = eye.keptUp, forward = eye.keptForward;
            float tan = eye.keptTan, aspect = eye.aspect;
            for (int k = 0; k < 400; k++)
            {
                var e = new Vector3(R(0f, 2f), R(0f, 2f), R(0f, 2f));
                float z = k % 4 == 0 ? (k % 8 == 0 ? eye.nearClipPlane : eye.farClipPlane) + R(-2f, 2f) : R(-5f, 90f);
                float reach = eye.orthographic ? eye.orthographicSize : MathF.Abs(z) * tan;
                float x = (k % 3 == 0 ? reach * aspect : R(0f, reach * aspect)) * (k % 2 == 0 ? 1 : -1) + R(-2f, 2f);
                float y = (k % 3 == 1 ? reach : R(0f, reach)) * (k % 5 < 2 ? 1 : -1) + R(-2f, 2f);
                var center = at + forward * z + right * x + up * y;

                var c = center - at;
                float cz = Dot(c, forward), cx = Dot(c, right), cy = Dot(c, up);
                float rz = Dot(Vector3.Abs(forward), e), rx = Dot(Vector3.Abs(right), e), ry = Dot(Vector3.Abs(up), e);
                bool expected = !(cz + rz < eye.nearClipPlane || cz - rz > eye.farClipPlane) && (eye.orthographic
                    ? MathF.Abs(cx) - rx <= eye.orthographicSize * aspect && MathF.Abs(cy) - ry <= eye.orthographicSize
                    : cz + rz > 0f && MathF.Abs(cx) - rx <= (cz + rz) * tan * aspect && MathF.Abs(cy) - ry <= (cz + rz) * tan);
                Assert.True(expected == v.CanSee(center, e), $"view {view}, box {k}: {center} ±{e}");
                if (expected) seen++; else unseen++;
            }
        }
        // Both answers came up often: the boxes lay about the planes, not all inside or all out.
        Assert.True(seen > 2000 && unseen > 2000, $"{seen} seen, {unseen} not");
    }

    [Fact]
    public void World_bounds_follow_every_change_of_the_placement_the_parent_and_the_mesh()
    {
        var parent = new GameObject("parent");
        var box = Box(Vector3.Zero);
        box.transform.SetParent(parent.transform);
        var r = box.GetComponent<MeshRenderer>()!;
        Bounds Fresh() => r.mesh == null
            ? new Bounds(box.transform.position, default)
            : r.mesh.bounds.Transformed(box.transform.localToWorldMatrix);
        var changes = new Action[]
        {
            () => parent.transform.position = new Vector3(3, 0, 7),
            () => parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f),
            () => parent.transform.localScale = new Vector3(2, 1, 3),
            () => box.transform.localPosition = new Vector3(0, 1, 0),
            // moves alone, under a turn and a scale: the box's reach is kept, its centre is not
            () => parent.transform.position = new Vector3(-4, 2, 9),
            () => box.transform.localPosition = new Vector3(0, 1, 5),
            () => box.transform.SetParent(null),
            () => box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f),
            () => box.transform.position = new Vector3(1, 1, 1),
            () => { r.mesh!.vertices = new[] { new Vector3(-2), new Vector3(1) }; r.mesh.Apply(); },
            () => r.mesh = Cube(4),
            // no mesh: a point where the object is, as it moves, and a box again with one
            () => r.mesh = null,
            () => box.transform.position = new Vector3(2, 0, 4),
            () => r.mesh = Cube(2),
        };
        foreach (var change in changes)
        {
            _ = r.WorldBounds;
            change();
            Assert.Equal(Fresh(), r.WorldBounds);
        }
    }
}
