namespace Engine.Platform;

/// <summary>
/// The persistent key-value store. An unset text reads as "", an unset number as the given default.
/// A write is durable against a crash of the process once the call returns.
/// </summary>
public interface IPreferences
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    bool HasKey(string key);
    IEnumerable<string> Keys { get; }
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Keeps an index of the values whose keys start with its prefix, in the same file and written in
    /// the same transaction as each value; the same index asked for again is the one already kept.
    /// </summary>
    PreferenceIndexTable AddIndex(PreferenceIndex index);

    /// <summary>Raised after a key was written or deleted (key) or after everything was deleted (null).</summary>
    event Action<string?>? Changed;
}
