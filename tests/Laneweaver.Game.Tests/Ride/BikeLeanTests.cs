/*
 * Drives BikeLean on a model under a bike whose body velocity is set by hand each frame, and
 * compares the roll with the same clamp and easing recomputed beside it.
 */
using System.Numerics;
using Laneweaver.Game.Scenes;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Tests.Ride;

public sealed class BikeLeanTests : GameFixture
{
    [Fact]
    public void The_model_rolls_after_the_sideways_speed_as_it_changes_settles_and_comes_back()
    {
        Rigidbody body;
        Transform model;
        using (engine.Lifecycle.Batch())
        {
            var bike = new GameObject("bike");
            body = bike.AddComponent(new Rigidbody { useGravity = false });
            model = new GameObject("model", bike.transform).transform;
            model.gameObject.AddComponent(new BikeLean { body = body });
        }
        float roll = 0f;
        // The 400-frame runs let the roll settle; the short ones catch it mid-ease.
        foreach (var (vx, frames) in new[] { (2f, 3), (2f, 400), (-5f, 3), (0f, 400), (2f, 2) })
            for (int i = 0; i < frames; i++)
            {
                body.velocity = new Vector3(vx, 0f, 0f);
                Frames(1);
                // A speed of 2 aims at -4.4 degrees and -5 at 11, both inside the 28 degree limit.
                float target = Math.Clamp(-vx * 2.2f, -28f, 28f);
                roll += (target - roll) * MathF.Min(1f, Dt * 8f);
                Assert.Equal(Quaternion.Normalize(Rotation.Euler(0f, 0f, roll)), model.localRotation);
            }
    }
}
