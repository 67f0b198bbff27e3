using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// The engine's rotation of a vector, product of rotations, product of matrices and placing of points by a matrix must
/// give the library's bits exactly: replays, the state hash and every saved result were made with the library's
/// functions, and a last-bit difference grows into a different drive.
/// </summary>
public sealed class MathUtilLibraryBitsTests
{
    private static readonly float[] Edges =
    [
        0f, -0f, 1f, -1f, 0.5f, float.Epsilon, -float.Epsilon, 1e-30f, 1e30f, -3.4e38f, float.MaxValue,
        float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1.17549435e-38f, 0.70710677f,
    ];

    [Fact]
    public void RandomVectorsAndRotationsGiveTheLibrarysBits()
    {
        var random = new Random(18);
        for (int i = 0; i < 200_000; i++)
        {
            var v = new Vector3(Any(random, 500f), Any(random, 500f), Any(random, 500f));
            var q = new Quaternion(Any(random, 1f), Any(random, 1f), Any(random, 1f), Any(random, 1f));
            switch (i % 4)
            {
                case 0:
                    q = Quaternion.Normalize(q);
                    break;
                case 1:
                    q *= 1f + Any(random, 40f); // far from unit length
                    break;
                case 2:
                    q = MathUtil.Euler(Any(random, 720f), Any(random, 720f), Any(random, 720f));
                    break;
            }

            AssertSame(v, q);
            var other = new Quaternion(Any(random, 2f), Any(random, 2f), Any(random, 2f), Any(random, 2f));
            AssertSameProduct(q, i % 3 == 0 ? Quaternion.Normalize(other) : other);
        }
    }

    [Fact]
    public void EdgeValuesInEveryPlaceGiveTheLibrarysBits()
    {
        var random = new Random(7);
        for (int place = 0; place < 7; place++)
        {
            foreach (float edge in Edges)
            {
                for (int k = 0; k < 20; k++)
                {
                    var values = new float[7];
                    for (int j = 0; j < 7; j++)
                    {
                        values[j] = k % 5 == 0 ? Edges[random.Next(Edges.Length)] : Any(random, 3f);
                    }

                    values[place] = edge;
                    var q = new Quaternion(values[3], values[4], values[5], values[6]);
                    AssertSame(new Vector3(values[0], values[1], values[2]), q);
                    AssertSameProduct(q, new Quaternion(values[6], values[0], values[1], values[2]));
                    AssertSameProduct(new Quaternion(values[2], values[1], values[0], values[6]), q);
                }
            }
        }
    }

    [Fact]
    public void RandomAndEdgeMatricesGiveTheLibrarysBits()
    {
        var random = new Random(42);
        for (int i = 0; i < 50_000; i++)
        {
            var a = i % 3 == 0 ? Placing(random) : AnyMatrix(random, i % 7 == 0);
            var b = i % 2 == 0 ? Placing(random) : AnyMatrix(random, i % 5 == 0);
            var v = new Vector3(Any(random, 300f), Any(random, 300f), Any(random, 300f));
            if (i % 11 == 0)
            {
                v.Y = Edges[random.Next(Edges.Length)];
            }

            var product = MathUtil.Multiply(a, b);
            var expected = a * b;
            for (int row = 0; row < 4; row++)
            {
                AssertSameParts(Row(expected, row), Row(product, row), 4, $"row {row} of {a} times {b}");
            }

            AssertSameParts(Vector3.Transform(v, a).AsVector4(), MathUtil.TransformPoint(v, a).AsVector4(), 3, $"{v} placed by {a}");
            AssertSameParts(
                Vector3.TransformNormal(v, b).AsVector4(), MathUtil.TransformNormal(v, b).AsVector4(), 3, $"{v} turned by {b}");
        }
    }

    [Fact]
    public void TurnsByTheGamesConventions()
    {
        // A heading of 90 turns forward to the right; the identity leaves a vector as it is; a quaternion of
        // length 2 scales by 4 (q v q*, not a normalised turn).
        var right = MathUtil.Rotate(MathUtil.Euler(0f, 90f, 0f), MathUtil.Forward);
        Assert.True(Vector3.Distance(Vector3.UnitX, right) < 1e-6f, $"{right}");
        Assert.Equal(new Vector3(1f, -2f, 3f), MathUtil.Rotate(Quaternion.Identity, new Vector3(1f, -2f, 3f)));
        Assert.Equal(new Vector3(4f, -8f, 12f), MathUtil.Rotate(new Quaternion(0f, 0f, 0f, 2f), new Vector3(1f, -2f, 3f)));

        // b is applied first: a quarter turn about x, then one about y, takes +y to +z and then to +x.
        var turned = MathUtil.Rotate(MathUtil.Multiply(MathUtil.Euler(0f, 90f, 0f), MathUtil.Euler(90f, 0f, 0f)), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.UnitX, turned) < 1e-6f, $"{turned}");
    }

    // What a transform makes: scale, then rotation, then translation.
    private static Matrix4x4 Placing(Random random) =>
        Matrix4x4.CreateScale(new Vector3(Any(random, 3f), Any(random, 3f), Any(random, 3f))) *
        Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(Any(random, 1f), Any(random, 1f), Any(random, 1f), Any(random, 1f)))) *
        Matrix4x4.CreateTranslation(Any(random, 1000f), Any(random, 1000f), Any(random, 1000f));

    private static Matrix4x4 AnyMatrix(Random random, bool withEdges)
    {
        var m = default(Matrix4x4);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                m[r, c] = withEdges && random.Next(4) == 0 ? Edges[random.Next(Edges.Length)] : Any(random, 50f);
            }
        }

        return m;
    }

    private static Vector4 Row(Matrix4x4 m, int row) => new(m[row, 0], m[row, 1], m[row, 2], m[row, 3]);

    private static float Any(Random random, float range) => (float)((random.NextDouble() * 2 - 1) * range);

    private static void AssertSame(Vector3 v, Quaternion q) =>
        AssertSameParts(Vector3.Transform(v, q).AsVector4(), MathUtil.Rotate(q, v).AsVector4(), 3, $"{v} turned by {q}");

    private static void AssertSameProduct(Quaternion a, Quaternion b) =>
        AssertSameParts((a * b).AsVector4(), MathUtil.Multiply(a, b).AsVector4(), 4, $"{a} times {b}");

    private static void AssertSameParts(Vector4 expected, Vector4 actual, int parts, string what)
    {
        for (int c = 0; c < parts; c++)
        {
            float e = expected[c];
            float a = actual[c];

            // A NaN's sign and payload are not part of the promise: the library negates through a multiply.
            bool same = float.IsNaN(e)
                ? float.IsNaN(a)
                : BitConverter.SingleToInt32Bits(e) == BitConverter.SingleToInt32Bits(a);
            Assert.True(same, $"part {c} of {what}: library {e:R} ({Bits(e)}), engine {a:R} ({Bits(a)})");
        }
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
}
