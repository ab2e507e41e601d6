/*
 * Turns JSON text into a document whose root is known to be an object, then reads single members
 * from it. Callers first use a TryParseObject overload, then pass the root, or an object nested in
 * it, to the member readers, which throw if given another kind of element. Bad input is answered
 * with false and a problem text, which is empty on success. After a successful parse the caller
 * owns the document and must dispose it once its elements are no longer needed.
 */
using System.Globalization;
using System.Text.Json;

namespace Dipole.Contract;

/// <summary>
/// Reading the members of the bodies the game posts, each refusal with a short problem text for the service's
/// log. Shallow documents only: a body is a few objects deep.
/// </summary>
public static class JsonFields
{
    /// <summary>
    /// Nesting past four levels raises JsonException, so such a body is reported as not being JSON:
    /// {"a":{"b":{"c":{}}}} just fits.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 4 };

    /// <summary>
    /// The document reads from the body's memory without copying it, so those bytes must stay
    /// unchanged until it is disposed.
    /// </summary>
    public static bool TryParseObject(ReadOnlyMemory<byte> body, out JsonDocument? doc, out string problem)
    {
        doc = null;
        try
        {
            doc = JsonDocument.Parse(body, Options);
        }
        catch (JsonException)
        {
            problem = "the body is not JSON";
            return false;
        }
        return IsObject(ref doc, "the body", out problem);
    }

    public static bool TryParseObject(string text, string what, out JsonDocument? doc, out string problem)
    {
        doc = null;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException)
        {
            problem = what + " is not JSON";
            return false;
        }
        return IsObject(ref doc, what, out problem);
    }

    private static bool IsObject(ref JsonDocument? doc, string what, out string problem)
    {
        if (doc!.RootElement.ValueKind == JsonValueKind.Object)
        {
            problem = "";
            return true;
        }
        // Disposed here because a refused caller receives null and could not do it.
        doc.Dispose();
        doc = null;
        problem = what + " is not a JSON object";
        return false;
    }

    /// <summary>
    /// The limit counts UTF-16 units, so an emoji takes two. A text refused for length is still
    /// left in the out value; rely on the result.
    /// </summary>
    public static bool TryString(JsonElement obj, string name, int maxLength, out string value, out string problem)
    {
        value = "";
        if (!obj.TryGetProperty(name, out JsonElement e) || e.ValueKind != JsonValueKind.String)
        {
            problem = name + " is missing or not a string";
            return false;
        }
        try
        {
            value = e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            problem = name + " is not valid UTF-8";
            return false;
        }
        if (value.Length > maxLength)
        {
            problem = name + " is too long";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>A number, written as a JSON number or as a string holding a plain decimal.</summary>
    public static bool TryNumber(JsonElement obj, string name, out double value, out string problem)
    {
        value = 0;
        problem = "";
        if (!obj.TryGetProperty(name, out JsonElement e))
        {
            problem = name + " is missing";
            return false;
        }
        bool ok = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetDouble(out value),
            JsonValueKind.String => e.GetString()!.Length <= 32
                && double.TryParse(e.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        // Overflow such as 1e999 and the string "NaN" can parse successfully; only the finite
        // check refuses them. The string "1e5" already failed, as its styles allow no exponent.
        if (!ok || !double.IsFinite(value))
        {
            problem = name + " is not a number";
            return false;
        }
        return true;
    }

    /// <summary>A whole number in [min, max], when the member is there; absent is fine (<paramref name="value"/> null).</summary>
    public static bool TryOptionalCount(JsonElement obj, string name, int min, int max, out int? value, out string problem)
    {
        value = null;
        problem = "";
        if (!obj.TryGetProperty(name, out JsonElement e)) return true;
        // An explicit null is refused, unlike an absent member. With limits 0 and 10, 10 passes
        // while 11 and 2.5 fail.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n) || n < min || n > max)
        {
            problem = name + " is not a whole number in range";
            return false;
        }
        value = n;
        return true;
    }
}
