namespace Game;

/// <summary>
/// The web pages the game links to, in one place. Every button that opens a page takes its address
/// from here; the desktop's browser opens it through <see cref="Application.OpenURL"/>, which accepts
/// http and https only. The README lists which of these are still placeholders.
/// </summary>
public static class ProjectLinks
{
    /// <summary>The privacy policy (the first scene's notice, the menu's PRIVACY button, the puzzle's link).</summary>
    public const string PrivacyPolicy = "https://example.com/bicycle-rider/privacy";

    /// <summary>The studio's other games (the menu's MORE GAMES button).</summary>
    public const string MoreGames = "https://example.com/bicycle-rider/more-games";

    /// <summary>Every address above, for the checks that they are well-formed web addresses.</summary>
    public static IReadOnlyList<string> All => new[] { PrivacyPolicy, MoreGames };
}
