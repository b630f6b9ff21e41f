using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>Collects what a hub sends to one connection, per method, so a test can wait for the next one.</summary>
public sealed class HubInbox<T>
{
    /// <summary>Generous: waiting for something that comes costs only as long as it takes, and a loaded machine is slow.</summary>
    public const double DefaultSeconds = 30;

    private readonly Channel<T> _items = Channel.CreateUnbounded<T>();

    public HubInbox(HubConnection connection, string method) =>
        connection.On<T>(method, item => _items.Writer.TryWrite(item));

    public async Task<T> NextAsync(double seconds = DefaultSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { return await _items.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"nothing arrived within {seconds} s"); }
    }

    /// <summary>Waits until one matching item arrives, skipping others.</summary>
    public async Task<T> NextAsync(Func<T, bool> match, double seconds = DefaultSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = (end - DateTime.UtcNow).TotalSeconds;
            if (left <= 0) throw new TimeoutException("no matching item arrived");
            var item = await NextAsync(left);
            if (match(item)) return item;
        }
    }

    /// <summary>Whatever arrives within a short quiet period; for checking that nothing (more) came.</summary>
    public async Task<List<T>> DrainAsync(double quietSeconds = 0.3)
    {
        var list = new List<T>();
        while (true)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(quietSeconds));
            try { list.Add(await _items.Reader.ReadAsync(cts.Token)); }
            catch (OperationCanceledException) { return list; }
        }
    }
}
