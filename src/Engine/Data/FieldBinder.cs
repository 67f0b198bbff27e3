/*
 * Fills the fields of a live object from a JSON object. BindFields walks the properties, finds
 * each field in SerializedFields and passes the value to TryRead, which converts it through
 * ReadValue and then lets the field's FieldRules accept, clamp or refuse it. ReadValue picks a
 * reader by TypeKinds.Of, and structs, classes, sequences and nullables lead back into BindFields,
 * TryRead or ReadValue, so nesting is handled by recursion. The class keeps no state: errors go to
 * the LoadContext, the JSON path grows with each level, and the value a field holds now travels
 * down as "current". A false result means an unusable value, and the caller then stores nothing or
 * a default.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Core.Events;

namespace Engine.Data;

/// <summary>
/// Turns JSON values into field values by the field's type and sets them by reflection. Each problem is one
/// error line with the JSON path; the field it concerns is left as it was and loading goes on.
/// </summary>
internal static class FieldBinder
{
    /// <summary>Sets the fields named in <paramref name="fields"/> (a JSON object) on <paramref name="target"/>.</summary>
    public static void BindFields(LoadContext ctx, JsonElement fields, object target, string path)
    {
        // Checked before anything on the target is touched, so a value of the wrong shape leaves
        // the whole object as it was. PlainStruct and ReadPlainClass test for an object themselves
        // first, with a message that names the type.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"expected an object of field values, found {JsonText.Describe(fields)}");
            return;
        }

        var type = target.GetType();
        var set = SerializedFields.For(type);
        // Counted up front because a forward walk cannot tell whether a later property has the
        // same name. Null in the usual case, which spares the loop a lookup per property.
        var repeated = RepeatedNames(fields);
        foreach (var prop in fields.EnumerateObject())
        {
            if (prop.Name == "$type")
            {
                continue; // consumed by the caller that chose the class
            }

            // A key given twice is already an error of the file; only its last value is bound, as everywhere else.
            if (repeated is not null && repeated.TryGetValue(prop.Name, out int left) && left > 1)
            {
                // Counts down the occurrences still to come. With "a" given three times the count
                // starts at 3: the first sight lowers it to 2, the second to 1, both skipped, and
                // the third finds 1 and is bound.
                repeated[prop.Name] = left - 1;
                continue;
            }

            string fieldPath = JsonText.Property(path, prop.Name);
            var field = set.Find(prop.Name);
            if (field is null)
            {
                // The match that ignores case serves only the hint in the message; a name in the
                // wrong case is still an error and sets nothing.
                var near = set.FindIgnoringCase(prop.Name);
                ctx.Error(fieldPath, near is null
                    ? $"{type.Name} has no field '{prop.Name}' that data can set"
                    : $"{type.Name} has no field '{prop.Name}'; did you mean '{near.Name}'?");
                continue;
            }

            if (field.Kind == ValueKind.Unsupported)
            {
                ctx.Error(fieldPath, $"field '{field.Name}' of type {TypeName(field.FieldType)} cannot be set from data");
                continue;
            }

            // Reported each time data sets the field, and the value is still bound: FieldRules
            // drops all its limits when it finds a misuse, so Accept lets the value through below.
            if (field.Rules?.Misuse is { } misuse)
            {
                ctx.Error(fieldPath, $"{misuse}; its value is not checked");
            }

            // For a struct, reflection hands back a boxed copy; for a class, the very instance the
            // field holds. Readers that bind into "current" therefore change a class or an event
            // in place, while a struct's changes reach the target only through SetValue below.
            var current = field.Field.GetValue(target);
            if (TryRead(ctx, prop.Value, field.FieldType, fieldPath, current, out var value, field.Rules))
            {
                field.Field.SetValue(target, value);
            }
        }
    }

    /// <summary>How often each name occurs, for the names that occur more than once; null when none does.</summary>
    private static Dictionary<string, int>? RepeatedNames(JsonElement obj)
    {
        HashSet<string>? seen = null;
        Dictionary<string, int>? repeated = null;
        foreach (var prop in obj.EnumerateObject())
        {
            // Created on the first property, so an empty object allocates nothing.
            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(prop.Name))
            {
                repeated ??= new Dictionary<string, int>(StringComparer.Ordinal);
                // The first repeat finds no entry and takes the default 1, for the occurrence
                // already in "seen", giving 2; a third occurrence makes it 3. The stored number is
                // thus the full count, which BindFields relies on.
                repeated[prop.Name] = repeated.GetValueOrDefault(prop.Name, 1) + 1;
            }
        }

        return repeated;
    }

    /// <summary>
    /// Reads one value of <paramref name="type"/>; false (after one error line) when it cannot, or when the field's
    /// <paramref name="rules"/> refuse it. <paramref name="current"/> is what the target holds now: a field that
    /// cannot be set keeps it, and error lines name it.
    /// </summary>
    public static bool TryRead(LoadContext ctx, JsonElement json, Type type, string path, object? current, out object? value,
        FieldRules? rules = null)
    {
        // Conversion comes first because the rules judge the typed value, not the JSON. Accept may
        // replace the value by reference, as when a range clamps it. After a false result the out
        // value may still hold the refused one, so callers must use it only on true.
        if (!ReadValue(ctx, json, type, path, current, rules, out value))
        {
            return false;
        }

        return rules is null || rules.Accept(ctx, path, json, current, ref value);
    }

    /// <summary>
    /// Converts by kind alone. The rules are passed on only for the limits a sequence needs while
    /// it is being read (MaxEntries, NoEmptyEntries); ranges and allowed strings are left to
    /// Accept, once TryRead has the finished value. Each branch that fails leaves "value" null.
    /// </summary>
    private static bool ReadValue(LoadContext ctx, JsonElement json, Type type, string path, object? current, FieldRules? rules,
        out object? value)
    {
        value = null;
        var kind = TypeKinds.Of(type);
        switch (kind)
        {
            case ValueKind.Bool:
                if (json.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    value = json.GetBoolean();
                    return true;
                }

                return Fail(ctx, path, "a bool (true or false)", json);
            case ValueKind.Integer:
                return ReadInteger(ctx, json, type, path, current, out value);
            case ValueKind.Float:
                return ReadFloat(ctx, json, type, path, current, out value);
            case ValueKind.String:
                // JSON null is a valid string value: GetString returns null for it, and the field
                // is set to null rather than kept.
                if (json.ValueKind is JsonValueKind.String or JsonValueKind.Null)
                {
                    value = json.GetString();
                    return true;
                }

                return Fail(ctx, path, "a string", json);
            case ValueKind.Enum:
                return ReadEnum(ctx, json, type, path, out value);
            case ValueKind.Vector2:
                if (ReadNumbers(ctx, json, path, 2, 2, "[x, y]", current, out var v2))
                {
                    value = new Vector2(v2[0], v2[1]);
                    return true;
                }

                return false;
            case ValueKind.Vector3:
                if (ReadNumbers(ctx, json, path, 3, 3, "[x, y, z]", current, out var v3))
                {
                    value = new Vector3(v3[0], v3[1], v3[2]);
                    return true;
                }

                return false;
            case ValueKind.Vector4:
                if (ReadNumbers(ctx, json, path, 4, 4, "[x, y, z, w]", current, out var v4))
                {
                    value = new Vector4(v4[0], v4[1], v4[2], v4[3]);
                    return true;
                }

                return false;
            case ValueKind.Quaternion:
                // Three or four numbers are allowed, and the length of the result tells the two
                // forms apart.
                if (ReadNumbers(ctx, json, path, 3, 4, "[x, y, z] Euler degrees or [x, y, z, w]", current, out var q))
                {
                    // Four components are scaled to unit length, so [0, 0, 0, 2] becomes [0, 0, 0,
                    // 1] and data need not be normalised beforehand.
                    var rotation = q.Length == 3 ? MathUtil.Euler(q[0], q[1], q[2]) : Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
                    // Normalising four zeros yields NaN, which would spread through every later
                    // calculation with the rotation. The test covers the Euler form too, where
                    // very large angles could give a result that is not finite.
                    if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W))
                    {
                        // [0, 0, 0, 0] (or one too long to measure) has no direction to normalise to.
                        ctx.Error(path, $"expected a rotation of non-zero length, found [{string.Join(", ", q.Select(c => JsonText.Value(c)))}]; keeping {JsonText.Value(current)}");
                        return false;
                    }

                    value = rotation;
                    return true;
                }

                return false;
            case ValueKind.Color:
                return ReadColor(ctx, json, path, current, out value);
            case ValueKind.Array:
            case ValueKind.List:
                return ReadSequence(ctx, json, type, kind, path, rules, out value);
            case ValueKind.Nullable:
                // Null succeeds with "value" still null, which empties the field. Any other value
                // is read as the underlying type; a nullable is boxed as its plain value, so both
                // "current" and the result fit without conversion.
                if (json.ValueKind == JsonValueKind.Null)
                {
                    return true;
                }

                return ReadValue(ctx, json, Nullable.GetUnderlyingType(type)!, path, current, rules, out value);
            case ValueKind.Asset:
            case ValueKind.GameObject:
            case ValueKind.Component:
            case ValueKind.EngineObject:
                return ReadReference(ctx, json, type, kind, path, out value);
            case ValueKind.Event:
                return ReadEvent(ctx, json, type, path, current, out value);
            case ValueKind.PlainStruct:
                if (json.ValueKind != JsonValueKind.Object)
                {
                    return Fail(ctx, path, $"an object of {type.Name} fields", json);
                }

                // Starts from the struct's present values, so fields the data does not name keep
                // them; without a current value it starts from a new one. BindFields writes into
                // the box itself, which is why the boxed object is passed and returned, never an
                // unboxed copy.
                value = current ?? Activator.CreateInstance(type);
                BindFields(ctx, json, value!, path);
                // True even when some inner fields failed: those have their own error lines, and
                // the ones that were read should still reach the target.
                return true;
            case ValueKind.PlainClass:
                return ReadPlainClass(ctx, json, type, path, current, out value);
            default:
                ctx.Error(path, $"type {TypeName(type)} cannot be set from data");
                return false;
        }
    }

    /// <summary>
    /// Returns false so that a reader can report and leave in one statement. Callers need "value"
    /// assigned before they use it, as an out parameter must be set on each way out.
    /// </summary>
    private static bool Fail(LoadContext ctx, string path, string expected, JsonElement found)
    {
        ctx.Error(path, $"expected {expected}, found {JsonText.Describe(found)}");
        return false;
    }

    /// <summary>A whole number written with a fraction or an exponent ("2e9", "3.0"), exactly as a double holds it.</summary>
    private static bool TryGetWholeNumber(JsonElement json, out long value)
    {
        const double exact = 9007199254740992d; // 2^53: every whole number up to here has a double of its own
        double d = json.GetDouble();
        // The bound is tested as well as the fraction because larger doubles are all whole but may
        // stand for a neighbour of the number written, and an infinity equals its own floor. So
        // 3.0 gives 3 and 2e9 gives 2000000000, while 1.5 and 1e300 are refused.
        bool whole = Math.Abs(d) <= exact && Math.Floor(d) == d;
        value = whole ? (long)d : 0;
        return whole;
    }

    private static bool ReadInteger(LoadContext ctx, JsonElement json, Type type, string path, object? current, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Number)
        {
            return Fail(ctx, path, "an integer", json);
        }

        // Handled apart because the upper half of the ulong range does not fit the long that the
        // other integer types go through.
        if (type == typeof(ulong))
        {
            if (json.TryGetUInt64(out var u))
            {
                value = u;
                return true;
            }

            return Fail(ctx, path, "a whole number from 0 up", json);
        }

        // The exact integer parse goes first, so large values such as long.MaxValue keep all their
        // digits; the detour through a double is only for forms it rejects, such as "2e9".
        if (!json.TryGetInt64(out long l) && !TryGetWholeNumber(json, out l))
        {
            return Fail(ctx, path, "an integer", json);
        }

        (long min, long max) = type switch
        {
            _ when type == typeof(int) => ((long)int.MinValue, (long)int.MaxValue),
            _ when type == typeof(short) => (short.MinValue, short.MaxValue),
            _ when type == typeof(sbyte) => (sbyte.MinValue, sbyte.MaxValue),
            _ when type == typeof(byte) => (byte.MinValue, byte.MaxValue),
            _ when type == typeof(ushort) => (ushort.MinValue, ushort.MaxValue),
            _ when type == typeof(uint) => (uint.MinValue, uint.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        // Compared as longs, before narrowing. For a byte field, 300 parses well but lies outside
        // 0 to 255, so it gets a message with the range instead of an overflow exception from the
        // conversion below.
        if (l < min || l > max)
        {
            ctx.Error(path, current is null
                ? $"expected an integer from {min} to {max}, found {JsonText.Describe(json)}"
                : $"expected an integer from {min} to {max}, found {JsonText.Describe(json)}; keeping {JsonText.Value(current)}");
            return false;
        }

        // The box must hold exactly the field's type: reflection does not narrow a boxed long into
        // an int field, and neither does an array or list of ints.
        value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool ReadFloat(LoadContext ctx, JsonElement json, Type type, string path, object? current, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Number)
        {
            return Fail(ctx, path, "a number", json);
        }

        // Doubles are checked only for being finite. The float limit below would refuse values
        // such as 1e100 that a double field can hold.
        if (type == typeof(double))
        {
            // A number too large for a double reads as an infinity, which no setting means.
            double d = json.GetDouble();
            if (!double.IsFinite(d))
            {
                ctx.Error(path, $"expected a number within the range of a double, found {JsonText.Describe(json)}; keeping {JsonText.Value(current)}");
                return false;
            }

            value = d;
            return true;
        }

        if (!TryGetFloat(json, out float f))
        {
            return FailOutOfFloatRange(ctx, path, json, current);
        }

        value = f;
        return true;
    }

    /// <summary>A JSON number as a float; false when it is beyond the range of a float (or an infinity).</summary>
    internal static bool TryGetFloat(JsonElement number, out float value)
    {
        double d = number.GetDouble();
        value = (float)d;
        // The range is tested on the double, since the cast has already turned something like 1e39
        // into an infinity. "value" is assigned even when the result is false, so it means nothing
        // then.
        return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue;
    }

    internal const string FloatRange = "a number within the range of a float (±3.4e38)";

    /// <summary>
    /// Shared by single floats and by the components of vectors and colours. For a component, the
    /// path names the one entry while "current" is the whole vector or colour that the field keeps.
    /// </summary>
    private static bool FailOutOfFloatRange(LoadContext ctx, string path, JsonElement json, object? current)
    {
        ctx.Error(path, current is null
            ? $"expected {FloatRange}, found {JsonText.Describe(json)}"
            : $"expected {FloatRange}, found {JsonText.Describe(json)}; keeping {JsonText.Value(current)}");
        return false;
    }

    private static bool ReadEnum(LoadContext ctx, JsonElement json, Type type, string path, out object? value)
    {
        value = null;
        // Combined flags are usually not declared members, so Enum.IsDefined would refuse them.
        // With members A = 1 and B = 2, both "A, B" and 3 are accepted on a [Flags] enum, but on
        // another enum only if 3 is itself a declared value.
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        string names = string.Join(", ", Enum.GetNames(type));
        if (json.ValueKind == JsonValueKind.String)
        {
            var s = json.GetString()!;
            // Enum.TryParse also takes digits; only names are meant here.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(type, s, ignoreCase: false, out var parsed) &&
                (flags || Enum.IsDefined(type, parsed!)))
            {
                value = parsed;
                return true;
            }

            return Fail(ctx, path, $"one of {names}", json);
        }

        // Numbers are accepted beside names, under the same membership rule; a number with a
        // fraction or too large for a long falls through to the error that lists the names.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long l))
        {
            var e = Enum.ToObject(type, l);
            if (flags || Enum.IsDefined(type, e))
            {
                value = e;
                return true;
            }
        }

        return Fail(ctx, path, $"one of {names}", json);
    }

    /// <summary>
    /// Reads between "min" and "max" numbers, both included, and gives an array exactly as long as
    /// the JSON one. Callers index the result without checking because of this. One bad entry
    /// refuses the whole value; "shape" is only text for the message.
    /// </summary>
    private static bool ReadNumbers(LoadContext ctx, JsonElement json, string path, int min, int max, string shape, object? current,
        out float[] numbers)
    {
        numbers = [];
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() < min || json.GetArrayLength() > max)
        {
            return Fail(ctx, path, $"an array {shape}", json);
        }

        // Filled apart from the out parameter, so a failure halfway hands the caller the empty
        // array and not a half-read one.
        var result = new float[json.GetArrayLength()];
        int i = 0;
        foreach (var e in json.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return Fail(ctx, JsonText.Index(path, i), "a number", e);
            }

            if (!TryGetFloat(e, out result[i]))
            {
                return FailOutOfFloatRange(ctx, JsonText.Index(path, i), e, current);
            }

            i++;
        }

        numbers = result;
        return true;
    }

    private static bool ReadColor(LoadContext ctx, JsonElement json, string path, object? current, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.String)
        {
            var s = json.GetString()!;
            // The leading '#' is required here before the hex parser is asked, so digits without
            // it are reported with the expected form.
            if (s.StartsWith('#') && Color.TryParseHex(s, out var hex))
            {
                value = hex;
                return true;
            }

            return Fail(ctx, path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", json);
        }

        if (ReadNumbers(ctx, json, path, 3, 4, "[r, g, b] or [r, g, b, a]", current, out var c))
        {
            // Three components give an opaque colour: [1, 0.5, 0] is read with alpha 1. Components
            // are not limited to 0 to 1 here.
            value = new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Builds a new array or list that replaces the old one whole; entries are not merged with
    /// those the field held. Once the JSON is an array the result is true, since faulty entries are
    /// reported one by one and left at their default.
    /// </summary>
    private static bool ReadSequence(LoadContext ctx, JsonElement json, Type type, ValueKind kind, string path, FieldRules? rules,
        out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        var elementType = TypeKinds.ElementType(type);
        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, path, $"an array of {TypeName(elementType)}", json);
        }

        int n = json.GetArrayLength();
        // No rules means no limit. With a limit of 3 and five entries, one error is written, n
        // drops to 3, and both ways of reading below stop after the third entry.
        int max = rules?.MaxEntries ?? int.MaxValue;
        if (n > max)
        {
            ctx.Error(path, $"expected at most {max} entries, found {JsonText.Describe(json)}; the first {max} are kept");
            n = max;
        }

        // The quick way is tried for arrays only. It writes no errors, so after a null the general
        // path can start again from the first entry without reporting anything twice. Skipping the
        // NoEmptyEntries check is harmless, as that rule applies only to strings and references.
        if (kind == ValueKind.Array && ReadPlainArray(json, elementType, n) is { } plain)
        {
            value = plain;
            return true;
        }

        var items = new object?[n];
        // What an entry that cannot be read holds; a plain struct is bound into a copy of its own instead.
        var blank = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        // BindFields writes into the box it is given, so passing "blank" for a struct would let
        // one entry's values leak into the next and spoil the default. Null makes ReadValue create
        // a new struct each time. Other value types get the default, so their error lines can name
        // what is kept.
        var startFrom = TypeKinds.Of(elementType) == ValueKind.PlainStruct ? null : blank;
        int i = 0;
        foreach (var e in json.EnumerateArray())
        {
            if (i == n)
            {
                break;
            }

            // An element that cannot be read stays at its default, so the others keep their positions.
            string itemPath = JsonText.Index(path, i);
            // The field's rules are not passed down: they describe the sequence as a whole, and
            // Accept would test a single entry against them.
            if (TryRead(ctx, e, elementType, itemPath, startFrom, out var item))
            {
                items[i] = item;
                // Only an entry that was read successfully as null gets here, such as a null or
                // empty reference; one that failed already has its error line. The entry stays in
                // place, so later positions do not shift.
                if (item is null && rules is { NoEmptyEntries: true })
                {
                    ctx.Error(itemPath, $"expected a {TypeName(elementType)} (every entry must be set), found {JsonText.Describe(e)}; the entry stays empty");
                }
            }
            else
            {
                items[i] = blank;
            }

            i++;
        }

        if (kind == ValueKind.Array)
        {
            var array = Array.CreateInstance(elementType, n);
            for (int k = 0; k < n; k++)
            {
                array.SetValue(items[k], k);
            }

            value = array;
        }
        else
        {
            // n is passed to the constructor as the capacity, so the list does not grow while it
            // is filled. Going through the non-generic IList avoids needing the element type at
            // compile time; Add unboxes each item.
            var list = (System.Collections.IList)Activator.CreateInstance(type, n)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            value = list;
        }

        return true;
    }

    /// <summary>
    /// The first <paramref name="n"/> entries of an array of ints, floats, Vector2s or Vector3s (a mesh's triangles,
    /// vertices, normals and texture coordinates: thousands each, which the general path boxes and names a place
    /// for one by one), read straight into the array when every one of them is sound; null for an array of any
    /// other kind, or at the first entry that is not sound, for the general path to read and report as it does.
    /// </summary>
    private static Array? ReadPlainArray(JsonElement json, Type elementType, int n)
    {
        if (elementType == typeof(int))
        {
            var ints = new int[n];
            int i = 0;
            foreach (var e in json.EnumerateArray())
            {
                if (i == n)
                {
                    break;
                }

                // Must accept the same numbers as ReadInteger, including forms like "3.0", or the
                // two paths would disagree. Returning null drops what was read so far.
                if (e.ValueKind != JsonValueKind.Number || !(e.TryGetInt64(out long l) || TryGetWholeNumber(e, out l)) ||
                    l < int.MinValue || l > int.MaxValue)
                {
                    return null;
                }

                ints[i++] = (int)l;
            }

            return ints;
        }

        // Floats per entry; 0 marks an element type this method does not handle and sends it to
        // the general path.
        int width = elementType == typeof(float) ? 1
            : elementType == typeof(Vector2) ? 2
            : elementType == typeof(Vector3) ? 3
            : 0;
        if (width == 0)
        {
            return null;
        }

        // All components go into one flat buffer first: two Vector2 entries [1, 2] and [3, 4]
        // become 1, 2, 3, 4, and entry k starts at k times the width.
        var numbers = new float[n * width];
        int at = 0;
        foreach (var e in json.EnumerateArray())
        {
            // The buffer holds n entries, so being full means n have been read. Each entry adds
            // exactly "width" numbers, so this is met only between entries, and at once when n is
            // 0.
            if (at == numbers.Length)
            {
                break;
            }

            if (width == 1)
            {
                if (e.ValueKind != JsonValueKind.Number || !TryGetFloat(e, out numbers[at++]))
                {
                    return null;
                }

                continue;
            }

            // The exact length matters beyond soundness: a longer entry would run past the buffer,
            // and a shorter one would shift all that follow.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != width)
            {
                return null;
            }

            foreach (var c in e.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number || !TryGetFloat(c, out numbers[at++]))
                {
                    return null;
                }
            }
        }

        switch (width)
        {
            case 1:
                return numbers;
            case 2:
                var pairs = new Vector2[n];
                for (int k = 0; k < n; k++)
                {
                    pairs[k] = new Vector2(numbers[2 * k], numbers[2 * k + 1]);
                }

                return pairs;
            default:
                var triples = new Vector3[n];
                for (int k = 0; k < n; k++)
                {
                    triples[k] = new Vector3(numbers[3 * k], numbers[3 * k + 1], numbers[3 * k + 2]);
                }

                return triples;
        }
    }

    /// <summary>
    /// Tests the text in a fixed order: object reference, prefab path, then asset path, which is
    /// whatever remains. An Asset field refuses the first two, GameObject and Component fields
    /// refuse the last, and an EngineObject field takes all three.
    /// </summary>
    private static bool ReadReference(LoadContext ctx, JsonElement json, Type type, ValueKind kind, string path, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (json.ValueKind != JsonValueKind.String)
        {
            return Fail(ctx, path, ExpectedReference(kind, type), json);
        }

        var text = json.GetString()!;
        if (text.Length == 0)
        {
            return true; // an empty reference is "none", as null is
        }

        if (LoadContext.IsObjectReference(text))
        {
            if (kind == ValueKind.Asset)
            {
                ctx.Error(path, $"expected an asset path for a {type.Name}, found the object reference '{text}'");
                return false;
            }

            var target = ctx.ResolveObject(text, out var error);
            if (target is null)
            {
                ctx.Error(path, error);
                return false;
            }

            return FitObject(ctx, target, type, kind, text, path, out value);
        }

        if (LoadContext.IsPrefabPath(text))
        {
            if (kind == ValueKind.Asset)
            {
                ctx.Error(path, $"expected a {type.Name} asset path, found the prefab '{text}'");
                return false;
            }

            var template = ctx.Assets.LoadPrefabTemplate(text, out var error);
            if (template is null)
            {
                // The result decides success and the text only whether a line is written here:
                // null with an empty error still refuses the value, but adds no message. The asset
                // branch below follows the same rule.
                if (error.Length > 0)
                {
                    ctx.Error(path, error);
                }

                return false;
            }

            // The field receives the loaded template, or its component, not a new instance made
            // from it.
            return FitObject(ctx, template, type, kind, text, path, out value);
        }

        if (kind is ValueKind.GameObject or ValueKind.Component)
        {
            ctx.Error(path, $"expected {ExpectedReference(kind, type)}, found '{text}'");
            return false;
        }

        // An EngineObject field does not say which asset class it wants, so DataAsset is asked
        // for; an Asset field asks for its own declared type.
        var asset = ctx.Assets.LoadAsset(text, kind == ValueKind.Asset ? type : typeof(DataAsset), out var assetError);
        if (asset is null)
        {
            if (assetError.Length > 0)
            {
                ctx.Error(path, assetError);
            }

            return false;
        }

        value = asset;
        return true;
    }

    /// <summary>A resolved object as the field wants it: an object, or its component of the field's type.</summary>
    private static bool FitObject(LoadContext ctx, EngineObject target, Type type, ValueKind kind, string text, string path, out object? value)
    {
        value = null;
        switch (kind)
        {
            case ValueKind.GameObject:
                value = LoadContext.AsGameObject(target);
                return true;
            case ValueKind.Component:
                // Tested before the search, so a reference that already leads to a fitting
                // component keeps that one; GetComponent could return a different component of the
                // same type from the same object.
                if (type.IsInstanceOfType(target))
                {
                    value = target;
                    return true;
                }

                var c = LoadContext.AsGameObject(target).GetComponent(type);
                if (c is null)
                {
                    ctx.Error(path, $"expected a {type.Name}, but '{text}' has none");
                    return false;
                }

                value = c;
                return true;
            // Reached for EngineObject fields, which take the object as resolved. Asset fields
            // were turned away in ReadReference.
            default:
                value = target;
                return true;
        }
    }

    private static string ExpectedReference(ValueKind kind, Type type) => kind switch
    {
        ValueKind.Asset => $"an asset path for a {type.Name}",
        ValueKind.GameObject => "an object reference (\"#id\" or \"/path\") or a prefab path",
        ValueKind.Component => $"a reference to a {type.Name} (\"#id\", \"/path\", \"...:{type.Name}\") or a prefab path",
        _ => "an object reference or an asset path",
    };

    private static bool ReadEvent(LoadContext ctx, JsonElement json, Type type, string path, object? current, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (json.ValueKind != JsonValueKind.Array)
        {
            return Fail(ctx, path, "an array of bindings", json);
        }

        BindableEventBase ev;
        // An existing event is emptied and refilled, so code that already holds the instance sees
        // the new bindings. Clearing comes after the array check above, so a value of the wrong
        // kind costs no bindings; an empty array removes them all.
        if (current is BindableEventBase existing)
        {
            ev = existing;
            ev.ClearBindings();
        }
        else if (type.IsAbstract)
        {
            ctx.Error(path, $"event type {type.Name} is abstract");
            return false;
        }
        else
        {
            ev = (BindableEventBase)Activator.CreateInstance(type, nonPublic: true)!;
        }

        int i = 0;
        foreach (var b in json.EnumerateArray())
        {
            // The index advances for each entry whatever becomes of it, so paths in error lines
            // match positions in the JSON. A binding that cannot be read does not make the event
            // as a whole fail.
            EventBindingReader.Read(ctx, b, ev, JsonText.Index(path, i++));
        }

        value = ev;
        return true;
    }

    private static bool ReadPlainClass(LoadContext ctx, JsonElement json, Type type, string path, object? current, out object? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (json.ValueKind != JsonValueKind.Object)
        {
            return Fail(ctx, path, $"an object of {type.Name} fields", json);
        }

        Type concrete = type;
        // The declared type is used unless the data names another; the lookup is given the
        // declared type so that the class found can be assigned to the field.
        if (json.TryGetProperty("$type", out var typeName))
        {
            if (typeName.ValueKind != JsonValueKind.String)
            {
                return Fail(ctx, JsonText.Property(path, "$type"), "a class name", typeName);
            }

            var found = ctx.Types.FindAssignable(type, typeName.GetString()!, out var error);
            if (found is null)
            {
                ctx.Error(JsonText.Property(path, "$type"), error);
                return false;
            }

            concrete = found;
        }

        // Checked after "$type" is applied, since a field declared with an abstract type is fine
        // once the data names a concrete class. Creating an instance would throw otherwise.
        if (concrete.IsAbstract || concrete.IsInterface)
        {
            ctx.Error(path, $"{type.Name} is abstract; name a concrete class with \"$type\"");
            return false;
        }

        // The declared type was already sorted as a plain class by ReadValue, but a class chosen
        // with "$type" was not and may be of another kind.
        if (TypeKinds.Of(concrete) != ValueKind.PlainClass)
        {
            ctx.Error(path, $"class {concrete.Name} is not data and cannot be filled from a file");
            return false;
        }

        // Binding into the existing instance keeps the fields the data does not name (an override changes some).
        var instance = current is not null && current.GetType() == concrete ? current : CreatePlain(concrete);
        BindFields(ctx, json, instance, path);
        value = instance;
        return true;
    }

    /// <summary>A new instance through its parameterless constructor (field initialisers run), else a blank one.</summary>
    internal static object CreatePlain(Type type)
    {
        const System.Reflection.BindingFlags any = System.Reflection.BindingFlags.Instance |
                                                   System.Reflection.BindingFlags.Public |
                                                   System.Reflection.BindingFlags.NonPublic;
        // Value types are tested first because a struct normally has no parameterless constructor
        // for reflection to find, yet can still be created. In a blank instance no constructor or
        // initialiser has run, so its fields are zero or null until the data sets them.
        return type.IsValueType || type.GetConstructor(any, Type.EmptyTypes) is not null
            ? Activator.CreateInstance(type, nonPublic: true)!
            : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
    }

    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        var name = t.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        // Reflection names List<int> "List`1": the tick is at 4, so the first four characters are
        // kept and the arguments added, giving "List<Int32>". Arguments go through this method
        // too, so nested generics read the same way. A name without a tick is used whole.
        return $"{(tick > 0 ? name[..tick] : name)}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
