using System.Text.Json;
using Tessaro.Engine;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Game.Online;

/// <summary>
/// The social identities this client created, with the secrets that sign in as them. Secrets sit in the
/// credential store (encrypted), never in the plain preferences; the identity last used is a preference.
/// </summary>
public sealed class SocialIdentityKeeper(GameEngine engine)
{
    public const string SecretsKey = "social_identities";
    public const string CurrentKey = "SocialIdentity";

    public IReadOnlyList<CreatedSocialIdentity> All => Read();

    public CreatedSocialIdentity? Find(string id) => Read().FirstOrDefault(i => i.Id == id);

    public CreatedSocialIdentity? Current =>
        engine.Preferences.GetString(CurrentKey) is { Length: > 0 } id ? Find(id) : null;

    public void Keep(CreatedSocialIdentity identity)
    {
        var all = Read().Where(i => i.Id != identity.Id).Append(identity).ToList();
        engine.Credentials.Set(SecretsKey, JsonSerializer.Serialize(all, JsonSerializerOptions.Web));
    }

    public void MakeCurrent(string? id)
    {
        if (id is null) engine.Preferences.DeleteKey(CurrentKey);
        else engine.Preferences.SetString(CurrentKey, id);
        engine.Preferences.Save();
    }

    private List<CreatedSocialIdentity> Read()
    {
        var text = engine.Credentials.Get(SecretsKey);
        if (string.IsNullOrEmpty(text)) return [];
        try
        {
            return JsonSerializer.Deserialize<List<CreatedSocialIdentity>>(text, JsonSerializerOptions.Web)?
                .Where(i => i is { Id.Length: > 0, SignInSecret.Length: > 0 }).ToList() ?? [];
        }
        catch (JsonException)
        {
            engine.Log.Write("social identities unreadable, starting without them");
            return [];
        }
    }
}
