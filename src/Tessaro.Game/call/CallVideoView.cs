/*
 * Keeps one call tile in step with its video surface. Bind sets the surface, and Refresh, run at
 * once and again on each Update, copies a new frame into the view's own sprite and switches
 * between picture and avatar. Names and avatars come from GameManager, with fallbacks where it has
 * none for the player. Parts left null are skipped.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;
using Tessaro.Game.Platform.Call;

namespace Tessaro.Game.Call;

/// <summary>
/// A tile of a call: the user's newest camera picture, or their avatar and name while there is none
/// (camera off, no camera, nothing arrived yet); a green ring while they speak.
/// </summary>
public sealed class CallVideoView : Component
{
    private Sprite? _sprite;
    private int _shownVersion = -1;

    public CallVideoSurface? Surface { get; private set; }
    public Picture? Video { get; set; }
    public Picture? Avatar { get; set; }
    public Label? NameLabel { get; set; }
    public Shape? Ring { get; set; }

    /// <summary>Whether a camera picture is showing (rather than the avatar).</summary>
    public bool ShowsPicture => Video?.Object.ActiveSelf == true;

    public bool ShowsSpeaking => Ring?.Object.ActiveSelf == true;

    public void Bind(CallVideoSurface? surface)
    {
        Surface = surface;
        // Forgets the old surface's version: the new one may use the same number, and its first
        // picture would then be skipped.
        _shownVersion = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var version = -1;
        var frame = Surface?.Frame(out version);
        if (frame is not null && version != _shownVersion)
        {
            // The sprite is reused while the size holds; at 4 bytes per pixel, 320 by 240 takes
            // 307200.
            if (_sprite is null || _sprite.Width != frame.Width || _sprite.Height != frame.Height)
                _sprite = new Sprite("call-video", frame.Width, frame.Height, new byte[frame.Width * frame.Height * 4]);
            Buffer.BlockCopy(frame.Rgba, 0, _sprite.Rgba, 0, Math.Min(frame.Rgba.Length, _sprite.Rgba.Length));
            _sprite.MarkChanged();
            _shownVersion = version;
        }
        if (Video is not null)
        {
            Video.Sprite = _sprite;
            Video.Object.SetActive(frame is not null);
            // Read on each refresh because InteractionHandler sets the flip after binding, once
            // the channel is joined.
            Video.FlipX = Surface?.FlipHorizontal ?? false;
        }
        var player = Surface?.PlayerId;
        if (Avatar is not null)
        {
            Avatar.Object.SetActive(frame is null);
            Avatar.Sprite = AvatarOf(player);
        }
        if (NameLabel is not null) NameLabel.Text = NameOf(player);
        Ring?.Object.SetActive(Surface?.Speaking == true);
    }

    private string NameOf(string? player)
    {
        if (player is null) return "";
        var gm = GameManager.Of(Engine);
        if (player == gm.MyPlayerId && gm.nameMy.Length > 0) return gm.nameMy;
        var seat = gm.playerObjects?.FirstOrDefault(p => p.id == player);
        return string.IsNullOrEmpty(seat?.name) ? player : seat.name;
    }

    private Sprite? AvatarOf(string? player)
    {
        var gm = GameManager.Of(Engine);
        if (player is not null && player == gm.MyPlayerId && gm.avatarMy is not null) return gm.avatarMy;
        if (gm.playerObjects?.FirstOrDefault(p => p.id == player)?.avatar is { } seatAvatar) return seatAvatar;
        var avatars = ArtLibrary.Shared.Avatars;
        var h = 0u;
        // An id keeps its avatar as long as the list is unchanged: "ab" hashes to 97 * 31 + 98 =
        // 3105, index 1 of 8. A null id hashes to 0. The list must not be empty, or the modulo
        // divides by zero.
        foreach (var c in player ?? "") h = h * 31 + c;
        return avatars[(int)(h % (uint)avatars.Count)];
    }
}
