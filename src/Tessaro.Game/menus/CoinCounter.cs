/*
 * Polls the player's balance every frame and eases the label from the number it shows to the new
 * one. Start takes the current balance at once, without counting.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Menus;

/// <summary>A coin label that follows the player's balance and counts up (or down) to a new value.</summary>
public sealed class CoinCounter : GameBehaviour
{
    public const float CountSeconds = 0.6f;

    private long _shown = -1;
    private long _from;
    private long _to;
    private float _t = CountSeconds;

    public Label? Text { get; set; }

    /// <summary>The value on the label now.</summary>
    public long Shown => _shown;

    protected override void Start()
    {
        _shown = _to = _from = GameManager.myPlayerData.GetCoins();
        if (Text is not null) Text.Text = CoinsText.Format(_shown);
    }

    protected override void Update()
    {
        var target = GameManager.myPlayerData.GetCoins();
        if (target != _to)
        {
            // A change in the middle of a count starts from the number on the label, so the
            // display does not jump.
            _from = _shown < 0 ? target : _shown;
            _to = target;
            _t = 0;
        }
        if (_t >= CountSeconds && _shown == _to) return;
        _t = Math.Min(CountSeconds, _t + Engine.Time.DeltaTime);
        var k = _t / CountSeconds;
        // Eases out: after 0.3 seconds k goes from 0.5 to 0.75, so a count from 100 to 200 shows
        // 175.
        k = 1 - (1 - k) * (1 - k);
        _shown = _t >= CountSeconds ? _to : _from + (long)Math.Round((_to - _from) * k);
        if (Text is not null) Text.Text = CoinsText.Format(_shown);
    }
}
