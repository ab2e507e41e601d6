/*
 * Turns objects into JSON text and back by reflecting over their public instance fields. Writing
 * goes from Serialize to WriteValue, which picks a form from the runtime type and recurses through
 * WriteRecord for objects. Reading goes from Parse to FillFields and ReadValue, which call each
 * other and are steered by the declared field type. Both directions take their field list from
 * RecordShape, so they agree on names and order. The shapes are cached in Shapes, a concurrent
 * dictionary, which is the only state kept between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Dipole.Core.Net;

/// <summary>
/// JSON text of plain records, as the game's records are sent: the public instance fields (base class first, each
/// class in declaration order; fields marked [NonSerialized] are left out; properties never appear), no spaces.
/// Strings escape only the quotation mark, the backslash and the control characters U+0000–U+001F; every other
/// character is written as it is. Integers are bare decimals, floats and doubles invariant round-trip decimals (NaN
/// and the infinities, which JSON lacks, as the strings "NaN", "Infinity", "-Infinity"), enums their number,
/// null as null, nested records as objects, arrays and lists as arrays.
/// </summary>
public static class JsonText
{
    /// <summary>
    /// Containers may sit at depths 0 to 31, so 32 nested levels are written and the next one
    /// throws. This makes a cyclic record end in an exception that can be caught instead of a stack
    /// overflow, which cannot.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Two threads may build the shape of the same type at once; that is harmless, because both
    /// results are equal and neither is changed after construction.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordShape> Shapes = new();

    /// <summary>
    /// The parser rejects deeper input with a JsonException, which Parse converts. This also bounds
    /// the recursion of FillFields and ReadValue, since they descend only as far as the document
    /// does.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    public static string Serialize(object record)
    {
        // Only a null root is refused; a null inside the record is written as null.
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(128);
        WriteValue(sb, record, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Reads a JSON object into a new <typeparamref name="T"/>: members are matched to public fields by exact name;
    /// members without a field are ignored, fields without a member keep their initial value. Input that is not a JSON
    /// object, or a member whose value does not fit its field, throws <see cref="FormatException"/>.
    /// </summary>
    public static T Parse<T>(string json)
        where T : new()
    {
        // JsonDocument.Parse would throw ArgumentNullException here; callers get the same
        // FormatException for absent text as for malformed text.
        if (json == null) throw new FormatException("No JSON text (null).");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Not valid JSON: {e.Message}", e);
        }
        // The elements are readable only until the document is disposed, so filling has to finish
        // inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Expected a JSON object for {typeof(T).Name}, found {doc.RootElement.ValueKind}.");
            // Held as object so that a struct T stays in one box. SetValue on a T variable would
            // box a fresh copy at each call and the values would be lost.
            object target = new T();
            try
            {
                FillFields(target, doc.RootElement, "");
            }
            catch (InvalidOperationException e)
            {
                // An escaped lone surrogate ("\ud800") is valid JSON but no text.
                throw new FormatException("It holds text that cannot be read (" + e.Message + ")", e);
            }
            return (T)target;
        }
    }

    /// <summary>Appends <paramref name="text"/> as a JSON string (quotation marks included).</summary>
    public static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        // Start of the plain text not yet copied. For a"b the quote at index 1 first flushes "a",
        // sets run to 2 and writes the escape; the append after the loop adds "b".
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            sb.Append(text, run, i - run);
            run = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Only characters below U+0020 without a short escape get here, so two hex
                    // digits are enough: U+001F gives 1 and F.
                    sb.Append("\\u00");
                    sb.Append(HexDigit(c >> 4));
                    sb.Append(HexDigit(c & 0xF));
                    break;
            }
        }
        sb.Append(text, run, text.Length - run);
        sb.Append('"');
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'A' + v - 10);

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        // The runtime type decides, so a derived object in a base-typed field is written with its
        // derived fields too. A nullable value arrives boxed as its plain value or as null and
        // needs no case of its own.
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case char c: WriteString(sb, c.ToString()); return;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); return;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); return;
            // The float is handed on as a float, not widened, so 0.1f is written as 0.1 and not as
            // 0.10000000149011612.
            case float f: WriteFloating(sb, f, float.IsFinite(f), float.IsNaN(f), f > 0); return;
            case double d: WriteFloating(sb, d, double.IsFinite(d), double.IsNaN(d), d > 0); return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case Enum e:
                sb.Append(Convert.ToString(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                return;
            case byte or sbyte or short or ushort or uint or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            // Without this case a dictionary would reach the default branch and be written as a
            // record, losing its entries.
            case IDictionary:
                throw new NotSupportedException($"JsonText does not write dictionaries ({value.GetType().Name}).");
            case IList list:
                if (depth >= MaxDepth) throw new InvalidOperationException("Record nested too deeply (a cycle?).");
                sb.Append('[');
                for (int k = 0; k < list.Count; k++)
                {
                    if (k > 0) sb.Append(',');
                    WriteValue(sb, list[k], depth + 1);
                }
                sb.Append(']');
                return;
            default:
                if (depth >= MaxDepth) throw new InvalidOperationException("Record nested too deeply (a cycle?).");
                // The level is counted here; WriteRecord passes its depth unchanged to the field
                // values, whereas a list adds one for each element itself.
                WriteRecord(sb, value, depth + 1);
                return;
        }
    }

    private static void WriteFloating(StringBuilder sb, IFormattable v, bool finite, bool nan, bool positive)
    {
        // These three spellings must stay the same as those in NamedFloating, which reads them
        // back.
        if (finite) sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
        else sb.Append(nan ? "\"NaN\"" : positive ? "\"Infinity\"" : "\"-Infinity\"");
    }

    private static void WriteRecord(StringBuilder sb, object record, int depth)
    {
        FieldInfo[] fields = ShapeOf(record.GetType()).Fields;
        sb.Append('{');
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) sb.Append(',');
            WriteString(sb, fields[i].Name);
            sb.Append(':');
            WriteValue(sb, fields[i].GetValue(record), depth);
        }
        sb.Append('}');
    }

    private static RecordShape ShapeOf(Type type) => Shapes.GetOrAdd(type, static t => new RecordShape(t));

    /// <summary>
    /// The target must be a class instance or a boxed struct, as the fields are set in place. When
    /// a member occurs twice, the later value overwrites the earlier.
    /// </summary>
    private static void FillFields(object target, JsonElement obj, string path)
    {
        RecordShape shape = ShapeOf(target.GetType());
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!shape.ByName.TryGetValue(p.Name, out FieldInfo? field)) continue;
            // The path serves error messages only. List and array indexes are added by ReadValue,
            // giving for example items[2].name.
            string where = path.Length == 0 ? p.Name : path + "." + p.Name;
            field.SetValue(target, ReadValue(field.FieldType, p.Value, where));
        }
    }

    private static object? ReadValue(Type type, JsonElement e, string where)
    {
        Type? inner = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // An explicit null replaces the field's initial value, unlike a missing member; for a
            // plain value type such as int it is a mismatch.
            if (!type.IsValueType || inner != null) return null;
            throw Mismatch(where, type, e);
        }
        if (inner != null) type = inner;

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(where, type, e);
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(where, type, e),
            };
        }
        if (type.IsEnum)
        {
            // Names are matched case-sensitively; the number form on the next line reads what
            // WriteValue produces.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out object? named)) return named;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(type, n);
            throw Mismatch(where, type, e);
        }
        if (type == typeof(char))
        {
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            // Exactly one UTF-16 unit is accepted, so an empty string or a surrogate pair is a
            // mismatch.
            return s is { Length: 1 } ? s[0] : throw Mismatch(where, type, e);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (!e.TryGetDouble(out d)) throw Mismatch(where, type, e);
            }
            else if (e.ValueKind == JsonValueKind.String && NamedFloating(e.GetString(), out d)) { }
            else throw Mismatch(where, type, e);
            if (type != typeof(float)) return d;
            float f = (float)d;
            // A finite double can overflow when narrowed: 1e39 becomes infinity as a float and is
            // refused. NaN and the named infinities pass because d itself is not finite.
            return float.IsFinite(f) || !double.IsFinite(d) ? f : throw Mismatch(where, type, e);
        }
        // bool, char, float and double are primitives too, so their branches have to come before
        // this one.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Mismatch(where, type, e);
            object? number = ReadInteger(type, e);
            return number ?? throw Mismatch(where, type, e);
        }
        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch(where, type, e);
            Type element = type.GetElementType()!;
            var array = Array.CreateInstance(element, e.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                array.SetValue(ReadValue(element, item, $"{where}[{i}]"), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Mismatch(where, type, e);
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                list.Add(ReadValue(element, item, $"{where}[{i}]"));
                i++;
            }
            return list;
        }
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(where, type, e);
        // Built from the declared type, so a class needs a public parameterless constructor. The
        // new object replaces whatever the field held rather than being merged into it.
        // CreateInstance returns null only for a Nullable type, and that was unwrapped above.
        object record = Activator.CreateInstance(type)
            ?? throw new NotSupportedException($"JsonText cannot create {type.Name}.");
        FillFields(record, e, where);
        return record;
    }

    /// <summary>
    /// Expects a JSON number, since the TryGet methods throw on other kinds. Null means the value
    /// does not fit, such as 300 for a byte or 1.5 for an int, or that the type is not listed; a
    /// result is boxed as exactly the requested type.
    /// </summary>
    private static object? ReadInteger(Type type, JsonElement e)
    {
        if (type == typeof(int)) return e.TryGetInt32(out int i) ? i : null;
        if (type == typeof(long)) return e.TryGetInt64(out long l) ? l : null;
        if (type == typeof(short)) return e.TryGetInt16(out short s) ? s : null;
        if (type == typeof(byte)) return e.TryGetByte(out byte b) ? b : null;
        if (type == typeof(sbyte)) return e.TryGetSByte(out sbyte sb) ? sb : null;
        if (type == typeof(ushort)) return e.TryGetUInt16(out ushort us) ? us : null;
        if (type == typeof(uint)) return e.TryGetUInt32(out uint ui) ? ui : null;
        if (type == typeof(ulong)) return e.TryGetUInt64(out ulong ul) ? ul : null;
        if (type == typeof(decimal)) return e.TryGetDecimal(out decimal m) ? m : null;
        return null;
    }

    private static bool NamedFloating(string? s, out double d)
    {
        switch (s)
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            // Quoted numbers such as "1.5" end here and are refused.
            default: d = 0; return false;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static FormatException Mismatch(string where, Type type, JsonElement e) =>
        new($"JSON member '{where}' holds {e.ValueKind}, which does not fit a field of type {type.Name}.");

    /// <summary>The serialized fields of one type, reflected once.</summary>
    private sealed class RecordShape
    {
        public RecordShape(Type type)
        {
            var chain = new List<Type>();
            // Collects from the derived class upwards, hence the reversal: C deriving from B gives
            // C, B and then B, C.
            for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (Type t in chain)
            {
                // DeclaredOnly keeps an inherited field from being listed again for each derived
                // class.
                FieldInfo[] own = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                // Reflection does not promise an order for GetFields; within one class, ascending
                // metadata tokens follow the declaration order.
                Array.Sort(own, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (FieldInfo f in own)
                {
                    if (!f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) fields.Add(f);
                }
            }
            Fields = fields.ToArray();
            ByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Fields runs from base to derived, so the derived field is assigned last; Add would
            // throw on the repeated name.
            foreach (FieldInfo f in Fields) ByName[f.Name] = f; // a field hiding a base one by name wins
        }

        public FieldInfo[] Fields { get; }

        public Dictionary<string, FieldInfo> ByName { get; }
    }
}
