using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Menus;

/// <summary>Fills the shop's phrase list: one entry per phrase pack, made by the template.</summary>
public sealed class AddChatBubbles : Component
{
    public Func<ScreenObject, ChatShopController>? Template { get; set; }
    public ScreenObject? parent { get; set; }
    public List<ChatShopController> Entries { get; } = [];

    protected override void Start()
    {
        if (Template is null || parent is null) return;
        for (var i = 0; i < StaticStrings.chatNames.Count; i++)
        {
            var entry = Template(parent);
            entry.fillData(i);
            entry.Object.Scale = System.Numerics.Vector2.One;
            Entries.Add(entry);
        }
    }
}
