/*
 * Checks that PlayerProfiles limits how many profile reads are under way and reads each player
 * once. HeldReads stands in for the backend and keeps every read open, so the test can count the
 * waiting ones before AnswerAll releases them. Answering frees places, which lets further reads
 * arrive while AnswerAll is still looping. The counts before, during and after that loop show the
 * batch limit, the shared requests and the reuse of finished reads.
 */
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Game.Tests.Social;

public class PlayerProfilesTests
{
    /// <summary>Holds every profile read until the test answers it.</summary>
    private sealed class HeldReads : IBackendService
    {
        /// <summary>
        /// Open reads, oldest first, each with the callbacks that will finish it.
        /// </summary>
        public readonly List<(string Id, Action<UserDataResult> Ok, Action<BackendError> Fail)> Pending = [];
        /// <summary>
        /// The highest number of reads open at once; it never goes down, so a brief breach of the
        /// limit still shows at the end.
        /// </summary>
        public int MaxPending;
        public string? PlayerId => "ME";

        public void GetUserData(string playerId, IReadOnlyCollection<string>? keys, Action<UserDataResult> onSuccess, Action<BackendError> onFailure)
        {
            Pending.Add((playerId, onSuccess, onFailure));
            MaxPending = Math.Max(MaxPending, Pending.Count);
        }

        /// <summary>
        /// Tests the count anew on each pass because a callback may cause another GetUserData,
        /// which appends to the list being emptied.
        /// </summary>
        public void AnswerAll()
        {
            while (Pending.Count > 0)
            {
                var (id, ok, fail) = Pending[0];
                // Removed before its callback runs. Otherwise a read started from that callback
                // would be counted beside the finished one, and MaxPending would exceed the batch
                // size by one.
                Pending.RemoveAt(0);
                // This one id fails, which shows that an error also frees its place and still
                // reaches the caller.
                if (id == "broken") fail(new BackendError("player_not_found", "no", 404));
                else ok(new UserDataResult(id, new Dictionary<string, string> { ["PlayerName"] = "N" + id }));
            }
        }

        /// <summary>
        /// This and the other throwing members make the test fail if profile reading strays into
        /// another backend call.
        /// </summary>
        public void LoginWithCustomId(string titleId, string customId, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void LoginWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void RegisterWithEmailAddress(string titleId, string email, string password, Action<SignInResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void SendAccountRecoveryEmail(string titleId, string email, Action onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void LoginWithSocialNetwork(string titleId, string accessToken, bool createAccount, Action<SignInResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void LinkSocialAccount(string accessToken, bool forceLink, Action<LinkSocialResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void UpdateDisplayName(string displayName, Action<DisplayNameResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void GetFriendsList(bool includeSocialFriends, Action<FriendsResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void AddFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void GetRoomServiceToken(string appId, Action<RoomTokenResult> onSuccess, Action<BackendError> onFailure) => throw new NotSupportedException();
        public void SignOut() { }
    }

    [Fact]
    public void A_long_list_is_read_a_batch_at_a_time_and_each_profile_once()
    {
        var backend = new HeldReads();
        var profiles = new PlayerProfiles(() => backend, _ => { });
        var names = new Dictionary<string, string?>();
        // 501 different ids: P0 to P499 and the one that fails.
        var ids = Enumerable.Range(0, 500).Select(i => "P" + i).Append("broken").ToList();
        // An entry appears only when the callback runs, so names counts answers. A failed read
        // passes null data and stores a null name.
        foreach (var id in ids) profiles.Get(id, d => names[id] = d?.GetValueOrDefault("PlayerName"));
        // asked again while on its way: no second request
        profiles.Get("P0", _ => { });
        // One batch has gone out; the remaining ids wait inside PlayerProfiles until places come
        // free.
        Assert.Equal(PlayerProfiles.BatchSize, backend.Pending.Count);
        backend.AnswerAll();
        // Nobody was forgotten, not even the failed id, which has an entry with a null name.
        Assert.Equal(ids.Count, names.Count);
        Assert.Equal("NP499", names["P499"]);
        Assert.Null(names["broken"]);
        Assert.Equal(PlayerProfiles.BatchSize, backend.MaxPending);
        // 501 requests for 502 calls: the second call for P0 joined the read already on its way.
        Assert.Equal(ids.Count, profiles.RequestsSent);

        // the list opened again reads nothing
        foreach (var id in ids.Take(500)) profiles.Get(id, _ => { });
        // The count has not moved, so the 500 answers came from memory. The failed id is left out
        // of this second round.
        Assert.Equal(ids.Count, profiles.RequestsSent);
    }
}
