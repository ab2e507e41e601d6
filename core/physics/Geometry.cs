/*
 * Decides whether two world shapes touch and how far along a ray a shape is first hit. A shape
 * that is not a box is handled as a segment from A to B with a radius, so a sphere is the case
 * where both ends coincide. Overlaps and Raycast look at IsBox and hand the work to a helper for
 * that combination. No state is kept: each result depends on the arguments alone.
 */
using System.Numerics;

namespace Dipole.Core.Physics;

/// <summary>Overlap tests and ray casts of world shapes.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // Too short to have a direction; dividing by len2 would blow up.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    public static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest point of the two infinite lines, clamped to the first segment. For
                // parallel lines denom is near zero and no single s is best, so 0 is taken and t
                // follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Best t for that s. If it falls outside 0 to 1 it is pinned to an end and s is
                // solved again for that end. Example: (0,0,0)-(4,0,0) against (2,1,0)-(2,3,0)
                // gives s = 0.5, t = -0.5, pinned to 0, s stays 0.5, result 1.
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    public static bool Overlaps(in WorldShape x, in WorldShape y)
    {
        if (!x.IsBox && !y.IsBox)
        {
            float r = x.Radius + y.Radius;
            // Comparing squares avoids a root; shapes that just touch count as overlapping.
            return SegmentSegmentDistSq(x.A, x.B, y.A, y.B) <= r * r;
        }
        if (x.IsBox && y.IsBox) return BoxBox(x, y);
        // CapsuleBox takes the box second, hence the swap.
        return x.IsBox ? CapsuleBox(y, x) : CapsuleBox(x, y);
    }

    private static bool CapsuleBox(in WorldShape c, in WorldShape box)
    {
        // Alternate closest points between the segment and the box; converges in a few rounds.
        Vector3 p = ClosestOnSegment(c.A, c.B, box.Center);
        Vector3 q = box.ClosestPointOnBox(p);
        for (int i = 0; i < 4; i++)
        {
            p = ClosestOnSegment(c.A, c.B, q);
            q = box.ClosestPointOnBox(p);
        }
        return (p - q).LengthSquared() <= c.Radius * c.Radius;
    }

    /// <summary>
    /// Separating axis test: the boxes are apart if their projections are disjoint on a face normal
    /// of either box or on a cross product of two edges, 3 + 3 + 9 = 15 axes.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(axes[i], axes[3 + j]);
        Vector3 d = b.Center - a.Center;
        for (int i = 0; i < n; i++)
        {
            Vector3 ax = axes[i];
            // Parallel edges give a cross product near zero, which is no usable direction.
            if (ax.LengthSquared() < 1e-10f) continue;
            // The axes need not be unit length: both sides of the comparison scale with it.
            float ra = Project(a, ax), rb = Project(b, ax);
            if (MathF.Abs(Vector3.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the box's extent along the axis, times the axis length.
    /// </summary>
    private static float Project(in WorldShape box, Vector3 axis)
        => box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
         + box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
         + box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>Distance along the ray (direction normalised) to the shape, or -1 on a miss.</summary>
    public static float Raycast(in WorldShape s, Vector3 origin, Vector3 dir)
    {
        if (s.IsBox) return RayBox(s, origin, dir);
        if ((s.B - s.A).LengthSquared() < 1e-10f) return RaySphere(s.A, s.Radius, origin, dir);
        // Capsule: march the closest-approach test against the segment by sampling both caps and the body.
        float best = -1;
        float t1 = RaySphere(s.A, s.Radius, origin, dir), t2 = RaySphere(s.B, s.Radius, origin, dir);
        if (t1 >= 0) best = t1;
        if (t2 >= 0 && (best < 0 || t2 < best)) best = t2;
        float tc = RayCylinder(s.A, s.B, s.Radius, origin, dir);
        if (tc >= 0 && (best < 0 || tc < best)) best = tc;
        return best;
    }

    private static float RaySphere(Vector3 c, float r, Vector3 o, Vector3 d)
    {
        Vector3 m = o - c;
        float b = Vector3.Dot(m, d), cc = m.LengthSquared() - r * r;
        // Origin outside and heading away.
        if (cc > 0 && b > 0) return -1;
        float disc = b * b - cc;
        if (disc < 0) return -1;
        float t = -b - MathF.Sqrt(disc);
        // A negative nearer root here means the ray starts inside, reported as distance 0.
        return t < 0 ? 0 : t;
    }

    private static float RayCylinder(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d)
    {
        Vector3 axis = b - a;
        float len = axis.Length();
        // Needs distinct ends; Raycast sends near-coincident ones to RaySphere first.
        axis /= len;
        Vector3 m = o - a;
        // Dropping the parts along the axis leaves a ray against a circle in 2D.
        Vector3 dp = d - axis * Vector3.Dot(d, axis);
        Vector3 mp = m - axis * Vector3.Dot(m, axis);
        float qa = dp.LengthSquared();
        // A ray parallel to the axis can enter only through the caps, which Raycast tests
        // separately.
        if (qa < 1e-12f) return -1;
        float qb = 2 * Vector3.Dot(dp, mp), qc = mp.LengthSquared() - r * r;
        float disc = qb * qb - 4 * qa * qc;
        if (disc < 0) return -1;
        float t = (-qb - MathF.Sqrt(disc)) / (2 * qa);
        if (t < 0) return -1;
        // Hits beyond either end lie on the endless cylinder, not the capsule's side.
        float h = Vector3.Dot(m + d * t, axis);
        return h >= 0 && h <= len ? t : -1;
    }

    private static float RayBox(in WorldShape s, Vector3 o, Vector3 d)
    {
        Vector3 p = o - s.Center;
        // Starting at 0 rejects boxes behind the origin and makes a ray from inside answer 0.
        float tmin = 0, tmax = float.MaxValue;
        Span<Vector3> axes = stackalloc Vector3[3] { s.AxisX, s.AxisY, s.AxisZ };
        Span<float> half = stackalloc float[3] { s.Half.X, s.Half.Y, s.Half.Z };
        for (int i = 0; i < 3; i++)
        {
            float e = Vector3.Dot(axes[i], p), f = Vector3.Dot(axes[i], d);
            // Parallel to this pair of faces: a miss unless the origin lies between them.
            if (MathF.Abs(f) < 1e-9f)
            {
                if (MathF.Abs(e) > half[i]) return -1;
                continue;
            }
            // Entry and exit for one pair of faces; with half 1, e = -5 and f = 1 they are 4 and
            // 6. A negative f reverses them, hence the swap.
            float t1 = (-half[i] - e) / f, t2 = (half[i] - e) / f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return -1;
        }
        return tmin;
    }
}
