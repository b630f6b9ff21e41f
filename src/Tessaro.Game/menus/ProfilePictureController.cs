using Tessaro.Engine;

namespace Tessaro.Game.Menus;

/// <summary>One avatar button of the profile editor: its picture and its border.</summary>
public sealed class ProfilePictureController : Component
{
    public Picture? picture { get; set; }
    public Shape? frame { get; set; }
}
