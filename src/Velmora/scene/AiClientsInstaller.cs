/*
 * Opens the secret store, then builds two AI clients that share it and one timeout. The store goes
 * onto tamsel first because both initialisers read it from there. The clients are published on the
 * app only after they have been linked to each other.
 */
using Engine.Platform;
using Velmora.ai;
using Velmora.app;
using Velmora.framework.core;

namespace Velmora.scene;

/// <summary>Makes the secret store and both AI clients from the deployment settings, each knowing the other for its fallback.</summary>
public static class AiClientsInstaller
{
    public static void Install(App app, Tamsel tamsel, VelmoraOptions options, Engine.Platform.Platform platform)
    {
        tamsel.secrets = SecretStore.Open(options.SecretStore, platform.Data.Root, "velmora", platform.MainThread, tamsel.log);
        var timeout = TimeSpan.FromSeconds(options.AiTimeoutSeconds);
        // The key list drops blanks and trims the rest: "a, ,b" gives two keys, and an empty
        // setting gives an empty list.
        var gpt = new OpenAIChatbot
        {
            app = app,
            secrets = tamsel.secrets,
            base_address = options.OpenAIBaseAddress.Trim(),
            model = options.OpenAIModel,
            lis_api_key = options.OpenAIKeys.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList(),
            is_stream = options.OpenAIStream,
            timeout = timeout,
        };
        var gemini = new GeminiAPI
        {
            app = app,
            secrets = tamsel.secrets,
            base_address = options.GeminiBaseAddress.Trim(),
            model = options.GeminiModel,
            key_api_default = options.GeminiDefaultKey.Trim(),
            timeout = timeout,
            open_AI = gpt,
        };
        // Closes the circle: gemini needed gpt at creation, so this direction can only be set
        // afterwards.
        gpt.gemini = gemini;
        app.open_AI = gpt;
        app.gemini_AI = gemini;
    }
}
