using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine.Core;

/// <summary>
/// The game's angle and rotation conventions in one place: degrees; Euler(x, y, z) turns z about z, then x about x,
/// then y about y; a heading of 0 faces +z; rotation interpolation is normalised lerp with t clamped to 0..1.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>
    /// The same bits: what was worked out from one value holds for the other (a NaN equals only itself, -0 is not
    /// 0). What the skipped-work caches compare their inputs by.
    /// </summary>
    public static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    public static bool SameBits(Color a, Color b) => SameBits(a.R, b.R) && SameBits(a.G, b.G) && SameBits(a.B, b.B) && SameBits(a.A, b.A);
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    /// <summary>The rotation that turns z degrees about z, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // Hamilton product: the right-most factor is applied first.
        return Multiply(Multiply(qy, qx), qz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (degrees, each in 0..360) of a rotation under the z-x-y convention.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (column vectors).
        float m12 = 2f * (q.Y * q.Z - q.W * q.X); // row 1, col 2
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            float m02 = 2f * (q.X * q.Z + q.W * q.Y);
            float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: put everything into y.
            float m20 = 2f * (q.X * q.Z - q.W * q.Y);
            float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }

        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>
    /// <see cref="ToEuler"/>'s z angle alone, bit for bit the same, without the other two (an arcsine, an arctangent
    /// and two remainders): the HUD's steering wheel asks for it every frame.
    /// </summary>
    public static float ToEulerZ(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            float m10 = 2f * (q.X * q.Y + q.W * q.Z);
            float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            z = 0f;
        }

        return Wrap360(z * Rad2Deg);
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Normalised linear interpolation of two rotations, t clamped to 0..1 (shortest way round).</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }

    /// <summary>Unsigned angle between two vectors in degrees (0 when either is zero).</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }

        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The unsigned angle from u to v, negated when n · (u × v) &lt; 0.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Clamp testing the lower bound first (so an inverted range yields the lower bound... then the upper).</summary>
    public static float Clamp(float v, float min, float max)
    {
        if (v < min)
        {
            v = min;
        }
        else if (v > max)
        {
            v = max;
        }

        return v;
    }

    public static int Clamp(int v, int min, int max)
    {
        if (v < min)
        {
            v = min;
        }
        else if (v > max)
        {
            v = max;
        }

        return v;
    }

    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    /// <summary>Nearest integer, halves to the even neighbour (0.5 → 0, 1.5 → 2, 2.5 → 2).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    /// <summary>
    /// The matrix product a times b (row vectors: a applied first), the same bits as <c>a * b</c>: each row of a
    /// runs through b as the library runs a vector through a matrix, multiply-adds in its order.
    /// </summary>
    /// <remarks>
    /// The library's product is reached across the assembly boundary, and its ahead-of-time code calls an
    /// unoptimised multiply-add for every element until the runtime has recompiled it, several times slower than
    /// this one, which compiles with the engine (the same vector steps, reached directly). Every transform that moves
    /// makes two or three.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        var b1 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in b.M11));
        var b2 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in b.M21));
        var b3 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in b.M31));
        var b4 = Vector128.LoadUnsafe(ref Unsafe.AsRef(in b.M41));
        Unsafe.SkipInit(out Matrix4x4 product);
        Through(a.M11, a.M12, a.M13, a.M14, b1, b2, b3, b4).StoreUnsafe(ref product.M11);
        Through(a.M21, a.M22, a.M23, a.M24, b1, b2, b3, b4).StoreUnsafe(ref product.M21);
        Through(a.M31, a.M32, a.M33, a.M34, b1, b2, b3, b4).StoreUnsafe(ref product.M31);
        Through(a.M41, a.M42, a.M43, a.M44, b1, b2, b3, b4).StoreUnsafe(ref product.M41);
        return product;
    }

    /// <summary>
    /// The point v placed by m (row vector, translation in the fourth row), the same bits as
    /// <c>Vector3.Transform(v, m)</c>; see <see cref="Multiply(in Matrix4x4, in Matrix4x4)"/> for why it is the engine's own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformPoint(Vector3 v, Matrix4x4 m) =>
        (Turned(v, ref m) + Vector128.LoadUnsafe(ref m.M41)).AsVector3();

    /// <summary>The direction v turned and scaled by m (its translation left out), the same bits as <c>Vector3.TransformNormal(v, m)</c>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformNormal(Vector3 v, Matrix4x4 m) => Turned(v, ref m).AsVector3();

    // The rows of m weighted by v's parts, summed in the library's order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Turned(Vector3 v, ref Matrix4x4 m)
    {
        var t = Vector128.LoadUnsafe(ref m.M11) * v.X;
        t = Vector128.MultiplyAddEstimate(Vector128.LoadUnsafe(ref m.M21), Vector128.Create(v.Y), t);
        return Vector128.MultiplyAddEstimate(Vector128.LoadUnsafe(ref m.M31), Vector128.Create(v.Z), t);
    }

    // A row (x, y, z, w) of the left matrix run through the rows of the right one, as the library runs a vector
    // through a matrix: each multiply-add fused where the machine has one, exactly as the library's.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Through(
        float x, float y, float z, float w, Vector128<float> b1, Vector128<float> b2, Vector128<float> b3, Vector128<float> b4)
    {
        var t = b1 * x;
        t = Vector128.MultiplyAddEstimate(b2, Vector128.Create(y), t);
        t = Vector128.MultiplyAddEstimate(b3, Vector128.Create(z), t);
        return Vector128.MultiplyAddEstimate(b4, Vector128.Create(w), t);
    }

    /// <summary>
    /// The Hamilton product a times b (b applied first), the same bits as <c>a * b</c>: each part summed left to right
    /// in the library's order (its fused steps multiply by plus or minus one, so they round as a plain sum does).
    /// </summary>
    /// <remarks>
    /// The library's product is reached across the assembly boundary, and its ahead-of-time code calls an unoptimised
    /// multiply-add for every part until the runtime has recompiled it; this one compiles and inlines with the
    /// engine. Differs from the library only in the sign or payload of a NaN result.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Multiply(Quaternion a, Quaternion b) => new(
        b.X * a.W + b.W * a.X + b.Z * a.Y - b.Y * a.Z,
        b.Y * a.W - b.Z * a.X + b.W * a.Y + b.X * a.Z,
        b.Z * a.W + b.Y * a.X - b.X * a.Y + b.W * a.Z,
        b.W * a.W - b.X * a.X - b.Y * a.Y - b.Z * a.Z);

    /// <summary>
    /// v turned by q, the same bits as <c>Vector3.Transform(v, q)</c> (q times v times q's conjugate, the products
    /// summed in the library's order; q need not be unit length).
    /// </summary>
    /// <remarks>
    /// The library's own function has no ahead-of-time code and is reached across the assembly boundary, so a cold
    /// run spent its first thousands of frames in its unoptimised form; this one is plain arithmetic that compiles
    /// and inlines with the engine. Differs from the library only in the sign or payload of a NaN result.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // v as the quaternion (v, 1) times q's conjugate (-x, -y, -z, w), each sum taken left to right.
        float cx = -q.X, cy = -q.Y, cz = -q.Z, cw = q.W;
        float ix = cx * 1f + cw * v.X + cz * v.Y - cy * v.Z;
        float iy = cy * 1f - cz * v.X + cw * v.Y + cx * v.Z;
        float iz = cz * 1f + cy * v.X - cx * v.Y + cw * v.Z;
        float iw = cw * 1f - cx * v.X - cy * v.Y - cz * v.Z;

        // q times that; its w is not needed.
        return new Vector3(
            ix * q.W + iw * q.X + iz * q.Y - iy * q.Z,
            iy * q.W - iz * q.X + iw * q.Y + ix * q.Z,
            iz * q.W + iy * q.X - ix * q.Y + iw * q.Z);
    }

    /// <summary>A rotation whose forward (+z) axis points along forward and whose up axis is as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Row-vector basis matrix (System.Numerics convention): rows are the images of x, y, z.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        return l2 > max * max && l2 > 0f ? v * (max / MathF.Sqrt(l2)) : v;
    }

    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
