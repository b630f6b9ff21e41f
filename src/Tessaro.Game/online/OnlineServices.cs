using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Online;

/// <summary>The clients of one game server that the online session uses; the composition root makes and owns them.</summary>
public sealed record OnlineServices(IBackendService Backend, IUserDataService UserData, IRoomService Rooms, ISocialNetwork Social);
