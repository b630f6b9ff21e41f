using System.Net;
using System.Net.Mail;
using System.Text;
using Tessaro.Server.Hosting;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>Sends the recovery mail by SMTP when configured, else writes it as an .eml file to {DataDir}/outbox.</summary>
public sealed class RecoveryMailer(ServerOptions options, ILogger<RecoveryMailer> log)
{
    public const string Subject = "Reset your Tessaro password";

    public string OutboxDir => Path.Combine(options.DataDir, "outbox");

    public async Task SendAsync(string to, string link, CancellationToken ct)
    {
        var body = new StringBuilder()
            .Append("Hello,\r\n\r\n")
            .Append("Someone asked to reset the password of the Tessaro account of this address.\r\n")
            .Append("Open this link to choose a new password (it works once and expires in ")
            .Append((int)options.RecoveryLinkLifetime.TotalMinutes).Append(" minutes):\r\n\r\n")
            .Append(link).Append("\r\n\r\n")
            .Append("If it was not you, ignore this mail; your password stays as it is.\r\n")
            .ToString();
        if (!string.IsNullOrWhiteSpace(options.SmtpHost))
        {
            using var client = new SmtpClient(options.SmtpHost, options.SmtpPort) { EnableSsl = options.SmtpEnableSsl };
            if (!string.IsNullOrEmpty(options.SmtpUser)) client.Credentials = new NetworkCredential(options.SmtpUser, options.SmtpPassword);
            using var message = new MailMessage(new MailAddress(options.MailFrom), new MailAddress(to)) { Subject = Subject, Body = body };
            await client.SendMailAsync(message, ct);
            log.LogInformation("Recovery mail sent by SMTP");
            return;
        }
        Directory.CreateDirectory(OutboxDir);
        var name = $"{options.Clock.GetUtcNow():yyyyMMdd-HHmmssfff}-{Secrets.NewId(4)}.eml";
        var eml = new StringBuilder()
            .Append("From: ").Append(options.MailFrom).Append("\r\n")
            .Append("To: ").Append(to).Append("\r\n")
            .Append("Subject: ").Append(Subject).Append("\r\n")
            .Append("Date: ").Append(options.Clock.GetUtcNow().ToString("r", System.Globalization.CultureInfo.InvariantCulture)).Append("\r\n")
            .Append("Message-ID: <").Append(Secrets.NewId()).Append("@tessaro.invalid>\r\n")
            .Append("MIME-Version: 1.0\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("Content-Transfer-Encoding: 8bit\r\n\r\n")
            .Append(body)
            .ToString();
        var path = Path.Combine(OutboxDir, name);
        await File.WriteAllTextAsync(path + ".tmp", eml, new UTF8Encoding(false), ct);
        File.Move(path + ".tmp", path);
        log.LogInformation("Recovery mail written to the outbox as {File}", name);
    }
}
