/*
 * Uploads one captured phrase as a WAVE file and turns the service's JSON answer into text.
 * Recognise blocks for the whole exchange, and SpeechRecogniser calls it on a worker while holding
 * its decoding lock. Timeouts, connection failures, refusals and answers without text become
 * SpeechServiceException, while a blank text becomes null. One HttpClient serves every phrase
 * until Dispose, after which no phrase can be sent.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Engine.Speech;

/// <summary>
/// A transcription service of the OpenAI audio form: POST base + "/v1/audio/transcriptions" with
/// a multipart body of "file" (WAVE), "model" and "language" (two letters), a Bearer key when one
/// is given, answered with {"text": ...}. The phrase leaves the machine only here, and only when
/// the service is configured.
/// </summary>
public sealed class OnlineTranscriber : IPhraseRecogniser, IDisposable
{
    private static readonly char[] TagSeparators = ['-', '_'];
    private readonly HttpClient _http;
    private readonly string _baseAddress;
    private readonly string _model;
    private readonly Func<string> _key;

    public OnlineTranscriber(string baseAddress, string model, Func<string> key, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        // Trailing slashes are cut because the request path brings its own leading one.
        _baseAddress = baseAddress.TrimEnd('/');
        _model = string.IsNullOrWhiteSpace(model) ? "whisper-1" : model.Trim();
        _key = key;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout;
    }

    public string Name => "online";

    /// <summary>
    /// SpeechRecogniser takes the first recogniser that supports a tag, so one listed after this is
    /// never reached.
    /// </summary>
    public bool Supports(string language) => true;

    public void SetPhrases(IReadOnlyCollection<string> phrases) { }

    public void Prepare() { }

    public SpeechHeard? Recognise(short[] samples, string language, CancellationToken cancel)
    {
        using var body = new MultipartFormDataContent();
        var file = new ByteArrayContent(SpeechAudio.Wave(samples));
        file.Headers.ContentType = new MediaTypeHeaderValue("audio/wav");
        body.Add(file, "file", "speech.wav");
        body.Add(new StringContent(_model), "model");
        body.Add(new StringContent(TwoLetters(language)), "language");
        using var request = new HttpRequestMessage(HttpMethod.Post, _baseAddress + "/v1/audio/transcriptions") { Content = body };
        // The key is asked for on each phrase, so a changed key applies from the next one; an
        // empty key sends no Authorization header.
        var key = _key();
        if (key.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
        HttpResponseMessage response;
        string text;
        try
        {
            response = _http.Send(request, cancel);
            using var reader = new StreamReader(response.Content.ReadAsStream(cancel));
            text = reader.ReadToEnd();
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            // HttpClient reports its own timeout as a cancellation; the filter above tells the two
            // apart, and a cancel by the caller passes through unchanged.
            throw new SpeechServiceException("The recognition service did not answer within " + _http.Timeout.TotalSeconds + " s");
        }
        catch (HttpRequestException ex) { throw new SpeechServiceException("The recognition service cannot be reached: " + ex.Message); }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
                throw new SpeechServiceException("The recognition service refused the phrase (HTTP " + (int)response.StatusCode + ")");
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                {
                    var heard = t.GetString()!.Trim();
                    return heard.Length > 0 ? new SpeechHeard(heard, "online") : null;
                }
            }
            catch (JsonException) { }
            // Reached for malformed JSON, a root that is not an object, or a "text" that is
            // missing or not a string.
            throw new SpeechServiceException("The recognition service's answer has no text");
        }
    }

    /// <summary>"vi-VN" → "vi"; the service takes ISO 639-1.</summary>
    public static string TwoLetters(string tag)
    {
        var t = tag.Trim().ToLowerInvariant();
        int dash = t.IndexOfAny(TagSeparators);
        // Only a separator past the first character cuts: "fil-PH" gives "fil", while "-vi" stays
        // whole, fails the letter test and becomes "en".
        if (dash > 0) t = t[..dash];
        return t.Length is 2 or 3 && t.All(char.IsAsciiLetterLower) ? t : "en";
    }

    public void Dispose() => _http.Dispose();
}
