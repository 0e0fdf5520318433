/*
 * Checks the square masks that ShapeMasks.Make returns, one coverage byte per pixel from 0 (empty)
 * to 255 (full). The tests compare total area, sample single points, look for partly covered edge
 * pixels and try a 2×2 mask.
 */
using PegFall.Desktop.Rendering;
using PegFall.Engine.Rendering;

namespace PegFall.Desktop.Tests;

public class ShapeMaskTests
{
    // covered share of the square: the shape's area, within a pixel's worth of edge
    [Theory]
    [InlineData(Shape.Box, 1.0)]
    [InlineData(Shape.Circle, Math.PI / 4)]
    [InlineData(Shape.Ring, Math.PI / 4 * (1 - ShapeMasks.RingInner * ShapeMasks.RingInner))]
    [InlineData(Shape.Diamond, 0.5)]
    [InlineData(Shape.Triangle, 0.5)]
    public void Each_shape_covers_its_area(Shape shape, double area)
    {
        var mask = ShapeMasks.Make(shape, 128);
        // Partly covered pixels count by their share, so smoothed edges keep the sum near the true
        // area: a circle should give about 0.785, give or take 0.01.
        var covered = mask.Sum(b => b / 255.0) / mask.Length;
        Assert.Equal(area, covered, 0.01);
    }

    [Theory]
    // shape, then (x, y) in 0..1 of points that must be fully inside and points that must be empty
    [InlineData(Shape.Circle, new[] { 0.5, 0.5, 0.5, 0.05 }, new[] { 0.03, 0.03, 0.97, 0.97 })]
    [InlineData(Shape.Ring, new[] { 0.5, 0.05, 0.05, 0.5 }, new[] { 0.5, 0.5, 0.03, 0.03 })]
    [InlineData(Shape.Diamond, new[] { 0.5, 0.5, 0.5, 0.08 }, new[] { 0.1, 0.1, 0.9, 0.9 })]
    [InlineData(Shape.Triangle, new[] { 0.5, 0.2, 0.05, 0.97, 0.95, 0.97 }, new[] { 0.1, 0.1, 0.9, 0.1 })]
    [InlineData(Shape.Star, new[] { 0.5, 0.5, 0.5, 0.06 }, new[] { 0.2, 0.15, 0.8, 0.15, 0.5, 0.85 })]
    public void Points_fall_inside_and_outside(Shape shape, double[] inside, double[] outside)
    {
        const int n = 128;
        var mask = ShapeMasks.Make(shape, n);
        // Rows follow one another, and the fractions are cut down to whole pixels: 0.97 of 128 is
        // pixel 124. Coordinates must stay below 1, as 1 would be index 128.
        byte At(double x, double y) => mask[(int)(y * n) * n + (int)(x * n)];
        for (var i = 0; i < inside.Length; i += 2) Assert.True(At(inside[i], inside[i + 1]) == 255, $"{shape} should cover ({inside[i]}, {inside[i + 1]})");
        for (var i = 0; i < outside.Length; i += 2) Assert.True(At(outside[i], outside[i + 1]) == 0, $"{shape} should not cover ({outside[i]}, {outside[i + 1]})");
    }

    [Fact]
    public void Edges_are_smoothed_not_stepped()
    {
        var mask = ShapeMasks.Make(Shape.Circle, 64);
        // One value strictly between the two ends proves smoothing, since a stepped edge holds
        // only 0 and 255.
        Assert.Contains(mask, b => b is > 20 and < 235);
    }

    [Fact]
    public void Small_mip_levels_still_show_the_shape()
    {
        foreach (var shape in Enum.GetValues<Shape>())
        {
            var tiny = ShapeMasks.Make(shape, 2);
            Assert.Equal(4, tiny.Length);
            Assert.True(tiny.Any(b => b > 0), $"{shape} vanished at 2×2");
        }
    }
}
