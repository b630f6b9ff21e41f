using Tessaro.Server.Hosting;

var options = new ServerOptions();
var config = new ConfigurationBuilder().AddEnvironmentVariables("TESSARO_").AddCommandLine(args).Build();
options.Urls = config["urls"] ?? options.Urls;
options.DataDir = config["data-dir"] ?? config["DataDir"] ?? options.DataDir;
options.PostgresConnectionString = config["postgres"] ?? config["ConnectionStrings:Postgres"] ?? options.PostgresConnectionString;
options.TokenKey = config["token-key"] ?? config["TokenKey"];
await using var server = TessaroServer.Create(options, args);
await server.RunAsync();
