namespace Tessaro.Server.Cluster;

/// <summary>Kept in Redis like the rooms it points to, so a stake after an instance died still finds its room.</summary>
internal sealed class RoomNameGrain([PersistentState("names", ClusterModule.GrainStore)] IPersistentState<HashSet<string>> state) : Grain, IRoomNameGrain
{
    public async Task Add(string version)
    {
        if (state.State.Add(version)) await state.WriteStateAsync();
    }

    public async Task Remove(string version)
    {
        if (!state.State.Remove(version)) return;
        if (state.State.Count == 0) await state.ClearStateAsync();
        else await state.WriteStateAsync();
    }

    public Task<string[]> Versions() => Task.FromResult(state.State.ToArray());
}
