using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace DocStore;

/// <summary>A refusal that reaches the client as the store's error body.</summary>
internal sealed class StoreException(int httpStatus, string status, string message) : Exception(message)
{
    public int HttpStatus { get; } = httpStatus;
    public string Status { get; } = status;
}

/// <summary>
/// The one place that shapes error answers: {"error":{"code":N,"message":"...","status":"..."}}.
/// Every refusal, from any endpoint or middleware, is written here so all paths answer alike.
/// </summary>
internal static class StoreError
{
    public static StoreException InvalidArgument(string message) => new(400, "INVALID_ARGUMENT", message);
    public static StoreException NotFound(string message) => new(404, "NOT_FOUND", message);
    public static StoreException PermissionDenied(string message) => new(403, "PERMISSION_DENIED", message);
    public static StoreException FailedPrecondition(string message) => new(400, "FAILED_PRECONDITION", message);
    public static StoreException AlreadyExists(string message) => new(409, "ALREADY_EXISTS", message);
    public static StoreException PayloadTooLarge(long limit) =>
        new(413, "INVALID_ARGUMENT", $"Request payload size exceeds the limit: {limit} bytes.");
    public static StoreException Internal() => new(500, "INTERNAL", "Internal error encountered.");
    public static StoreException Unavailable(string message) => new(503, "UNAVAILABLE", message);

    public static async Task WriteAsync(HttpContext context, StoreException error)
    {
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = error.HttpStatus;
        // A refused body is not read to its end: the connection closes after the answer, so that a
        // client cannot keep the server reading whatever it sends.
        if (error.HttpStatus == StatusCodes.Status413PayloadTooLarge) context.Response.Headers.Connection = "close";
        context.Response.ContentType = "application/json; charset=UTF-8";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("error");
            w.WriteNumber("code", error.HttpStatus);
            w.WriteString("message", error.Message);
            w.WriteString("status", error.Status);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }
}
