using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace DocStore.Accounts;

/// <summary>
/// Sends a reset code to an account's e-mail address through the configured relay, or, with none,
/// writes the mail to "&lt;data&gt;/outbox/" for whoever runs the store. The log says that a mail went
/// and where, never the code.
/// </summary>
internal sealed class ResetMailer(SmtpRelay? relay, string dataDirectory, Action<string> log)
{
    private const string DefaultFrom = "Velmora <no-reply@velmora.invalid>";

    public string Outbox => Path.Combine(dataDirectory, "outbox");

    public async Task SendAsync(string to, string code, TimeSpan lifetime, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(relay is { From.Length: > 0 } ? relay.From : DefaultFrom));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = "Your Velmora password reset code";
        message.Body = new TextPart("plain")
        {
            Text = $"Someone asked to reset the password of the Velmora account of this address.\n\n"
                 + $"Reset code: {code}\n\n"
                 + $"The code works once, for {(int)lifetime.TotalMinutes} minutes. If you did not ask for it, ignore this mail: your password stays as it is.\n",
        };
        if (relay is null || relay.Host.Length == 0)
        {
            Directory.CreateDirectory(Outbox);
            var file = Path.Combine(Outbox, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml");
            // written aside and moved in whole, so whoever watches the outbox never reads half a mail;
            // it carries a live code, so only the store's own user may read it
            var part = file + ".part";
            await message.WriteToAsync(part, ct);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(part, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(part, file);
            log($"accounts: no mail relay is set; a reset mail was left in {file}");
            return;
        }
        using var client = new SmtpClient();
        var security = relay.Security.ToLowerInvariant() switch
        {
            "none" => SecureSocketOptions.None,
            "starttls" => SecureSocketOptions.StartTls,
            "tls" => SecureSocketOptions.SslOnConnect,
            _ => SecureSocketOptions.Auto,
        };
        await client.ConnectAsync(relay.Host, relay.Port, security, ct);
        if (relay.User.Length > 0) await client.AuthenticateAsync(relay.User, relay.Password, ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
        log($"accounts: a reset mail went to the relay {relay.Host}:{relay.Port}");
    }
}
