/*
 * Checks that a text label's world bounds come from its longest line, its line count, its anchor
 * and the object's transform.
 */
using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Tests.Core;

namespace Laneweaver.Platform.Tests.Rendering;

public sealed class TextLabelTests : EngineFixture
{
    /// <summary>
    /// The scaled text measures 2.2 by 0.8. MiddleCenter splits that evenly around the object,
    /// UpperLeft lets it run right and down from the object, and LowerRight left and up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, -1.1f, 1.1f, -0.4f, 0.4f)]
    [InlineData(TextAnchor.UpperLeft, 0f, 2.2f, -0.8f, 0f)]
    [InlineData(TextAnchor.LowerRight, -2.2f, 0f, 0f, 0.8f)]
    public void Bounds_follow_the_text_length_the_anchor_and_the_object(TextAnchor anchor, float minX, float maxX, float minY, float maxY)
    {
        var label = new GameObject("price").AddComponent<TextLabel>();
        label.characterSize = 0.2f;
        label.anchor = anchor;
        label.text = "1234567890\n12";      // 10 glyphs of 0.55 em by two lines: 1.1 x 0.4, scaled by 2
        label.transform.position = new Vector3(0, 0, 5);
        label.transform.localScale = new Vector3(2, 2, 1);

        var b = label.WorldBounds;
        Assert.Equal(2, label.LineCount);
        Assert.Equal(minX, b.min.X, 3);
        Assert.Equal(maxX, b.max.X, 3);
        Assert.Equal(minY, b.min.Y, 3);
        Assert.Equal(maxY, b.max.Y, 3);
        // The anchor shifts the box in x and y only, so its depth stays centred on the object.
        Assert.Equal(5f, b.center.Z, 3);
    }
}
