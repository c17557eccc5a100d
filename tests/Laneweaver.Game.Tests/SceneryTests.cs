/*
 * Checks scenery components and a gauge needle by adding each to a fresh object, running frames
 * through the fixture and reading back rotations or texture offsets. The scroller expectations are
 * rate times elapsed time at 60 frames a second, so they depend on exactly how many frames ran
 * before each read.
 */
using System.Numerics;
using Laneweaver.Game.Scenery;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.Tests;

public sealed class SceneryTests : GameFixture
{
    [Fact]
    public void Rock_gets_a_heading_in_steps_of_ten_once_and_loses_the_component()
    {
        // A fixed seed makes the sixty draws repeatable, so the spread check at the end cannot
        // pass or fail by chance.
        Rng.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var rock = Add("rock", new rockRotate());
            Frames(1);
            float y = rock.transform.localEulerAngles.Y;
            // Rounding absorbs float error in the angle: 349.999 gives step 35, and the next line
            // holds the heading to 350 within two decimals.
            int step = (int)MathF.Round(y / 10f);
            Assert.Equal(step * 10f, y, 2);
            Assert.InRange(step, 0, 35);
            seen.Add(step);
            Assert.Null(rock.gameObject.GetComponent<rockRotate>());

            var turned = rock.transform.localRotation;
            // Switching the object off and on would let a component that lingered turn the rock
            // again, so the rotation must stay exactly equal.
            rock.gameObject.SetActive(false);
            rock.gameObject.SetActive(true);
            Frames(1);
            Assert.Equal(turned, rock.transform.localRotation);
            GameObject.Destroy(rock.gameObject);
        }
        Assert.True(seen.Count > 20);
    }

    [Fact]
    public void Two_slot_scroller_keeps_counting_while_its_renderer_is_off_or_its_index_is_out_of_range()
    {
        var first = new Material();
        var r = Add("water", new MeshRenderer { materials = new[] { first, new Material() } });
        var uv = r.gameObject.AddComponent(new uvscro
        {
            materialIndex = 1, uvAnimationRate = new Vector2(1, 0), uvAnimationRate2 = new Vector2(0, 2), textureName2 = "_Detail",
        });
        var second = r.materials[1];
        r.enabled = false;
        Frames(30);
        Assert.Equal(Vector2.Zero, second.GetTextureOffset("_MainTex"));
        // Thirty frames at 1 a second add 30 / 60 = 0.5 to the counter although the material still
        // reads zero.
        Assert.Equal(0.5f, uv.uvOffset.X, 3);
        r.enabled = true;
        Frames(1);
        Assert.Equal(31 / 60f, second.GetTextureOffset("_MainTex").X, 3); // jumps to the accumulated offset
        Assert.Equal(62 / 60f, second.GetTextureOffset("_Detail").Y, 3);
        Assert.Equal(Vector2.Zero, first.GetTextureOffset("_MainTex"));

        // Index 2 is one past the end of the two slots: the material keeps 31 / 60 while the
        // counter goes on to (31 + 30) / 60.
        uv.materialIndex = 2;
        Frames(30);
        Assert.Equal(31 / 60f, second.GetTextureOffset("_MainTex").X, 3);
        Assert.Equal(61 / 60f, uv.uvOffset.X, 3);
    }

    [Fact]
    public void Scroller_takes_its_renderers_material_and_needle_follows_the_vertical_speed()
    {
        var r = Add("clouds", new MeshRenderer());
        r.gameObject.AddComponent(new scrollUv { uvAnimationRate = new Vector2(0.5f, 0) });
        Frames(60);
        Assert.Equal(0.5f, r.material.GetTextureOffset("_MainTex").X, 3);

        var needle = new GameObject("needle");
        var body = Add("gauge", new Rigidbody { useGravity = false, isKinematic = true });
        // Three different speeds tell the axes apart: only the vertical 25 may become the needle's
        // angle about Z.
        body.velocity = new Vector3(3, 25, 9);
        body.gameObject.AddComponent(new rigidSpeed { needle = needle.transform });
        Frames(1);
        var e = needle.transform.eulerAngles;
        Assert.Equal(25f, e.Z, 2);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
    }
}
