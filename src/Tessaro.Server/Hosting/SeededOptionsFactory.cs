using Microsoft.Extensions.Options;

namespace Tessaro.Server.Hosting;

/// <summary>
/// Hands the options object the embedder built (tests, the desktop app) to the options pipeline, so the same
/// instance is configured, validated at start and injected everywhere.
/// </summary>
internal sealed class SeededOptionsFactory(
    ServerOptions seed,
    IEnumerable<IConfigureOptions<ServerOptions>> setups,
    IEnumerable<IPostConfigureOptions<ServerOptions>> postConfigures,
    IEnumerable<IValidateOptions<ServerOptions>> validations)
    : OptionsFactory<ServerOptions>(setups, postConfigures, validations)
{
    protected override ServerOptions CreateInstance(string name) => seed;
}
