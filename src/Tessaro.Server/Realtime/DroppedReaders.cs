namespace Tessaro.Server.Realtime;

/// <summary>How many hub connections this instance cut because more than their bound of messages waited for them.</summary>
public sealed class DroppedReaders
{
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public void Add() => Interlocked.Increment(ref _count);
}
