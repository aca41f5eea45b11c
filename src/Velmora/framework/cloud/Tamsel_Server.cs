using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Platform;
using Engine.Scene;
using Velmora.framework.core;

namespace Velmora.framework.cloud;

/// <summary>
/// The document store's REST client: structured queries, reads, writes, field updates and deletes,
/// and the conversion of records into the store's typed document format.
/// </summary>
public sealed class Tamsel_Server
{
    private static readonly string[] ArrayMembers = { "reports", "rank", "rates", "datas" };
    private static readonly string[] ArrayMembersInMap = { "reports", "rank", "datas" };
    private static readonly string[] MapMembers = { "user", "address" };

    public string base_address = "";
    public string projectId = "";
    public required Tamsel tamsel { get; init; }
    public required HttpService http { get; init; }

    /// <summary>The network probe; a store that stopped answering is asked no longer than it waits.</summary>
    public required NetworkReachability reachability { get; init; }

    /// <summary>The platform's diagnostic log (not the activity log the user can open).</summary>
    public required Action<string> diagnostics { get; init; }

    /// <summary>The node whose routines carry the requests; destroyed with the scene.</summary>
    public Node node = new("Tamsel_Server");

    public required Random random { get; init; }

    /// <summary>False while the store the client talks to is still starting (the embedded store).</summary>
    public required Func<bool> is_ready { get; init; }

    /// <summary>While the store is not ready: how far its preparation has come, 0 to 1.</summary>
    public required Func<float> ready_progress { get; init; }

    /// <summary>Addresses in documents may be relative to the store ("files/flags/en.png"); they resolve against its base.</summary>
    public string resolve_address(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)) return with_store_key(address);
        // with no store address there is nothing to resolve against
        if (base_address.Length == 0) return address;
        return with_store_key(base_address.TrimEnd('/') + "/" + address.TrimStart('/'));
    }

    /// <summary>
    /// The address with the API key added when it is one of the store's own (under the base address)
    /// and a key is set: a store that checks its key serves its files only with it. Other hosts never see the key.
    /// </summary>
    public string with_store_key(string url)
    {
        var key = tamsel.key_api_rest_firestore ?? "";
        var b = base_address.TrimEnd('/');
        if (key.Length == 0 || b.Length == 0 || !url.StartsWith(b + "/", StringComparison.OrdinalIgnoreCase)) return url;
        return url + (url.Contains('?') ? "&" : "?") + "key=" + Uri.EscapeDataString(key);
    }

    /// <summary>The address as log lines may show it: a key in it is masked.</summary>
    public static string for_log(string url) => System.Text.RegularExpressions.Regex.Replace(url, "([?&]key=)[^&#]*", "$1***");

    private HttpService Http => http;

    private string Prefix => base_address.TrimEnd('/') + "/v1/projects/" + Uri.EscapeDataString(projectId) + "/databases/(default)/documents";
    private string KeyParam => "?key=" + Uri.EscapeDataString(tamsel.key_api_rest_firestore);
    private static string Seg(string s) => Uri.EscapeDataString(s ?? "");

    public void Get_doc(string query, Action<string>? act_done, Action<string>? act_fail) => Start(Act_get_doc(query, act_done, act_fail), "Get_doc");
    public void Get_doc_by_path(string id_Collection, string id_document, Action<string>? act_done, Action<string>? act_fail) => Start(Act_get_doc_by_path(id_Collection, id_document, act_done, act_fail), "Get_doc_by_path");
    public void Add_Document_To_Collection(string collectionId, string documentId, string jsonData, Action<string>? act_done, Action<string>? act_fail) => Start(Act_add_document(collectionId, documentId, jsonData, act_done, act_fail), "Add_Document_To_Collection");
    public void Update_Field_Document(string collectionId, string documentId, string fieldID, string jsonData, Action<string>? act_done, Action<string>? act_fail) => Start(Act_update_document(collectionId, documentId, fieldID, jsonData, act_done, act_fail), "Update_Field_Document");
    /// <summary>
    /// Writes the named fields only, and only while the document is still at the update time the
    /// writer read; otherwise the store answers FAILED_PRECONDITION (or NOT_FOUND when it is gone).
    /// </summary>
    public void Update_Fields_If_Unchanged(string collectionId, string documentId, IReadOnlyList<string> fieldIDs, string updateTime, string jsonData, Action<string>? act_done, Action<string>? act_fail) =>
        Start(Request(Prefix + "/" + Seg(collectionId) + "/" + Seg(documentId) + "?" + string.Join("&", fieldIDs.Select(f => "updateMask.fieldPaths=" + Seg(f)))
                      + "&currentDocument.updateTime=" + Seg(updateTime) + WriteKey("&"),
            (url, timeout) => Http.SendText("PATCH", url, jsonData, timeout: timeout), act_done, act_fail), "Update_Fields_If_Unchanged");
    /// <summary>Rewrites only the named members of a document; the store keeps every other member it holds.</summary>
    public void Update_Fields_Document(string collectionId, string documentId, IEnumerable<string> fieldPaths, string jsonData, Action<string>? act_done, Action<string>? act_fail) =>
        Start(Request(Prefix + "/" + Seg(collectionId) + "/" + Seg(documentId) + "?" + string.Join("&", fieldPaths.Select(f => "updateMask.fieldPaths=" + Seg(f))) + WriteKey("&"),
            (url, timeout) => Http.SendText("PATCH", url, jsonData, headers: ReviewerHeaders(), timeout: timeout), act_done, act_fail), "Update_Fields_Document");
    public void Delete_Doc(string id_Collection, string id_document, Action<string>? act_done, Action<string>? act_fail) => Start(DeleteDoc(id_Collection, id_document, act_done, act_fail), "Delete_Doc");

    private void Start(IEnumerator routine, string name) => tamsel.engine.Routines.Start(routine, node, name);

    public IEnumerator Act_get_doc(string query, Action<string>? act_done, Action<string>? act_fail) =>
        Request(Prefix + ":runQuery" + WriteKey("?"), (url, timeout) => { query_sent?.Invoke(query); return Http.SendText("POST", url, query, timeout: timeout); }, act_done, act_fail);

    /// <summary>Raised with the body of every structured query as it is sent (diagnostics and tests).</summary>
    public event Action<string>? query_sent;

    public IEnumerator Act_get_doc_by_path(string id_Collection, string id_document, Action<string>? act_done, Action<string>? act_fail) =>
        Request(Prefix + "/" + Seg(id_Collection) + "/" + Seg(id_document) + KeyParam, (url, timeout) => Http.Get(url, timeout: timeout), act_done, act_fail);

    public IEnumerator Act_add_document(string collectionId, string documentId, string jsonData, Action<string>? act_done, Action<string>? act_fail) =>
        Request(Prefix + "/" + Seg(collectionId) + "/" + Seg(documentId) + WriteKey("?"), (url, timeout) => Http.SendText("PATCH", url, jsonData, headers: ReviewerHeaders(), timeout: timeout), act_done, act_fail);

    public IEnumerator Act_update_document(string collectionId, string documentId, string fieldID, string jsonData, Action<string>? act_done, Action<string>? act_fail) =>
        Request(Prefix + "/" + Seg(collectionId) + "/" + Seg(documentId) + "?updateMask.fieldPaths=" + Seg(fieldID) + WriteKey("&"), (url, timeout) => Http.SendText("PATCH", url, jsonData, headers: ReviewerHeaders(), timeout: timeout), act_done, act_fail);

    public IEnumerator DeleteDoc(string id_Collection, string id_document, Action<string>? act_done, Action<string>? act_fail)
    {
        var url = Prefix + "/" + Seg(id_Collection) + "/" + Seg(id_document) + KeyParam;
        var limit = dead_addresses.timeout_for(url, ShortTimeout);
        var op = Http.Send("DELETE", url, null, limit, ReviewerHeaders());
        yield return op;
        Note(url, op, limit != null);
        if (op.Succeeded)
        {
            diagnostics("Delete successful!");
            act_done?.Invoke("");
        }
        else
        {
            diagnostics("Error: " + op.Error);
            act_fail?.Invoke(op.Error);
        }
    }

    // Only the developer model speaks for the reviewer; a user's writes go without the token, so the
    // store lets them submit and report but not approve, edit or delete.
    private Dictionary<string, string>? ReviewerHeaders() =>
        tamsel.model_app == ModelApp.Develope && tamsel.store_review_token.Length > 0
            ? new Dictionary<string, string> { ["Authorization"] = "Bearer " + tamsel.store_review_token }
            : null;

    // A store that checks its key needs it on queries and writes too; with no key configured nothing is added.
    private string WriteKey(string sep) => tamsel.key_api_rest_firestore.Length == 0 ? "" : sep + "key=" + Uri.EscapeDataString(tamsel.key_api_rest_firestore);

    private IEnumerator Request(string url, Func<string, TimeSpan?, HttpOperation> send, Action<string>? done, Action<string>? fail)
    {
        var limit = dead_addresses.timeout_for(url, ShortTimeout);
        var op = send(url, limit);
        yield return op;
        Note(url, op, limit != null);
        if (op.Succeeded) done?.Invoke(op.Text);
        else fail?.Invoke(op.Error);
    }

    /// <summary>Addresses where nothing answered lately; requests to them wait only briefly.</summary>
    public DeadAddresses dead_addresses { get; } = new();

    /// <summary>
    /// Why the request whose fail callback is running failed (the callbacks get only the client's
    /// error text); read it inside that callback, the next failure replaces it.
    /// </summary>
    public StoreFailure? last_failure { get; private set; }

    // as long as the reachability probe waits before it calls an address unreachable
    private TimeSpan ShortTimeout
    {
        get
        {
            var probe = reachability.Timeout;
            return probe < Http.RequestTimeout ? probe : Http.RequestTimeout;
        }
    }

    private void Note(string url, HttpOperation op, bool under_short_limit)
    {
        last_failure = op.Succeeded ? null : StoreFailure.Of(op, tamsel);
        bool was_dead = dead_addresses.is_dead(url);
        dead_addresses.note(url, last_failure, answered: op.StatusCode > 0, under_short_limit);
        if (!was_dead && dead_addresses.is_dead(url))
            tamsel.log("The document store did not answer (" + op.Error + "); for a minute, or until it answers, requests to it wait at most " + ShortTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        else if (was_dead && !dead_addresses.is_dead(url)) tamsel.log("The document store answers again");
    }

    public string Convert_IDictionary_to_json(JsonObject obj_IDictionary) => "{\"fields\":" + Fields(obj_IDictionary, ArrayMembers) + "}";

    public string Get_Mapvalue(JsonObject obj_IDictionary) => "{\"fields\":" + Fields(obj_IDictionary, ArrayMembersInMap) + "}";

    public string Get_ArrayValue(JsonArray datas)
    {
        var parts = new List<string>();
        foreach (var item in datas)
            parts.Add("{\"mapValue\":" + Get_Mapvalue(item as JsonObject ?? new JsonObject()) + "}");
        return "{\"values\":[" + string.Join(",", parts) + "]}";
    }

    private string Fields(JsonObject record, string[] arrayNames)
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var (name, value) in record)
        {
            string? part;
            if (MapMembers.Contains(name)) part = value is JsonObject map ? "{\"mapValue\":" + Get_Mapvalue(map) + "}" : null;
            else if (arrayNames.Contains(name)) part = value is JsonArray list ? "{\"arrayValue\":" + Get_ArrayValue(list) + "}" : null;
            else part = "{\"stringValue\":" + JsonText.Quote(JsonText.Of(value)) + "}";
            if (part is null) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append(JsonText.Quote(name)).Append(':').Append(part);
        }
        return sb.Append('}').ToString();
    }
}
