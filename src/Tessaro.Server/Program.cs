using System.Globalization;
using Tessaro.Server.Hosting;

var options = new ServerOptions();
var config = new ConfigurationBuilder().AddEnvironmentVariables("TESSARO_").AddCommandLine(args).Build();
options.Urls = config["urls"] ?? options.Urls;
options.DataDir = config["data-dir"] ?? config["DataDir"] ?? options.DataDir;
options.PostgresConnectionString = config["postgres"] ?? config["ConnectionStrings:Postgres"] ?? options.PostgresConnectionString;
options.TokenKey = config["token-key"] ?? config["TokenKey"];
options.TitleId = config["title-id"] ?? config["TitleId"] ?? options.TitleId;
options.PublicBaseUrl = config["public-url"] ?? config["PublicBaseUrl"] ?? options.PublicBaseUrl;
options.SmtpHost = config["Smtp:Host"] ?? options.SmtpHost;
if (int.TryParse(config["Smtp:Port"], CultureInfo.InvariantCulture, out var smtpPort)) options.SmtpPort = smtpPort;
if (bool.TryParse(config["Smtp:EnableSsl"], out var smtpSsl)) options.SmtpEnableSsl = smtpSsl;
options.SmtpUser = config["Smtp:User"] ?? options.SmtpUser;
options.SmtpPassword = config["Smtp:Password"] ?? options.SmtpPassword;
options.MailFrom = config["Smtp:From"] ?? options.MailFrom;
if (int.TryParse(config["RateLimit:PerIp"], CultureInfo.InvariantCulture, out var perIp)) options.RateLimitPerIp = perIp;
if (int.TryParse(config["RateLimit:PerTicket"], CultureInfo.InvariantCulture, out var perTicket)) options.RateLimitPerTicket = perTicket;
if (int.TryParse(config["RateLimit:PasswordPerIp"], CultureInfo.InvariantCulture, out var perPassword)) options.RateLimitPasswordPerIp = perPassword;
if (bool.TryParse(config["Economy:AllowCoinGrant"], out var grant)) options.Economy.AllowCoinGrant = grant;
await using var server = TessaroServer.Create(options, args);
await server.StartAsync();
// One plain line that launchers (and the durability test) can read the bound address from.
Console.WriteLine($"Tessaro server listening on {server.BaseAddress}");
await server.WaitForShutdownAsync();
