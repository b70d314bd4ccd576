/*
 * Tests how per-bone scores are reduced to four joint and weight slots that sum to 1, including
 * input with no positive score.
 */
using MyApp.Content.Geometry;

namespace MyApp.Content.Tests;

public sealed class VertexWeightsTests
{
    /// <summary>
    /// The last case drops a small score as well: 0.1 out of 10.1 is about 1 %, and only bone 2 may
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 2f, 0f, 0f, 0f, 0f }, new[] { 1 })]
    [InlineData(new[] { 0f, 3f, 1f, 0f, 0f, 0f }, new[] { 1, 2 })]
    [InlineData(new[] { 5f, 4f, 3f, 2f, 1f, 0.5f }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0f, 0f, 10f, 0f, 0.1f, 0f }, new[] { 2 })]
    public void Scores_become_at_most_four_normalised_weights_on_the_strongest_bones(float[] scores, int[] expectedBones)
    {
        var w = VertexWeights.FromScores(scores);
        var joints = new[] { w.J0, w.J1, w.J2, w.J3 };
        var weights = new[] { w.W.X, w.W.Y, w.W.Z, w.W.W };
        Assert.Equal(1f, weights.Sum(), 6);
        // Both sides are sorted, so the order of the slots is left open.
        Assert.Equal(expectedBones.Order(), joints.Where((_, k) => weights[k] > 0f).Order());
        for (var k = 0; k < 4; k++)
        {
            Assert.True(weights[k] > 0f || joints[k] == 0, "a zero weight must name joint 0");
        }
    }

    [Fact]
    public void No_score_at_all_falls_back_to_the_root_bone()
    {
        var w = VertexWeights.FromScores(new float[5]);
        Assert.Equal(0, w.J0);
        Assert.Equal(1f, w.W.X);
    }
}
