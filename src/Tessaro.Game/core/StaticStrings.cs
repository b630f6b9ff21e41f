/*
 * Holds the constants that tune the game: service ids, share texts, coin amounts, timeouts, chat
 * phrases, prices and preference keys. Nothing here changes at run time, and the only computed
 * member is StoreLink, which joins the store address and the package name. Some lists correspond
 * by position, so an entry added, removed or moved in one needs the same change in its partner.
 * ChatWindowController builds its phrase buttons from the chat lists, and StartScriptController
 * shows the starting coins.
 */
namespace Tessaro.Game.Core;

/// <summary>The values that tune the game, fixed for the run.</summary>
public static class StaticStrings
{
    // Identity and services.
    public const string AndroidPackageName = "com.Quillfen.Bantavo";
    public const string BackendTitleID = "7315";
    public const string RoomServiceAppID = "6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13";
    public const string ChatServiceAppID = "0e9b2f47-83c1-4d6a-a5f8-17d2c3e9b4a0";

    /// <summary>The store page that the package name is appended to in shared links.</summary>
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";

    // Texts.
    public const string notificationTitle = "Tessaro";
    public const string notificationMessage = "Get your FREE fortune spin!";
    public const string socialShareLinkTitle = "I'm playing Tessaro!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Tessaro. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Tessaro from:";
    public const string ShareScreenShotText = "I finished game in Tessaro. It's my score :-) Join me and download Tessaro:";
    public const string socialInviteMessage = "Come play this great game!";

    /// <summary>
    /// Default of the hidden add-coins nickname. The value in force is a setting
    /// (<c>GameSettings.AddCoinsText</c>) so that a build can change or disable it.
    /// </summary>
    public const string addCoinsHackString = "Xyzzy:GiveGold";

    // Coins and matches.
    public const int initCoinsCountGuest = 25000;
    /// <summary>
    /// StartScriptController prints this and the guest amount on the login screen, so a new value
    /// changes the text shown there too.
    /// </summary>
    public const int initCoinsCountSocial = 20000;
    public const int CoinsForLinkToSocial = 15000;
    public const int rewardForVideoAd = 500;
    public const int rewardAds = 250;
    public const int rewardAdskipped = 100;
    public const int rewardCoinsForFriendInvite = 5000;
    public const int rewardCoinsForShareViaSocial = 5000;
    public const float WaitTimeUntilStartWithBots = 5.0f;
    public const float roomDisconnectTimeout = 0.2f;
    public const float roomDisconnectTimeoutLong = 300.0f;
    public const bool isFourPlayerModeEnabled = true;

    public static readonly IReadOnlyList<int> bidValues = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];
    /// <summary>
    /// Labels for bidValues by position: entry 2 is "10k" for 10000. Both lists hold eight entries
    /// and must stay in step.
    /// </summary>
    public static readonly IReadOnlyList<string> bidValuesStrings = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];

    // Chat phrases and emoji.
    public static readonly IReadOnlyList<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    public static readonly IReadOnlyList<string> chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    /// <summary>
    /// The outer index is the pack number that ChatWindowController checks against the player's
    /// owned chats, so reordering the groups would give owners different phrases. A phrase may
    /// contain a semicolon: ";D" is sent as ";D;" plus the sender id, which a split at the first
    /// semicolon would break.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static readonly IReadOnlyList<int> chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];
    /// <summary>
    /// One entry fewer than the six default packs: ChatWindowController offers pack 0 without an
    /// ownership check and looks up pack p as owned item p - 1.
    /// </summary>
    public static readonly IReadOnlyList<int> emojisPrices = [1000, 5000, 10000, 50000, 100000];

    // Stored preference keys: 0 (the default) means enabled, 1 disabled.
    public const string SoundsKey = "EnableSounds";
    /// <summary>
    /// The string itself finds the saved choice, so changing it would lose that choice and fall
    /// back to enabled.
    /// </summary>
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>The store page of the game.</summary>
    public static string StoreLink => StorePageAddress + AndroidPackageName;
}
