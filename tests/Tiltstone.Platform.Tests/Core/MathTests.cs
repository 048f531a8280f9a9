/*
 * Tests the rotation and stepping maths in MathX and the seeded GameRandom. Rotations are compared
 * by the angle between them or by turning a vector, since one turn can have several angle triples.
 * No state is shared between the tests.
 */
using System.Numerics;

namespace Tiltstone.Platform.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(350, 20, 5)]
    [InlineData(30, 200, 340)]
    public void EulerAngles_RoundTrip_InZeroTo360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.True(MathX.Angle(MathX.Euler(x, y, z), MathX.Euler(e)) < 0.01f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
        // X can be compared as a number because these inputs keep it away from 90 and 270, where y
        // and z stop being independent.
        Assert.Equal(x, e.X, 2);
    }

    [Fact]
    public void Euler_TurnsAboutZThenXThenY_AboutWorldAxes()
    {
        // z first: x axis → y axis; then x: y axis → z axis.
        var v = Vector3.Transform(Vector3.UnitX, MathX.Euler(90, 0, 90));
        Assert.True(Vector3.Distance(v, Vector3.UnitZ) < 1e-5f);
    }

    [Theory]
    [InlineData(5f, 10f, 5f)]
    [InlineData(20f, 10f, 10f)]
    [InlineData(1f, 0f, 0f)]
    public void MoveTowards_NeverOvershoots(float max, float target, float expected)
    {
        var r = MathX.MoveTowards(Vector3.Zero, new Vector3(target, 0, 0), max);
        Assert.Equal(expected, r.X, 4);
    }

    [Fact]
    public void RandomRanges_IntegersExcludeTheTop_FloatsStayInBothBounds()
    {
        var r = new GameRandom(1);
        // With 2000 draws from three values, a value missing by chance is practically impossible.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(0.95f, 1.05f)), f => Assert.InRange(f, 0.95f, 1.05f));
        Assert.Equal(new GameRandom(7).Range(0, 1000), new GameRandom(7).Range(0, 1000));
    }
}
