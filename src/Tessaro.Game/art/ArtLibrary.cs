using Tessaro.Engine;

namespace Tessaro.Game.Art;

/// <summary>
/// Every generated picture and sound, each built once per process on first use (thread-safe). Built
/// pictures and sounds are never changed afterwards, so all clients in a process share them.
/// </summary>
public sealed class ArtLibrary
{
    private readonly Lazy<Sprite> _board = new(BoardArt.Create);
    private readonly Lazy<Sprite> _pawnBody = new(PawnArt.CreateBody);
    private readonly Lazy<Sprite> _pawnGloss = new(PawnArt.CreateGloss);
    private readonly Lazy<Sprite> _jointBody = new(PawnArt.CreateJointBody);
    private readonly Lazy<Sprite> _jointGloss = new(PawnArt.CreateJointGloss);
    private readonly Lazy<Sprite> _pawnHighlight = new(PawnArt.CreateHighlight);
    private readonly Lazy<Sprite[]> _bakedPawns = new(() => Enum.GetValues<SeatColor>().Select(c => PawnArt.CreateBaked(c)).ToArray());
    private readonly Lazy<Sprite[]> _diceFaces = new(() => Enumerable.Range(1, 6).Select(DiceArt.CreateFace).ToArray());
    private readonly Lazy<Sprite[]> _diceRoll = new(() => Enumerable.Range(0, DiceArt.RollFrameCount).Select(DiceArt.CreateRollFrame).ToArray());
    private readonly Lazy<Sprite> _diceArrow = new(DiceArt.CreateArrow);
    private readonly Lazy<Sprite> _diceDim = new(DiceArt.CreateDimOverlay);
    private readonly Lazy<Sprite> _diceBackground = new(DiceArt.CreateBackground);
    private readonly Lazy<Sprite[]> _avatars = new(() => Build(AvatarArt.Count, AvatarArt.Create));
    private readonly Lazy<Sprite> _avatarFrame = new(AvatarArt.CreateFrame);
    private readonly Lazy<Sprite[]> _emoji = new(() => Build(EmojiArt.Count, EmojiArt.Create));
    private readonly Lazy<Sprite> _crown = new(UiArt.CreateCrown);
    private readonly Lazy<Sprite[]> _places = new(() => Enumerable.Range(1, 4).Select(UiArt.CreatePlaceBadge).ToArray());
    private readonly Lazy<Sprite> _coin = new(UiArt.CreateCoin);
    private readonly Lazy<Sprite> _star = new(UiArt.CreateStar);
    private readonly Lazy<Sprite> _trophy = new(UiArt.CreateTrophy);
    private readonly Lazy<Sprite> _lock = new(UiArt.CreateLock);
    private readonly Lazy<Sprite> _bubble = new(UiArt.CreateChatBubble);
    private readonly Lazy<Sprite[]> _buttons = new(() => Enum.GetValues<ButtonStyle>().Select(UiArt.CreateButton).ToArray());
    private readonly Lazy<Sprite> _panel = new(UiArt.CreatePanel);
    private readonly Lazy<Sprite> _leftMark = new(UiArt.CreateLeftMark);
    private readonly Lazy<Sprite> _chatIcon = new(UiArt.CreateChatIcon);
    private readonly Lazy<Sprite> _glow = new(UiArt.CreateGlow);
    private readonly Lazy<Sprite> _sunburst = new(UiArt.CreateSunburst);
    private readonly Lazy<Sprite> _poof = new(UiArt.CreatePoof);
    private readonly Lazy<Sprite> _homeBurst = new(UiArt.CreateHomeBurst);
    private readonly Lazy<SoundBank> _sounds = new(() => new SoundBank());

    /// <summary>The one library of the process.</summary>
    public static ArtLibrary Shared { get; } = new();

    public Sprite Board => _board.Value;

    /// <summary>The pawn in greys, to be tinted with the seat colour.</summary>
    public Sprite PawnBody => _pawnBody.Value;
    /// <summary>The pawn's shine, drawn untinted over <see cref="PawnBody"/>.</summary>
    public Sprite PawnGloss => _pawnGloss.Value;
    public Sprite PawnJointBody => _jointBody.Value;
    public Sprite PawnJointGloss => _jointGloss.Value;
    public Sprite PawnHighlight => _pawnHighlight.Value;
    public Sprite BakedPawn(SeatColor c) => _bakedPawns.Value[(int)c];

    /// <summary>Index value − 1.</summary>
    public IReadOnlyList<Sprite> DiceFaces => _diceFaces.Value;
    public IReadOnlyList<Sprite> DiceRollFrames => _diceRoll.Value;
    public Sprite DiceArrow => _diceArrow.Value;
    public Sprite DiceDim => _diceDim.Value;
    /// <summary>The tile behind a die, in greys for the seat-colour tint.</summary>
    public Sprite DiceBackground => _diceBackground.Value;

    /// <summary>The avatar set; a stored avatar index selects one. The last entry is the plain guest picture.</summary>
    public IReadOnlyList<Sprite> Avatars => _avatars.Value;
    public Sprite AvatarFrame => _avatarFrame.Value;

    /// <summary>All emoji, pack after pack, <see cref="EmojiArt.PerPack"/> per pack.</summary>
    public IReadOnlyList<Sprite> Emoji => _emoji.Value;

    public Sprite Crown => _crown.Value;
    /// <summary>Badges for places 1..4 (index place − 1).</summary>
    public IReadOnlyList<Sprite> PlaceBadges => _places.Value;
    public Sprite Coin => _coin.Value;
    public Sprite Star => _star.Value;
    public Sprite Trophy => _trophy.Value;
    public Sprite HomeLock => _lock.Value;
    public Sprite ChatBubble => _bubble.Value;
    public Sprite Button(ButtonStyle style) => _buttons.Value[(int)style];
    public Sprite Panel => _panel.Value;
    public Sprite LeftMark => _leftMark.Value;
    public Sprite ChatIcon => _chatIcon.Value;
    public Sprite Glow => _glow.Value;
    public Sprite Sunburst => _sunburst.Value;
    public Sprite Poof => _poof.Value;
    public Sprite HomeBurst => _homeBurst.Value;

    public SoundBank Sounds => _sounds.Value;

    /// <summary>Builds everything on worker threads so the first match does not wait for it.</summary>
    public Task WarmUpAsync() => Task.Run(() => Parallel.ForEach(Warmers(), w => w()));

    /// <summary>What the sign-in screen shows (the avatars and emoji it lists), painted first.</summary>
    public Task WarmUpFirstScreenAsync() => Task.Run(() => Parallel.Invoke(() => _ = Avatars, () => _ = Emoji));

    /// <summary>Every picture, for warming the cache and for looking at the art.</summary>
    public IEnumerable<Sprite> AllSprites()
    {
        yield return Board;
        yield return PawnBody;
        yield return PawnGloss;
        yield return PawnJointBody;
        yield return PawnJointGloss;
        yield return PawnHighlight;
        foreach (var c in Enum.GetValues<SeatColor>()) yield return BakedPawn(c);
        foreach (var s in DiceFaces) yield return s;
        foreach (var s in DiceRollFrames) yield return s;
        yield return DiceArrow;
        yield return DiceDim;
        yield return DiceBackground;
        foreach (var s in Avatars) yield return s;
        yield return AvatarFrame;
        foreach (var s in Emoji) yield return s;
        yield return Crown;
        foreach (var s in PlaceBadges) yield return s;
        yield return Coin;
        yield return Star;
        yield return Trophy;
        yield return HomeLock;
        yield return ChatBubble;
        foreach (var s in Enum.GetValues<ButtonStyle>()) yield return Button(s);
        yield return Panel;
        yield return LeftMark;
        yield return ChatIcon;
        yield return Glow;
        yield return Sunburst;
        yield return Poof;
        yield return HomeBurst;
    }

    private IEnumerable<Action> Warmers()
    {
        yield return () => _ = Board;
        yield return () => _ = Avatars;
        yield return () => _ = Emoji;
        yield return () => _ = Sounds;
        yield return () => _ = AllSprites().Count();
    }

    // Large sets are painted in parallel: each picture is independent.
    private static Sprite[] Build(int count, Func<int, Sprite> create)
    {
        var sprites = new Sprite[count];
        Parallel.For(0, count, i => sprites[i] = create(i));
        return sprites;
    }
}
