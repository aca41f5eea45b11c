/*
 * Turns a stored document into its JSON answer object, writing straight into the caller's
 * Utf8JsonWriter; the caller opens and closes whatever surrounds that object. Stored times are
 * microseconds since the Unix epoch and become text here.
 */
using System.Text.Json;
using DocStore.Storage;
using DocStore.Values;

namespace DocStore;

/// <summary>Writes documents and answers in the wire format.</summary>
internal static class DocumentWire
{
    public static string Time(long micros) => Timestamp.FromMicros(micros).ToString();

    private static void WriteTime(Utf8JsonWriter w, ReadOnlySpan<byte> name, long micros)
    {
        Span<byte> text = stackalloc byte[Timestamp.MaxUtf8Length];
        var length = Timestamp.FromMicros(micros).FormatUtf8(text);
        w.WriteString(name, text[..length]);
    }

    /// <summary>
    /// A tick is 100 ns, so dividing by 10 gives whole microseconds: 25 ticks become 2.
    /// </summary>
    public static string NowText() => Time((DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10);

    /// <summary>{"name", "fields", "createTime", "updateTime"}; "fields" is left out when there are none.</summary>
    public static void WriteDocument(Utf8JsonWriter w, ResourcePath at, StoredDocument doc, MapValue? projected)
    {
        w.WriteStartObject();
        w.WriteString("name", at.DocumentName(doc.Collection, doc.Id));
        // A non-null projection wins even when it is empty, so the full stored fields are never
        // sent in its place.
        if (projected is not null)
        {
            if (projected.Count > 0)
            {
                w.WritePropertyName("fields");
                ValueJson.WriteFields(w, projected);
            }
        }
        else if (doc.FieldsJson != "{}")
        {
            w.WritePropertyName("fields");
            // The stored text is copied unparsed and unchecked, so it must already be valid JSON
            // in the wire format.
            w.WriteRawValue(doc.FieldsJson, skipInputValidation: true);
        }
        WriteTime(w, "createTime"u8, doc.CreateMicros);
        WriteTime(w, "updateTime"u8, doc.UpdateMicros);
        w.WriteEndObject();
    }
}
