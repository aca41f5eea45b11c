using System.Text.Json;
using DocStore.Query;
using DocStore.Storage;
using DocStore.Values;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace DocStore;

/// <summary>The document endpoints: one handler per operation, all answering in the REST wire format.</summary>
internal sealed class DocumentApi(DocumentStore store, QueryLimits limits, LargeQueryGate largeQueries, Accounts.ProfileRules? profiles = null)
{
    public const long MaxBodyBytes = 1024 * 1024;

    // System parameters every Google-style REST endpoint accepts; they change nothing here.
    private static readonly string[] SystemParameters = ["key", "alt", "prettyPrint", "$.xgafv", "access_token", "quotaUser"];

    public async Task RunQuery(HttpContext context)
    {
        var at = ResourcePath.Parse(RawTarget(context), allowVerb: true);
        if (at.Verb is null)
            throw StoreError.NotFound("The requested resource was not found.");
        if (at.Verb != "runQuery")
            throw StoreError.InvalidArgument($"The method \"{ValueJson.Shorten(at.Verb)}\" is not supported by this store; only runQuery is.");
        CheckQueryParameters(context);
        if (at.Segments.Count % 2 != 0)
            throw StoreError.InvalidArgument("The parent of a query must be the documents root or a document.");
        using var body = await ReadJsonAsync(context);
        var query = StructuredQuery.ParseRunQueryBody(body.RootElement);
        var collection = at.Segments.Count == 0 ? query.CollectionId : string.Join('/', at.Segments) + "/" + query.CollectionId;
        Accounts.ProfileRules.CheckQuery(collection, query);
        // A large query keeps its turn until its answer is sent: the turns bound how many such answers
        // are held at once, and an answer waiting for a slow client is held all the same.
        using var turn = QueryEngine.IsLarge(query) ? await largeQueries.EnterAsync(context.RequestAborted) : null;
        var (results, skipped) = QueryEngine.Run(store, query, collection, at.DocumentsPrefix, limits.MaxAnswerBytes);
        if (profiles is not null) results = results.ConvertAll(r => r with { Fields = profiles.View(context, r.Document, r.Fields) });
        await WriteAnswerAsync(context, at, results, skipped);
    }

    // An answer goes out in pieces of about this size instead of being built whole first.
    private const int AnswerFlushBytes = 32 * 1024;

    /// <summary>
    /// Writes a query answer straight into the response. The read is over by now, so a slow client
    /// holds no snapshot of the database, only the documents of its answer.
    /// </summary>
    private static async Task WriteAnswerAsync(HttpContext context, ResourcePath at, List<QueryResult> results, int skipped)
    {
        var readTime = DocumentWire.NowText();
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=UTF-8";
        var body = context.Response.BodyWriter;
        await using var w = new Utf8JsonWriter(body, ValueJson.WriterOptions);
        long sent = 0;
        w.WriteStartArray();
        foreach (var r in results)
        {
            w.WriteStartObject();
            w.WritePropertyName("document");
            DocumentWire.WriteDocument(w, at, r.Document, r.Fields);
            w.WriteString("readTime", readTime);
            w.WriteEndObject();
            // The writer hands full buffers to the response by itself, but only a flush sends them and
            // waits for the client; without one the whole answer would pile up in the response.
            if (w.BytesCommitted + w.BytesPending - sent >= AnswerFlushBytes)
            {
                await w.FlushAsync(context.RequestAborted);
                await body.FlushAsync(context.RequestAborted);
                sent = w.BytesCommitted;
            }
        }
        if (results.Count == 0)
        {
            w.WriteStartObject();
            w.WriteString("readTime", readTime);
            if (skipped > 0) w.WriteNumber("skippedResults", skipped);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        await w.FlushAsync(context.RequestAborted);
    }

    public async Task Get(HttpContext context)
    {
        var at = ResourcePath.Parse(RawTarget(context), allowVerb: false);
        var (collection, id) = at.AsDocument();
        CheckQueryParameters(context, "mask.fieldPaths");
        var mask = FieldPaths(context, "mask.fieldPaths");
        StoredDocument? doc;
        using (var session = store.BeginRead()) doc = session.Get(collection, id);
        if (doc is null)
            throw StoreError.NotFound($"Document \"{at.DocumentName(collection, id)}\" not found.");
        await WriteDocumentAsync(context, at, doc, mask);
    }

    public async Task Patch(HttpContext context)
    {
        var at = ResourcePath.Parse(RawTarget(context), allowVerb: false);
        var (collection, id) = at.AsDocument();
        Accounts.ProfileRules.CheckWrite(collection);
        CheckQueryParameters(context, "updateMask.fieldPaths", "mask.fieldPaths", "currentDocument.exists", "currentDocument.updateTime");
        var updateMask = FieldPaths(context, "updateMask.fieldPaths");
        var mask = FieldPaths(context, "mask.fieldPaths");
        var mustExist = Exists(context);
        var baseVersion = UpdateTime(context);
        if (mustExist is not null && baseVersion is not null)
            throw StoreError.InvalidArgument("A precondition may name either current_document.exists or current_document.update_time, not both.");
        using var body = await ReadJsonAsync(context);
        var fields = ParseDocumentBody(body.RootElement);

        if (updateMask is not null)
        {
            // a path may not be named twice, nor inside another named path
            for (var i = 0; i < updateMask.Count; i++)
                for (var j = 0; j < updateMask.Count; j++)
                    if (i != j && updateMask[i].IsPrefixOf(updateMask[j]))
                        throw StoreError.InvalidArgument($"The update mask names {updateMask[j]} and {updateMask[i]}, which overlap.");
        }

        var written = await store.WriteAsync(collection, id, existing =>
        {
            if (updateMask is null) return fields;
            var result = existing ?? MapValue.Empty;
            foreach (var path in updateMask)
                result = result.WithPath(path, 0, fields.GetPath(path)); // named but absent in the body: removed
            return result;
        }, mustExist, context.RequestAborted, baseVersion);
        await WriteDocumentAsync(context, at, written, mask);
    }

    public async Task Delete(HttpContext context)
    {
        var at = ResourcePath.Parse(RawTarget(context), allowVerb: false);
        var (collection, id) = at.AsDocument();
        Accounts.ProfileRules.CheckWrite(collection);
        CheckQueryParameters(context, "currentDocument.exists");
        await store.DeleteAsync(collection, id, Exists(context), context.RequestAborted);
        await WriteJsonAsync(context, w =>
        {
            w.WriteStartObject();
            w.WriteEndObject();
        });
    }

    private static MapValue ParseDocumentBody(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw StoreError.InvalidArgument("Invalid JSON payload received. Expected a document object.");
        var fields = MapValue.Empty;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "fields": fields = ValueJson.ParseFields(p.Value, "document", stored: true); break;
                // output-only members; clients echo documents back and the store sets these itself
                case "name" or "createTime" or "updateTime": break;
                default:
                    throw StoreError.InvalidArgument($"Invalid JSON payload received. Unknown name \"{ValueJson.Shorten(p.Name)}\" at 'document': Cannot find field.");
            }
        }
        return fields;
    }

    private async Task WriteDocumentAsync(HttpContext context, ResourcePath at, StoredDocument doc, List<FieldPath>? mask)
    {
        var projected = mask is null ? null : QueryEngine.Project(ValueJson.FieldsFromStored(doc.FieldsJson), mask);
        if (profiles is not null) projected = profiles.View(context, doc, projected);
        await WriteJsonAsync(context, w => DocumentWire.WriteDocument(w, at, doc, projected));
    }

    private static List<FieldPath>? FieldPaths(HttpContext context, string name)
    {
        if (!context.Request.Query.TryGetValue(name, out var values)) return null;
        return values.Select(v => FieldPath.Parse(v ?? "")).Distinct().ToList();
    }

    private static bool? Exists(HttpContext context)
    {
        if (!context.Request.Query.TryGetValue("currentDocument.exists", out var v)) return null;
        return v.ToString() switch
        {
            "true" => true,
            "false" => false,
            _ => throw StoreError.InvalidArgument($"Invalid value at 'current_document.exists' (TYPE_BOOL), \"{ValueJson.Shorten(v.ToString())}\""),
        };
    }

    // the version a writer read: the write goes through only while the document still has it
    private static long? UpdateTime(HttpContext context)
    {
        if (!context.Request.Query.TryGetValue("currentDocument.updateTime", out var v)) return null;
        if (!Timestamp.TryParse(v.ToString(), out var t))
            throw StoreError.InvalidArgument($"Invalid value at 'current_document.update_time' (type.googleapis.com/google.protobuf.Timestamp), Field 'updateTime', Invalid time format: \"{ValueJson.Shorten(v.ToString())}\"");
        return t.TotalMicros;
    }

    private static void CheckQueryParameters(HttpContext context, params string[] allowed)
    {
        foreach (var key in context.Request.Query.Keys)
        {
            if (SystemParameters.Contains(key) || allowed.Contains(key)) continue;
            throw StoreError.InvalidArgument(
                $"Invalid JSON payload received. Unknown name \"{ValueJson.Shorten(key)}\": Cannot bind query parameter. Field '{ValueJson.Shorten(key)}' could not be found in request message.");
        }
    }

    public static string RawTarget(HttpContext context) =>
        context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";

    /// <summary>Reads the body up to the limit; an empty body counts as an empty object.</summary>
    internal static async Task<JsonDocument> ReadJsonAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength > MaxBodyBytes) throw StoreError.PayloadTooLarge(MaxBodyBytes);
        // the announced length plus one byte to see the end; 16 KiB at a time when no length was given
        var expected = request.ContentLength is > 0 and <= MaxBodyBytes ? (int)request.ContentLength.Value + 1 : 16 * 1024;
        using var buffer = new PooledBufferWriter(expected);
        while (true)
        {
            var memory = buffer.GetMemory(Math.Max(1, Math.Min(16 * 1024, expected - buffer.WrittenCount)));
            var n = await request.Body.ReadAsync(memory, context.RequestAborted);
            if (n == 0) break;
            buffer.Advance(n);
            if (buffer.WrittenCount > MaxBodyBytes) throw StoreError.PayloadTooLarge(MaxBodyBytes);
        }
        var body = buffer.WrittenMemory;
        if (body.Length == 0 || body.Span.Trim(" \t\r\n"u8).IsEmpty)
            return JsonDocument.Parse("{}");
        // The parser leaves text undecoded until it is read, and decoding broken text throws deep
        // inside the handlers; so every text is checked here, once, before anything is parsed from it.
        if (!System.Text.Unicode.Utf8.IsValid(body.Span))
            throw StoreError.InvalidArgument("Invalid JSON payload received. The body is not valid UTF-8.");
        JsonDocument document;
        try
        {
            // the document keeps the bytes it was parsed from, so it gets its own copy of them
            document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = JsonMaxDepth });
        }
        catch (JsonException e)
        {
            throw StoreError.InvalidArgument($"Invalid JSON payload received. {FirstLine(e.Message)}");
        }
        try
        {
            CheckEscapedText(body.Span);
            return document;
        }
        catch
        {
            document.Dispose();
            throw;
        }
    }

    private const int JsonMaxDepth = 256;

    /// <summary>Refuses a text whose escapes leave half of a surrogate pair ("\ud800" alone), which no string can hold.</summary>
    private static void CheckEscapedText(ReadOnlySpan<byte> json)
    {
        if (json.IndexOf("\\u"u8) < 0) return;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = JsonMaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                throw StoreError.InvalidArgument(
                    $"Invalid JSON payload received. The text at byte {reader.TokenStartIndex} holds an unpaired surrogate escape (\\uD800 to \\uDFFF without its other half).");
            }
        }
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    internal static async Task WriteJsonAsync(HttpContext context, Action<Utf8JsonWriter> write)
    {
        using var buffer = new PooledBufferWriter(4096);
        using (var w = new Utf8JsonWriter(buffer, ValueJson.WriterOptions)) write(w);
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=UTF-8";
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }
}
