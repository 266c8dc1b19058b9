using System.Globalization;
using System.Text;

namespace Ringbreak.Game;

/// <summary>
/// The compact JSON of a parameter map, as request bodies and the Cash App device description carry it: one object,
/// members in insertion order, no whitespace; numbers as numbers, texts as strings. Member names and texts alike are
/// written in the payment center's own form, with only quote, backslash and control characters escaped and every
/// other character as it is: a JSON writer's encoders escape more (characters outside the basic plane, U+2028 and
/// others), which would change the bytes of a card holder's name.
/// </summary>
public static class PaymentJson
{
    public static string Write(ParameterMap data)
    {
        var json = new StringBuilder().Append('{');
        foreach (var (key, value) in data)
        {
            if (json.Length > 1) json.Append(',');
            AppendQuoted(json, key).Append(':');
            AppendValue(json, value);
        }
        return json.Append('}').ToString();
    }

    private static void AppendValue(StringBuilder json, object? value)
    {
        switch (value)
        {
            case null:
                json.Append("null");
                break;
            case bool flag:
                json.Append(flag ? "true" : "false");
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint or decimal:
                json.Append(RequestSigning.OrdinaryText(value));
                break;
            case float or double when double.IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture)):
                json.Append(RequestSigning.OrdinaryText(value));
                break;
            case var complex when RequestSigning.IsComplex(complex):
                json.Append(RequestSigning.TextForm(complex));
                break;
            default:
                AppendQuoted(json, RequestSigning.TextForm(value));
                break;
        }
    }

    private static StringBuilder AppendQuoted(StringBuilder json, string text)
    {
        json.Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case < ' ': json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                case >= '\uD800' and <= '\uDBFF' when i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]):
                    json.Append(c).Append(text[++i]);
                    break;
                // A lone surrogate has no UTF-8 form: it goes as the replacement character, as any text sent does.
                case >= '\uD800' and <= '\uDFFF': json.Append('\uFFFD'); break;
                default: json.Append(c); break;
            }
        }
        return json.Append('"');
    }
}
