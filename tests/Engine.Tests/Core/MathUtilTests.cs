/*
 * Checks that MathUtil.Slerp clamps its fraction, so 3 gives the full 90 degrees and -1 gives 0.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class MathUtilTests
{
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)]
    [InlineData(-1f, 0f)]
    public void Slerp_holds_the_fraction_to_the_unit_range(float t, float degrees)
    {
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var q = MathUtil.Slerp(Quaternion.Identity, to, t);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
        // The absolute value is needed because q and -q describe the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"{q} is not {degrees} degrees");
    }
}
