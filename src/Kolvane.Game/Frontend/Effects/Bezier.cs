using System.Numerics;

namespace Kolvane.Game.Frontend.Effects;

/// <summary>
/// A cubic curve from <see cref="p0"/> to <see cref="p3"/>; <see cref="p1"/> is the start handle as
/// an offset from p0 and <see cref="p2"/> the end handle as an offset from p3. The control values may
/// change between calls; the coefficients follow on the next evaluation.
/// </summary>
public sealed class Bezier
{
    public Vector3 p0, p1, p2, p3;
    private Vector3 b0, b1, b2, b3;
    public float Ax, Ay, Az, Bx, By, Bz, Cx, Cy, Cz;

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        var t2 = t * t;
        var t3 = t2 * t;
        return new Vector3(
            Ax * t3 + Bx * t2 + Cx * t + p0.X,
            Ay * t3 + By * t2 + Cy * t + p0.Y,
            Az * t3 + Bz * t2 + Cz * t + p0.Z);
    }

    private void SetConstant()
    {
        var q1 = p0 + p1;
        var q2 = p3 + p2;
        var c = 3 * (q1 - p0);
        var b = 3 * (q2 - q1) - c;
        var a = p3 - p0 - c - b;
        (Cx, Cy, Cz) = (c.X, c.Y, c.Z);
        (Bx, By, Bz) = (b.X, b.Y, b.Z);
        (Ax, Ay, Az) = (a.X, a.Y, a.Z);
    }

    // The cache starts at zero vectors, so a curve whose values are all zero never computes
    // coefficients; they are zero then anyway.
    private void CheckConstant()
    {
        if (p0 == b0 && p1 == b1 && p2 == b2 && p3 == b3) return;
        SetConstant();
        b0 = p0;
        b1 = p1;
        b2 = p2;
        b3 = p3;
    }
}
