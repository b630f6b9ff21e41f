using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>A short line over the board that tells the player what just happened, then goes away by itself.</summary>
public sealed class MatchToast : GameBehaviour
{
    public const float DefaultSeconds = 3f;
    public Label? Text;

    public string Shown => Object.ActiveSelf && Text is not null ? Text.Text : "";

    public void Show(string text, float seconds = DefaultSeconds)
    {
        if (Text is not null) Text.Text = text;
        Object.SetActive(true);
        Object.BringToFront();
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds, Hide);
    }

    public void Hide() => Object.SetActive(false);
}
