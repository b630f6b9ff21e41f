using System.Text.Json;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Web;

/// <summary>
/// The body of a user-data write in the shape every client sends, read straight off the bytes: the serializer's
/// object-in-object reading made a stack of frames per request. Anything else (another casing, an unknown or
/// repeated member, a value of another type, broken JSON) is declined, and the serializer reads it as before.
/// </summary>
public static class UserDataRequestReader
{
    public static bool TryRead(ReadOnlySpan<byte> json, out UpdateUserDataRequest? request)
    {
        request = null;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            Dictionary<string, string?>? data = null;
            string? permission = null;
            bool seenData = false, seenPermission = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (!seenData && (reader.ValueTextEquals("data"u8) || reader.ValueTextEquals("Data"u8)))
                {
                    seenData = true;
                    if (!reader.Read()) return false;
                    if (reader.TokenType == JsonTokenType.Null) continue;
                    if (reader.TokenType != JsonTokenType.StartObject) return false;
                    data = [];
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var key = reader.GetString()!;
                        if (!reader.Read() || reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return false;
                        if (!data.TryAdd(key, reader.TokenType == JsonTokenType.Null ? null : reader.GetString())) return false;
                    }
                    if (reader.TokenType != JsonTokenType.EndObject) return false;
                }
                else if (!seenPermission && (reader.ValueTextEquals("permission"u8) || reader.ValueTextEquals("Permission"u8)))
                {
                    seenPermission = true;
                    if (!reader.Read() || reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null)) return false;
                    permission = reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
                }
                else
                {
                    return false;
                }
            }
            // the object closed, and nothing after it
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return false;
            request = new UpdateUserDataRequest(data, permission);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
