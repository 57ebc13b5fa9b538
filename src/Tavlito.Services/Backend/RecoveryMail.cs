using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Tavlito.Services.Backend;

public sealed record RecoveryMail(string To, string Subject, string Body);

/// <summary>Delivers account-recovery messages. Throws on failure; the core turns that into a clear error.</summary>
public interface IRecoveryMailer
{
    void Send(RecoveryMail mail);
}

/// <summary>Settings of outgoing mail (section "Backend:Smtp"); without a host, mail goes to the outbox folder.</summary>
public sealed class SmtpSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public string? User { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "Tavlito <no-reply@tavlito.invalid>";
    /// <summary>"Auto", "None", "StartTls" or "SslOnConnect".</summary>
    public string Security { get; set; } = "Auto";
}

static class MailMessages
{
    public static MimeMessage Build(RecoveryMail mail, string from)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(mail.To));
        message.Subject = mail.Subject;
        message.Date = DateTimeOffset.UtcNow;
        message.Body = new TextPart("plain") { Text = mail.Body };
        return message;
    }
}

/// <summary>Writes each message as an .eml file into a folder, for servers without SMTP (local play, tests).</summary>
public sealed class OutboxRecoveryMailer(string outboxDir, string from = "Tavlito <no-reply@tavlito.invalid>") : IRecoveryMailer
{
    public string OutboxDir { get; } = outboxDir;

    public void Send(RecoveryMail mail)
    {
        Directory.CreateDirectory(OutboxDir);
        var message = MailMessages.Build(mail, from);
        var name = $"{DateTime.UtcNow:yyyyMMdd'T'HHmmss'Z'}-{Guid.NewGuid():N}.eml";
        var temp = Path.Combine(OutboxDir, name + ".tmp");
        // written under a temporary name first, so a reader of the outbox never sees half a message
        using (var stream = File.Create(temp))
        {
            message.WriteTo(stream);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, Path.Combine(OutboxDir, name));
    }
}

public sealed class SmtpRecoveryMailer(SmtpSettings settings) : IRecoveryMailer
{
    public void Send(RecoveryMail mail)
    {
        var security = settings.Security switch
        {
            "None" => SecureSocketOptions.None,
            "StartTls" => SecureSocketOptions.StartTls,
            "SslOnConnect" => SecureSocketOptions.SslOnConnect,
            _ => SecureSocketOptions.Auto,
        };
        using var client = new SmtpClient { Timeout = 20_000 };
        client.Connect(settings.Host ?? throw new InvalidOperationException("No SMTP host is configured."), settings.Port, security);
        if (!string.IsNullOrEmpty(settings.User)) client.Authenticate(settings.User, settings.Password ?? "");
        client.Send(MailMessages.Build(mail, settings.From));
        client.Disconnect(true);
    }
}
