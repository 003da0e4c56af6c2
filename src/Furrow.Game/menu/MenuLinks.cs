namespace Furrow.Game.Menu;

/// <summary>
/// The web addresses the menu opens. Placeholders until the game's settings carry them; every one is https,
/// which the application service insists on.
/// </summary>
public static class MenuLinks
{
    /// <summary>This game's store page ("rate us").</summary>
    public const string StorePage = "https://furrow.example.com/store";
    /// <summary>The maker's developer page in the store ("more").</summary>
    public const string DeveloperPage = "https://furrow.example.com/developer";
    public const string PrivacyPolicy = "https://furrow.example.com/privacy";
    /// <summary>Two other games of the maker.</summary>
    public const string OtherGameOne = "https://furrow.example.com/games/one";
    public const string OtherGameTwo = "https://furrow.example.com/games/two";
    /// <summary>Two promoted apps of other makers.</summary>
    public const string PromoOne = "https://furrow.example.com/promo/one";
    public const string PromoTwo = "https://furrow.example.com/promo/two";
}
