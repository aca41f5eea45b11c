namespace DocStore;

/// <summary>How a document store instance is started.</summary>
public sealed class DocStoreOptions
{
    /// <summary>Folder for the database file and the "files" folder served under /files/. Required.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>
    /// When set, every document request must carry this key as "?key=" or in the "x-goog-api-key"
    /// header; the key is compared in constant time and never written to the log.
    /// </summary>
    public string? ApiKey { get; set; }

    /// <summary>
    /// When set, the reply collections ("chat-&lt;lang&gt;") take changes other than a new pending reply
    /// or a change of "reports" alone only with "Authorization: Bearer &lt;token&gt;"; compared in
    /// constant time and never written to the log.
    /// </summary>
    public string? ReviewToken { get; set; }

    /// <summary>Folder of seed collections ("name.json") and seed files ("files/"); defaults to "seed" beside the assembly.</summary>
    public string? SeedDirectory { get; set; }

    /// <summary>Load seed collections that this database has not loaded yet.</summary>
    public bool LoadSeed { get; set; } = true;

    /// <summary>
    /// Told how far the seed loading has come, from 0 to 1 (by the size of the seed files), on the
    /// loading thread; a first start loads thousands of documents and takes seconds.
    /// </summary>
    public Action<double>? SeedProgress { get; set; }

    /// <summary>
    /// When set, a database that SQLite finds damaged at start is moved aside as
    /// "docstore.db.damaged-&lt;time&gt;" (told here) and the store starts afresh, loaded from the seed;
    /// a database of a newer schema is still refused. When not set a damaged database stops the
    /// start: a server's operator would rather restore a backup than start empty.
    /// </summary>
    public Action<string>? DamagedSetAside { get; set; }

    /// <summary>Receives one line per request and per notable event. Never receives query strings or keys.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The mail relay for password-reset codes; without one the mails go to "&lt;data&gt;/outbox/".</summary>
    public Accounts.SmtpRelay? Smtp { get; set; }

    /// <summary>The clock of token, reset-code and lock-out times; tests move it.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How the write-ahead log is kept small; tests shrink it.</summary>
    internal Storage.WalLimits Wal { get; set; } = new();

    /// <summary>How large answers and how many large queries at once; tests shrink them.</summary>
    internal Query.QueryLimits Queries { get; set; } = new();
}
