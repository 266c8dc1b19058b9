using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ringbreak.Game;

/// <summary>
/// The compact JSON of a parameter map, as request bodies and the Cash App device description carry it: one object,
/// members in insertion order, no whitespace; numbers as numbers, texts as strings. System.Text.Json's writer lays
/// out the object, but the strings are written in the payment center's own form, with only quote, backslash and
/// control characters escaped and every other character as it is: the writer's encoders escape more (characters
/// outside the basic plane, U+2028 and others), which would change the bytes of a card holder's name.
/// </summary>
public static class PaymentJson
{
    private static readonly JsonWriterOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(ParameterMap data)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Compact))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in data)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint or decimal:
                writer.WriteRawValue(RequestSigning.OrdinaryText(value));
                break;
            case float or double when double.IsFinite(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)):
                writer.WriteRawValue(RequestSigning.OrdinaryText(value));
                break;
            case var complex when RequestSigning.IsComplex(complex):
                writer.WriteRawValue(RequestSigning.TextForm(complex));
                break;
            default:
                // Encoded with replacement characters for lone surrogates, as any text sent is.
                writer.WriteRawValue(Encoding.UTF8.GetBytes(Quoted(RequestSigning.TextForm(value))));
                break;
        }
    }

    private static string Quoted(string text)
    {
        var json = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case < ' ': json.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: json.Append(c); break;
            }
        }
        return json.Append('"').ToString();
    }
}
