/*
 * Builds the password recovery mail, delivers it, and later clears away the copies that were kept
 * as files. SendAsync uses SMTP when a host is configured and otherwise writes the mail into the
 * outbox folder. SweepOutboxAsync goes through that folder and decides from each file's name alone
 * whether its link is still usable. The name is therefore a contract between the two methods:
 * change how one builds it and the other must follow.
 */
using System.Net;
using System.Net.Mail;
using System.Text;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Accounts;

/// <summary>
/// Sends the recovery mail by SMTP when configured, else writes it as an .eml file to {DataDir}/outbox, named
/// after its token's hash so that the mail of a spent or expired link can be found and removed.
/// </summary>
public sealed class RecoveryMailer(ServerOptions options, IAccountStore store, ILogger<RecoveryMailer> log)
{
    /// <summary>
    /// Holds one dash of its own, which the sweep skips to find the dash before the token hash.
    /// </summary>
    private const string TimeFormat = "yyyyMMdd-HHmmssfff";

    public const string Subject = "Reset your Tessaro password";

    public string OutboxDir => Path.Combine(options.DataDir, "outbox");

    public async Task SendAsync(string to, string link, string tokenHash, CancellationToken ct)
    {
        // One text for both ways of delivery. The lifetime is cut to whole minutes, so 90 seconds
        // would read as 1.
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
            // Without a user name no credentials are set on the client.
            if (!string.IsNullOrEmpty(options.SmtpUser)) client.Credentials = new NetworkCredential(options.SmtpUser, options.SmtpPassword);
            using var message = new MailMessage(new MailAddress(options.MailFrom), new MailAddress(to)) { Subject = Subject, Body = body };
            // A failed delivery throws to the caller; it does not fall back to the outbox.
            await client.SendMailAsync(message, ct);
            log.LogInformation("Recovery mail sent by SMTP");
            return;
        }
        DataFolder.CreateFolder(OutboxDir);
        var name = $"{options.Clock.GetUtcNow().ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture)}-{tokenHash}.eml";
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
        // Written under a .tmp name and renamed once the stream is closed, so the sweep, which
        // looks for *.eml, does not meet a half-written mail. The encoding leaves out the byte
        // order mark, which would otherwise stand before the first header.
        await using (var f = new FileStream(path + ".tmp", DataFolder.OwnerOnly(FileMode.Create)))
            await f.WriteAsync(new UTF8Encoding(false).GetBytes(eml), ct);
        File.Move(path + ".tmp", path);
        log.LogInformation("Recovery mail written to the outbox");
    }

    /// <summary>Removes the outbox mails whose link can no longer be used (spent, replaced or expired); answers how many.</summary>
    public async Task<int> SweepOutboxAsync(CancellationToken ct)
    {
        // The folder is made by the first mail written to it; listing a missing one would throw.
        if (!Directory.Exists(OutboxDir)) return 0;
        var now = options.Clock.GetUtcNow();
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(OutboxDir, "*.eml"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // The time takes 18 characters with its own dash at index 8, so the search starts at 9
            // and finds the separator at 18; the hash starts at 19. A name with the time alone
            // gives -1, an empty hash, and is judged by its time below.
            var dash = name.IndexOf('-', TimeFormat.IndexOf('-') + 1);
            var hash = dash > 0 ? name[(dash + 1)..] : "";
            bool spent;
            if (hash.Length == 64 && hash.All(char.IsAsciiHexDigit))
                spent = await store.GetRecoveryTokenAsync(hash, now.ToUnixTimeMilliseconds(), ct) is null;
            else
                // mails of older servers carry no token hash: gone once any link of theirs would have expired
                spent = !DateTimeOffset.TryParseExact(dash > 0 ? name[..dash] : name, TimeFormat, System.Globalization.CultureInfo.InvariantCulture,
                            System.Globalization.DateTimeStyles.AssumeUniversal, out var written)
                        || written + options.RecoveryLinkLifetime < now;
            // A name that holds neither a hash nor a readable time also counts as spent, so other
            // .eml files put in this folder are removed.
            if (!spent) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (IOException e)
            {
                // One file that cannot be deleted does not stop the others; it stays in place and
                // the next sweep tries it again.
                log.LogWarning("Could not remove a spent recovery mail: {Error}", e.Message);
            }
        }
        return removed;
    }
}
