namespace DocStore.Accounts;

/// <summary>The mail relay that carries password-reset codes. Without one the mails are left in the outbox folder.</summary>
public sealed class SmtpRelay
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;

    /// <summary>"auto" (TLS when the relay offers it), "starttls", "tls" (TLS from the start) or "none".</summary>
    public string Security { get; set; } = "auto";

    /// <summary>The relay's login; none when empty. The password is never written to the log.</summary>
    public string User { get; set; } = "";
    public string Password { get; set; } = "";

    public string From { get; set; } = "Velmora <no-reply@velmora.invalid>";
}
