/*
 * Shows a chat message at the seat whose id matches the sender; with no match nothing happens.
 * ShowPhrase and ShowEmoji switch between the bubble's text and its picture, then hand the bubble
 * to Play, which activates it, raises it and starts the clip. The bubble's Animator needs the
 * state that ChatBubbleClips.Attach adds.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>The in-match chat overlay: a seat's bubble with a phrase or an emoji.</summary>
public sealed class ChatBubbles
{
    public Sprite[] EmojiSprites { get; set; } = [];

    public void ShowPhrase(IEnumerable<PlayerObject> seats, string senderId, string phrase)
    {
        foreach (var seat in seats.Where(p => p.id == senderId))
        {
            seat.ChatbubbleImage?.SetActive(false);
            if (seat.ChatBubbleText?.GetComponentInChildren<Label>() is { } label) label.Text = phrase;
            seat.ChatBubbleText?.SetActive(true);
            Play(seat.ChatBubble);
        }
    }

    public void ShowEmoji(IEnumerable<PlayerObject> seats, string senderId, int number)
    {
        foreach (var seat in seats.Where(p => p.id == senderId))
        {
            seat.ChatBubbleText?.SetActive(false);
            if (seat.ChatbubbleImage is { } image)
            {
                // An out-of-range number takes the nearest picture: with 72 sprites, 80 shows
                // number 71. With no sprites the picture stays as it was.
                if (EmojiSprites.Length > 0 && image.GetComponent<Picture>() is { } picture)
                    picture.Sprite = EmojiSprites[Math.Clamp(number, 0, EmojiSprites.Length - 1)];
                image.SetActive(true);
            }
            Play(seat.ChatBubble);
        }
    }

    public static void Play(ScreenObject? bubble)
    {
        if (bubble is null) return;
        bubble.SetActive(true);
        bubble.BringToFront();
        bubble.GetComponent<Animator>()?.Play(ChatBubbleClips.MessageBubbleAnimation);
    }
}
