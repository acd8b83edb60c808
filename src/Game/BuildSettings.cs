using System.Reflection;

namespace PixelZoo.Game;

/// <summary>The build's own settings: product name, app identifier and the addresses the game opens.</summary>
public static class BuildSettings
{
    public const string ProductName = "Pixel Zoo";
    /// <summary>The window's class and the installed program's name: the desktop entry finds the window by it.</summary>
    public const string WindowClass = "pixelzoo";

    /// <summary>The game's version, set once for the whole build (Directory.Build.props).</summary>
    public static string Version { get; } =
        typeof(BuildSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public const string AppIdentifier = "com.pixelzoo.colorbynumber";
    /// <summary>
    /// The game's own page, its details page in the store's web form: where "rate" and "like" lead on the desktop,
    /// which has no store or social app.
    /// </summary>
    public const string GamePage = StoreWebDetailsPrefix + AppIdentifier;

    /// <summary>The store app's details link; the app identifier follows directly.</summary>
    public const string StoreAppDetailsPrefix = "market://details?id=";
    /// <summary>The store's web details page; the app identifier follows directly.</summary>
    public const string StoreWebDetailsPrefix = "https://play.google.com/store/apps/details?id=";
    /// <summary>The social app's link to the maker's page (page form, numeric page identifier).</summary>
    public const string SocialAppPageLink = "fb://page/104729483214567";
    public const string PrivacyPolicyAddress = "https://pixelzoo.example.org/privacy";
    public const string TermsOfUseAddress = "https://pixelzoo.example.org/terms";
}
