namespace Tessaro.Server.Realtime;

/// <summary>Carries a relayed media frame to the members of its channel on the other instances of a cluster.</summary>
internal interface ICallMediaBus
{
    void Publish(CallMember from, CallMediaFrame frame);
}
