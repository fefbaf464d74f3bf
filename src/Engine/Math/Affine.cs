/*
 * Represents a placement as a linear part, holding rotation and scale, plus a translation, and
 * applies it to column vectors. FromTrs builds one, Multiply chains two, so that a parent's times
 * a child's gives the combined placement, MultiplyPoint and MultiplyVector map coordinates through
 * it, and Inverse maps them back. The default value is all zeros, not Identity.
 */
namespace Lantern.Engine;

/// <summary>A 3x3 linear part plus a translation: the placement of a transform in its parent's or the world's space.</summary>
internal struct Affine
{
    // Row-major linear part.
    public float m00, m01, m02, m10, m11, m12, m20, m21, m22;
    public float tx, ty, tz;

    public static Affine Identity => new() { m00 = 1, m11 = 1, m22 = 1 };

    /// <summary>
    /// Scales first, then rotates, then moves: each column is a rotated axis times its scale. The
    /// quaternion must have unit length. A quarter turn about z with scale (2, 1, 1) makes the
    /// first column (0, 2, 0).
    /// </summary>
    public static Affine FromTrs(Vector3 t, Quaternion q, Vector3 s)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Affine
        {
            m00 = (1 - 2 * (yy + zz)) * s.x, m01 = 2 * (xy - wz) * s.y, m02 = 2 * (xz + wy) * s.z,
            m10 = 2 * (xy + wz) * s.x, m11 = (1 - 2 * (xx + zz)) * s.y, m12 = 2 * (yz - wx) * s.z,
            m20 = 2 * (xz - wy) * s.x, m21 = 2 * (yz + wx) * s.y, m22 = (1 - 2 * (xx + yy)) * s.z,
            tx = t.x, ty = t.y, tz = t.z,
        };
    }

    /// <summary>
    /// Applies b first, then a. With a scaling by 2 and moving x by 10, and b moving x by 1, tx is
    /// 2 * 1 + 10 = 12.
    /// </summary>
    public static Affine Multiply(in Affine a, in Affine b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22,
        tx = a.m00 * b.tx + a.m01 * b.ty + a.m02 * b.tz + a.tx,
        ty = a.m10 * b.tx + a.m11 * b.ty + a.m12 * b.tz + a.ty,
        tz = a.m20 * b.tx + a.m21 * b.ty + a.m22 * b.tz + a.tz,
    };

    public readonly Vector3 MultiplyPoint(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + tx,
        m10 * p.x + m11 * p.y + m12 * p.z + ty,
        m20 * p.x + m21 * p.y + m22 * p.z + tz);

    /// <summary>
    /// Leaves out the translation, as directions and offsets need.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>The inverse; a singular placement (a zero scale) gives all zeros, so nothing maps into it.</summary>
    public readonly Affine Inverse()
    {
        float c00 = m11 * m22 - m12 * m21, c01 = m12 * m20 - m10 * m22, c02 = m10 * m21 - m11 * m20;
        float det = m00 * c00 + m01 * c01 + m02 * c02;
        // Avoids dividing by a determinant near zero. Tiny scales count too: a uniform 0.00005 has
        // a determinant of about 1.25e-13.
        if (MathF.Abs(det) < 1e-12f) return default;
        float id = 1f / det;
        var r = new Affine
        {
            m00 = c00 * id, m01 = (m02 * m21 - m01 * m22) * id, m02 = (m01 * m12 - m02 * m11) * id,
            m10 = c01 * id, m11 = (m00 * m22 - m02 * m20) * id, m12 = (m02 * m10 - m00 * m12) * id,
            m20 = c02 * id, m21 = (m01 * m20 - m00 * m21) * id, m22 = (m00 * m11 - m01 * m10) * id,
        };
        // Needs the inverted linear part from above: undoing x' = 2x + 10 gives m00 = 0.5 and tx =
        // -(0.5 * 10) = -5.
        r.tx = -(r.m00 * tx + r.m01 * ty + r.m02 * tz);
        r.ty = -(r.m10 * tx + r.m11 * ty + r.m12 * tz);
        r.tz = -(r.m20 * tx + r.m21 * ty + r.m22 * tz);
        return r;
    }
}
