/*
 * Checks the plane geometry helpers of SUtil with small hand-computed cases, along with the quit
 * request and the device address. Angles are in degrees, counted from the positive x axis towards
 * positive y.
 */
using System.Drawing;
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Tests.Foundation;

public sealed class SUtilTests : FoundationFixture
{
    /// <summary>
    /// Directions below the x axis come out negative, so (-1, -1) gives -135 and not 225.
    /// </summary>
    [Theory]
    [InlineData(0, -1, -90)]
    [InlineData(-1, 0, 180)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 90)]
    [InlineData(-1, -1, -135)]
    [InlineData(2, 2, 45)]
    public void Angle360IsTheDirectionFromToToFrom(float fx, float fy, float degrees)
    {
        // z plays no part, and the angle only depends on the difference.
        Assert.Equal(degrees, SUtil.Angle360(new Vector3(fx + 5, fy - 3, 9), new Vector3(5, -3, -2)), 3);
    }

    [Fact]
    public void Angle360OfEqualPointsIsNotANumber()
    {
        // The points differ only in z, so their difference in the plane has no length and no
        // direction.
        Assert.True(float.IsNaN(SUtil.Angle360(new Vector3(1, 2, 3), new Vector3(1, 2, 0))));
    }

    [Theory]
    [InlineData(12, 5, true)]
    [InlineData(8, -1, true)]
    [InlineData(12.001f, 5, false)]
    [InlineData(10, 5.001f, false)]
    [InlineData(10, 2, true)]
    public void IsInRectIncludesTheBorder(float x, float y, bool inside)
    {
        // The size is half the extent to each side: x runs from 8 to 12 and y from -1 to 5, which
        // makes (12, 5) a corner.
        var position = new Vector2(10, 2);
        var size = new Vector2(2, 3);
        Assert.Equal(inside, SUtil.IsInRect(new Vector2(x, y), position, size));
        Assert.Equal(inside, SUtil.IsInRect2D(new Vector3(x, y, 100), new Vector3(10, 2, -100), size));
    }

    [Fact]
    public void DistancesAndRects()
    {
        // The result is the squared distance, 9 + 16 = 25, with z included. IsInArc therefore
        // accepts a point at exactly radius 5 and refuses it once z adds 1.
        Assert.Equal(25, SUtil.Sqrt2(new Vector3(0, 0, 0), new Vector3(3, 4, 0)));
        Assert.Equal(4, SUtil.Sqrt2(new Vector3(0, 0, 0), new Vector3(0, 0, 2)));
        Assert.True(SUtil.IsInArc(new Vector3(3, 4, 0), Vector3.Zero, 5));
        Assert.False(SUtil.IsInArc(new Vector3(3, 4, 1), Vector3.Zero, 5));
        // The rectangle is built around the centre (1, 4): the corner is 1 - 2 and 4 - 3, and the
        // sides are twice 2 and 3.
        Assert.Equal(new RectangleF(-1, 1, 4, 6), SUtil.NewRect(1, 4, new Vector2(2, 3)));
    }

    [Fact]
    public void AnglePositionDropsZ()
    {
        // Two units at 90 degrees raise y from 2 to 4, and z becomes 0 whatever it was.
        Vector3 p = SUtil.AnglePosition(new Vector3(1, 2, 5), 90, 2);
        Assert.Equal(1, p.X, 5);
        Assert.Equal(4, p.Y, 5);
        Assert.Equal(0, p.Z);

        Vector3 d = SUtil.Angle2Direction(180);
        Assert.Equal(-1, d.X, 5);
        Assert.Equal(0, d.Y, 5);
    }

    [Fact]
    public void QuiteAsksTheAppToQuitAndTheMacAddressIsEmpty()
    {
        SUtil.Quite();
        Assert.True(App.QuitRequested);
        Assert.Equal("", SDevice.GetMacAddress());
    }
}
