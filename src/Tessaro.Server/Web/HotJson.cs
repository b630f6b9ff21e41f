using System.Text.Json;
using System.Text.Json.Serialization;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Web;

/// <summary>
/// Serializers made at build time for the answers of the most frequent calls, with the API's usual (web) settings:
/// the same bytes as the runtime serializer, without its per-call stack of frames.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(UserDataResult))]
[JsonSerializable(typeof(UpdateUserDataResult))]
internal sealed partial class HotJson : JsonSerializerContext;
