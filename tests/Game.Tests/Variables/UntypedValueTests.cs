/*
 * Checks that an UntypedValue, one struct-like holder for several kinds of value, treats its kind
 * as part of its identity. Two tables feed theories: EqualityCases drives equality, inequality and
 * hashing, and OrderCases drives TryCompareOrder in both directions. Two facts cover the rest:
 * From must pick the kind from its argument, and values of mixed or unordered kinds must report
 * that they have no order. The tests share only the two static assets, which serve as distinct
 * references.
 */
using System.Numerics;
using Engine.Core;
using Ferrowin.VariableObjects;

namespace Game.Tests.Variables;

public class UntypedValueTests
{
    /// <summary>
    /// Held in fields because reference values compare by identity: "same asset" needs one object
    /// on both sides, and "two assets" needs two objects of the same type.
    /// </summary>
    private static readonly object SomeAsset = new EmptyScriptableObject();
    private static readonly object OtherAsset = new EmptyScriptableObject();

    /// <summary>
    /// Each row is a name, two values and whether they are equal. The vector (1, 1, 1) faces a
    /// colour with alpha 0, so a comparison of bare numbers with a zero fourth component would
    /// wrongly match; the kind has to decide. Null text and a null reference both count as holding
    /// nothing, while empty text is still text.
    /// </summary>
    public static TheoryData<string, UntypedValue, UntypedValue, bool> EqualityCases => new()
    {
        { "same int", UntypedValue.FromInt(1), UntypedValue.FromInt(1), true },
        { "different ints", UntypedValue.FromInt(1), UntypedValue.FromInt(2), false },
        { "int 1 against float 1", UntypedValue.FromInt(1), UntypedValue.FromFloat(1f), false },
        { "bool true against int 1", UntypedValue.FromBool(true), UntypedValue.FromInt(1), false },
        { "NaN against NaN", UntypedValue.FromFloat(float.NaN), UntypedValue.FromFloat(float.NaN), true },
        { "floats a bit apart", UntypedValue.FromFloat(0.1f), UntypedValue.FromFloat(0.1f + 1e-7f), false },
        { "same text", UntypedValue.FromString("Ann"), UntypedValue.FromString("Ann"), true },
        { "text differing in case", UntypedValue.FromString("Ann"), UntypedValue.FromString("ann"), false },
        { "empty text against no text", UntypedValue.FromString(""), UntypedValue.FromString(null), false },
        { "no text against nothing", UntypedValue.FromString(null), UntypedValue.None, true },
        { "colours a hair apart", UntypedValue.FromColor(new Color(0.5f, 0.5f, 0.5f)), UntypedValue.FromColor(new Color(0.500001f, 0.5f, 0.5f)), false },
        { "NaN colours", UntypedValue.FromColor(new Color(float.NaN, 0.5f, 0.5f)), UntypedValue.FromColor(new Color(float.NaN, 0.5f, 0.5f)), true },
        { "colours apart", UntypedValue.FromColor(Color.Red), UntypedValue.FromColor(Color.Blue), false },
        { "same vector", UntypedValue.FromVector3(new Vector3(1, 2, 3)), UntypedValue.FromVector3(new Vector3(1, 2, 3)), true },
        { "vectors differing in z", UntypedValue.FromVector3(new Vector3(1, 2, 3)), UntypedValue.FromVector3(new Vector3(1, 2, 4)), false },
        { "vector against colour of the same numbers", UntypedValue.FromVector3(new Vector3(1, 1, 1)), UntypedValue.FromColor(new Color(1, 1, 1, 0)), false },
        { "same asset", UntypedValue.FromReference(SomeAsset), UntypedValue.FromReference(SomeAsset), true },
        { "two assets", UntypedValue.FromReference(SomeAsset), UntypedValue.FromReference(OtherAsset), false },
        { "asset against nothing", UntypedValue.FromReference(SomeAsset), UntypedValue.FromReference(null), false },
    };

    [Theory]
    [MemberData(nameof(EqualityCases))]
    public void Values_are_equal_only_of_the_same_kind_with_equal_contents(string name, UntypedValue a, UntypedValue b, bool equal)
    {
        // Assert.Equal would not say which row failed, so the row's name goes along as the
        // message. Swapping the operands catches an Equals that works from one side only.
        Assert.True(equal == (a == b), name);
        Assert.True(equal == b.Equals(a), name + " (swapped)");
        Assert.True(equal != (a != b), name + " (!=)");
        // Only equal values must share a hash; unequal ones may collide, so nothing is asserted
        // for them.
        if (equal)
        {
            Assert.True(a.GetHashCode() == b.GetHashCode(), name + " (hash)");
        }
    }

    [Fact]
    public void From_keeps_the_kind_of_the_static_type()
    {
        Assert.Equal(UntypedValueKind.Int, UntypedValue.From(7).Kind);
        Assert.Equal(7, UntypedValue.From(7).AsInt);
        Assert.Equal(UntypedValueKind.Float, UntypedValue.From(7f).Kind);
        Assert.Equal(UntypedValueKind.Bool, UntypedValue.From(true).Kind);
        Assert.Equal(UntypedValueKind.String, UntypedValue.From<string?>("x").Kind);
        // A null string has no contents to carry, so the result is None although T is string.
        Assert.Equal(UntypedValueKind.None, UntypedValue.From<string?>(null).Kind);
        Assert.Equal(UntypedValueKind.Color, UntypedValue.From(Color.Red).Kind);
        Assert.Equal(new Vector3(1, 2, 3), UntypedValue.From(new Vector3(1, 2, 3)).AsVector3);
        // The field is declared as object, so T is object here and the value has to come back as
        // the very same instance.
        Assert.Same(SomeAsset, UntypedValue.From(SomeAsset).AsReference);
    }

    /// <summary>
    /// Each row gives the sign expected for a against b. The int.MaxValue row rules out comparing
    /// by subtraction: int.MaxValue - int.MinValue wraps to -1, the wrong sign. NaN sorts below
    /// negative infinity, which gives floats a total order.
    /// </summary>
    public static TheoryData<UntypedValue, UntypedValue, int> OrderCases => new()
    {
        { UntypedValue.FromBool(false), UntypedValue.FromBool(true), -1 },
        { UntypedValue.FromInt(-3), UntypedValue.FromInt(2), -1 },
        { UntypedValue.FromInt(int.MaxValue), UntypedValue.FromInt(int.MinValue), 1 },
        { UntypedValue.FromFloat(0.5f), UntypedValue.FromFloat(0.5f), 0 },
        { UntypedValue.FromFloat(float.NaN), UntypedValue.FromFloat(float.NegativeInfinity), -1 },
        { UntypedValue.FromString("apple"), UntypedValue.FromString("banana"), -1 },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void Values_of_one_ordered_kind_compare_in_order(UntypedValue a, UntypedValue b, int sign)
    {
        Assert.True(UntypedValue.TryCompareOrder(a, b, out int order));
        // Only the sign is compared, since a comparison may return any magnitude. The swapped call
        // must give the opposite sign, and 0 stays 0.
        Assert.Equal(sign, Math.Sign(order));
        Assert.True(UntypedValue.TryCompareOrder(b, a, out int reverse));
        Assert.Equal(-sign, Math.Sign(reverse));
    }

    [Fact]
    public void Mixed_kinds_and_unordered_kinds_have_no_order()
    {
        Assert.False(UntypedValue.TryCompareOrder(UntypedValue.FromInt(1), UntypedValue.FromFloat(1f), out _));
        Assert.False(UntypedValue.TryCompareOrder(UntypedValue.FromString("1"), UntypedValue.FromInt(1), out _));
        // Even two equal colours give false rather than true with an order of 0: the kind itself
        // has no order.
        Assert.False(UntypedValue.TryCompareOrder(UntypedValue.FromColor(Color.Red), UntypedValue.FromColor(Color.Red), out _));
        Assert.False(UntypedValue.TryCompareOrder(UntypedValue.None, UntypedValue.None, out _));
    }
}
