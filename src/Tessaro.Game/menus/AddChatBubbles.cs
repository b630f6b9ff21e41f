using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Menus;

/// <summary>Fills the shop's phrase list: one entry per phrase pack, made by the template.</summary>
public sealed class AddChatBubbles : Component
{
    public Func<ScreenObject, ChatShopController>? Template { get; set; }
    public ScreenObject? parent { get; set; }
    public List<ChatShopController> Entries { get; } = [];

    private bool _filled;

    protected override void Start() => Fill();

    /// <summary>Makes the entries once (the builder calls it, so a page not shown yet is filled too).</summary>
    public void Fill()
    {
        if (_filled || Template is null || parent is null) return;
        _filled = true;
        for (var i = 0; i < StaticStrings.chatNames.Count; i++)
        {
            var entry = Template(parent);
            entry.fillData(i);
            entry.Object.Scale = System.Numerics.Vector2.One;
            Entries.Add(entry);
        }
    }
}
