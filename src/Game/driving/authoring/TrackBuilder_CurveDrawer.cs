using System.Numerics;

namespace _Project;

public sealed partial class TrackBuilder
{
    /// <summary>Quadratic and cubic Bezier curves fitted through given points (single precision throughout).</summary>
    public static class CurveDrawer
    {
        /// <summary>Control points of the quadratic that starts at p1, ends at p3 and meets p2 at parameter ½.</summary>
        public static Vector3[] getCurveThrough(Vector3 p1, Vector3 p2, Vector3 p3) =>
            new[] { p1, QuadControl(p1, p2, p3), p3 };

        /// <summary>Control points of the cubic from p1 to p4 that meets p2 at ¼ and p3 at ¾.</summary>
        public static Vector3[] getCurveThrough(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4)
        {
            CubicControls(p1, p2, p3, p4, out var c1, out var c2);
            return new[] { p1, c1, c2, p4 };
        }

        public static Vector3 getPointOnCurveAt(Vector3 p1, Vector3 p2, Vector3 p3, float time)
        {
            var c = QuadControl(p1, p2, p3);
            float u = 1f - time;
            var a = p1 * u + c * time;
            var b = c * u + p3 * time;
            return a * u + b * time;
        }

        public static Vector3 getPointOnCurveAt(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, float time)
        {
            CubicControls(p1, p2, p3, p4, out var c1, out var c2);
            float t = time;
            float u = 1f - t;
            var a1 = p1 * u + c1 * t;
            var a2 = c1 * u + c2 * t;
            var a3 = c2 * u + p4 * t;
            var b1 = a1 * u + a2 * t;
            var b2 = a2 * u + a3 * t;
            return b1 * u + b2 * t;
        }

        /// <summary>
        /// The point at <paramref name="time"/> (0 ≤ time &lt; 1) on the curve through every point: a line, a
        /// quadratic, a cubic, or for five points and more a chain of quadratics that meets each point in turn.
        /// </summary>
        public static Vector3 getPointOnCurveAt(Vector3[] points, float time)
        {
            int n = points.Length;
            switch (n)
            {
                case 0:
                    return Vector3.Zero;
                case 1:
                    return points[0];
                case 2:
                    return points[0] + (points[1] - points[0]) * time;
                case 3:
                    return getPointOnCurveAt(points[0], points[1], points[2], time);
                case 4:
                    return getPointOnCurveAt(points[0], points[1], points[2], points[3], time);
            }

            // Control list: p0, then each interior point followed by the midpoint to the next, then the last two.
            int pieces = n - 2;
            float tt = (2 * n - 4) * time;
            int k = (int)MathF.Floor(tt / 2f);
            float s = tt / 2f - k;
            if (k >= pieces)
            {
                // time = 1 is outside the curve's range; answer the end of the last piece instead of overrunning.
                k = pieces - 1;
                s = 1f;
            }
            else if (k < 0)
            {
                k = 0;
                s = 0f;
            }

            return getPointOnCurveAt(ControlAt(points, 2 * k), ControlAt(points, 2 * k + 1), ControlAt(points, 2 * k + 2), s);
        }

        /// <summary>Entry i of the control list (p0, p1, m12, p2, m23, …, p(n−2), p(n−1)) without building it.</summary>
        private static Vector3 ControlAt(Vector3[] p, int i)
        {
            int n = p.Length;
            int last = 2 * n - 4;
            if (i == 0)
            {
                return p[0];
            }

            if (i == last)
            {
                return p[n - 1];
            }

            if (i == last - 1)
            {
                return p[n - 2];
            }

            // Odd entries are the interior points p[j], even entries their midpoints with p[j + 1].
            int j = (i + 1) / 2;
            return (i & 1) == 1 ? p[j] : (p[j] + p[j + 1]) * 0.5f;
        }

        private static Vector3 QuadControl(Vector3 p1, Vector3 p2, Vector3 p3) => 2f * p2 - 0.5f * p1 - 0.5f * p3;

        private static void CubicControls(Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, out Vector3 c1, out Vector3 c2)
        {
            var e = p2 - 0.421875f * p1 - 0.015625f * p4;
            var f = p3 - 0.015625f * p1 - 0.421875f * p4;
            c1 = (0.75f * e - 0.25f * f) / 0.28125f;
            c2 = e / 0.140625f - 3f * c1;
        }
    }
}
