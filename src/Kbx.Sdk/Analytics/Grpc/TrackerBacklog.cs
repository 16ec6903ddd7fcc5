using System.Text.Json;
using Google.Protobuf;
using KBX.Proto;

namespace KBX.Analytics;

/// <summary>
/// The stored form of undelivered tracker events: a JSON array of <see cref="Event"/> objects whose members are
/// the schema's field names ("ID", "Type", "Timestamp", …), default values included.
/// </summary>
public static class TrackerBacklog
{
    private static readonly JsonFormatter Formatter = new(JsonFormatter.Settings.Default.WithFormatDefaultValues(true));
    private static readonly JsonParser Parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(true));

    /// <summary>One event's element of the array.</summary>
    public static string Encode(Event ev) => Formatter.Format(ev);

    /// <summary>Joins already encoded elements into the stored text (written in one allocation: it is rewritten often).</summary>
    public static string Join(IReadOnlyCollection<string> encoded)
    {
        var length = 2 + Math.Max(0, encoded.Count - 1);
        foreach (var e in encoded) length += e.Length;
        return string.Create(length, encoded, static (span, elements) =>
        {
            span[0] = '[';
            var at = 1;
            var first = true;
            foreach (var e in elements)
            {
                if (!first) span[at++] = ',';
                first = false;
                e.AsSpan().CopyTo(span[at..]);
                at += e.Length;
            }
            span[at] = ']';
        });
    }

    public static string Encode(IEnumerable<Event> events) => Join(events.Select(Encode).ToList());

    /// <summary>Reads the stored text; throws <see cref="FormatException"/> when it is not such an array.</summary>
    public static List<Event> Decode(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the stored backlog is not a JSON array");
            var list = new List<Event>(doc.RootElement.GetArrayLength());
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) throw new FormatException("a stored event is not a JSON object");
                list.Add(Parser.Parse<Event>(element.GetRawText()));
            }
            return list;
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
