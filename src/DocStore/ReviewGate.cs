using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DocStore.Storage;
using Microsoft.AspNetCore.Http;

namespace DocStore;

/// <summary>
/// Keeps the reply collections ("chat-&lt;lang&gt;") in the hands of their reviewers. Without the
/// reviewer's token a client may only submit a new reply for review (create a document whose
/// "status" is "pending") or change the "reports" list of an existing reply; approving, editing and
/// deleting take "Authorization: Bearer &lt;token&gt;". Reads are never gated here.
/// </summary>
internal sealed class ReviewGate(string token, DocumentStore store)
{
    private const string ReplyCollectionPrefix = "chat-";
    // the log of typed messages shares the prefix but is written by every client
    private const string MessageLog = "chat-log";
    private readonly byte[] _token = Encoding.UTF8.GetBytes(token);

    /// <summary>Throws PERMISSION_DENIED for a write that needs the reviewer; narrows a permitted one so it stays what was checked.</summary>
    public async Task CheckAsync(HttpContext context)
    {
        var method = context.Request.Method;
        bool patch = HttpMethods.IsPatch(method);
        if (!patch && !HttpMethods.IsDelete(method)) return;
        if (!context.Request.Path.StartsWithSegments("/v1", StringComparison.Ordinal)) return;
        string collection, id;
        try
        {
            (collection, id) = ResourcePath.Parse(DocumentApi.RawTarget(context), allowVerb: false).AsDocument();
        }
        catch (StoreException)
        {
            return; // not a document: the endpoint answers it
        }
        if (!collection.StartsWith(ReplyCollectionPrefix, StringComparison.Ordinal) || collection == MessageLog || collection.Contains('/', StringComparison.Ordinal)) return;
        if (HasToken(context)) return;
        if (patch && IsReportsOnly(context)) return;
        if (patch && await IsNewPendingAsync(context, collection, id)) return;
        throw StoreError.PermissionDenied("Only a reviewer may change or delete replies; a client may submit a pending reply or add a report.");
    }

    private bool HasToken(HttpContext context)
    {
        if (!context.Request.Headers.TryGetValue("Authorization", out var header)) return false;
        var value = header.ToString();
        const string scheme = "Bearer ";
        if (!value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(value[scheme.Length..].Trim()), _token);
    }

    private static bool IsReportsOnly(HttpContext context)
    {
        var query = context.Request.Query;
        if (!query.TryGetValue("updateMask.fieldPaths", out var paths) || paths.Count != 1 || paths[0] != "reports") return false;
        // a report goes on a reply that is there; when the client states no precondition of its own, say so for it
        if (!query.Keys.Any(k => k.StartsWith("currentDocument.", StringComparison.Ordinal)))
            context.Request.QueryString = context.Request.QueryString.Add("currentDocument.exists", "true");
        else if (query.TryGetValue("currentDocument.exists", out var exists) && exists.ToString() != "true") return false;
        return true;
    }

    private async Task<bool> IsNewPendingAsync(HttpContext context, string collection, string id)
    {
        var query = context.Request.Query;
        if (query.ContainsKey("updateMask.fieldPaths")) return false;
        if (query.Keys.Any(k => k.StartsWith("currentDocument.", StringComparison.Ordinal) && k != "currentDocument.exists")) return false;
        if (query.TryGetValue("currentDocument.exists", out var exists) && exists.ToString() != "false") return false;
        using (var session = store.BeginRead())
            if (session.Get(collection, id) is not null) return false;
        if (!await BodyStatusIsPendingAsync(context)) return false;
        // checked and written are not one step: the write itself refuses a document made meanwhile
        if (!query.ContainsKey("currentDocument.exists"))
            context.Request.QueryString = context.Request.QueryString.Add("currentDocument.exists", "false");
        return true;
    }

    private static async Task<bool> BodyStatusIsPendingAsync(HttpContext context)
    {
        if (context.Request.ContentLength > DocumentApi.MaxBodyBytes) return false;
        context.Request.EnableBuffering(bufferThreshold: 64 * 1024, bufferLimit: DocumentApi.MaxBodyBytes);
        try
        {
            using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            return body.RootElement.ValueKind == JsonValueKind.Object
                && body.RootElement.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object
                && fields.TryGetProperty("status", out var status) && status.ValueKind == JsonValueKind.Object
                && status.TryGetProperty("stringValue", out var text) && text.ValueKind == JsonValueKind.String
                && text.GetString() == "pending";
        }
        catch (JsonException)
        {
            return false;
        }
        finally
        {
            context.Request.Body.Position = 0;
        }
    }
}
