/*
 * Checks that a Spinner's rotation equals the product of all its frame turns, whether it is read
 * each frame or just at the end, and with or without a collider below it. The local Frame function
 * steps the engine once and applies the same turn to an expected value, while the test changes
 * rate, axis, time scale and time source between runs of frames.
 */
using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Tests.Content;

public sealed class SpinnerTests : GameFixture
{
    [Theory]
    [InlineData(false, false)] // read only at the end
    [InlineData(true, false)]  // read every frame, as a drawn one is
    [InlineData(false, true)]  // a collider below it: told of every turn at once
    public void A_spinner_holds_every_turn_of_every_frame_through_changes_of_rate_axis_and_time(bool readEachFrame, bool colliderBelow)
    {
        Spinner spinner;
        Transform t;
        using (engine.Lifecycle.Batch())
        {
            var go = new GameObject("spun");
            go.transform.localRotation = Rotation.Euler(10f, 20f, 30f);
            if (colliderBelow) new GameObject("part", go.transform).AddComponent<BoxCollider>();
            spinner = go.AddComponent(new Spinner { axis = Vector3.UnitY, degreesPerSecond = 90f });
            t = go.transform;
        }
        var expected = t.localRotation;

        void Frame(float timeScale)
        {
            engine.Time.timeScale = timeScale;
            Frames(1);
            float dt = spinner.unscaled ? engine.Time.unscaledDeltaTime : engine.Time.deltaTime;
            // The turn is applied on the right, so about the object's own axis. At 90 degrees a
            // second and full speed it is 1.5 degrees a frame.
            if (dt != 0f && spinner.degreesPerSecond != 0f)
                expected = Quaternion.Normalize(expected * Quaternion.CreateFromAxisAngle(spinner.axis, spinner.degreesPerSecond * dt * Mathf.Deg2Rad));
            if (readEachFrame) Assert.Equal(expected, t.localRotation);
        }

        for (int f = 0; f < 10; f++) Frame(1f);
        spinner.degreesPerSecond = 400f;
        for (int f = 0; f < 5; f++) Frame(0.5f);
        spinner.axis = Vector3.UnitX;
        for (int f = 0; f < 5; f++) Frame(1f);
        Frame(0f);
        // From here unscaled time drives the turn, so the next three frames turn it although the
        // time scale is 0.
        spinner.unscaled = true;
        for (int f = 0; f < 3; f++) Frame(0f);
        t.localRotation = Rotation.Euler(0f, 45f, 0f); // set by hand: the turns go on from there
        expected = t.localRotation;
        for (int f = 0; f < 4; f++) Frame(1f);

        Assert.Equal(expected, t.localRotation);
        // The object has no parent, so its world rotation must be the local one.
        Assert.Equal(expected, Quaternion.Normalize(t.rotation));
    }
}
