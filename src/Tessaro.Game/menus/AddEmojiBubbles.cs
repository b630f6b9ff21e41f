using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Menus;

/// <summary>Fills the shop's emoji list: one entry per paid pack (every block of pictures after the free first one).</summary>
public sealed class AddEmojiBubbles : Component
{
    public Func<ScreenObject, EmojiShopController>? Template { get; set; }
    public ScreenObject? parent { get; set; }
    public List<EmojiShopController> Entries { get; } = [];

    private bool _filled;

    protected override void Start() => Fill();

    /// <summary>Makes the entries once (the builder calls it, so a page not shown yet is filled too).</summary>
    public void Fill()
    {
        if (_filled || Template is null || parent is null) return;
        _filled = true;
        var packsCount = StaticGameVariablesController.Find(Engine)?.packsCount ?? 6;
        // as many as the pictures allow and the shop has prices for
        var sold = Math.Min(packsCount - 1, ShopCatalog.EmojiPrices.Count);
        for (var i = 0; i < sold; i++)
        {
            var entry = Template(parent);
            entry.fillData(i);
            entry.Object.Scale = System.Numerics.Vector2.One;
            Entries.Add(entry);
        }
    }
}
