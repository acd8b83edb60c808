using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>Run-wide catalogue and choice state that every screen reads; nothing of it is saved.</summary>
public static class GlobalValues
{
    public static int numberofScreenOpen;
    public static readonly string[] categories = { "Cat", "Dog", "Fish", "Owl", "Parrot", "Other" };
    public static readonly int[] totalModels = { 5, 6, 8, 3, 7, 46 };
    public static int[] selectedModelsIndex = new int[7];
    public static int currentCategory;
    public static int totalCells;
    public static int currentModel;
    public static bool isMusicActive;
    public static float verticalPosition = 1f;
    public static List<List<Sprite?>> listofList = new();

    /// <summary>The installed-app query; the desktop form answers false for every app.</summary>
    public static IInstalledApps installedApps = new DesktopInstalledApps();

    /// <summary>Back to the values a run starts with.</summary>
    public static void ResetRun(IInstalledApps? apps = null)
    {
        numberofScreenOpen = 0;
        selectedModelsIndex = new int[CardCount];
        currentCategory = 0;
        totalCells = 0;
        currentModel = 0;
        isMusicActive = false;
        verticalPosition = 1f;
        listofList = new List<List<Sprite?>>();
        progressOf = new Dictionary<(int, int), float>();
        replayOnOpen = false;
        installedApps = apps ?? new DesktopInstalledApps();
    }

    public static void initializeListOfList()
    {
        for (int i = 0; i < totalModels.Length; i++) listofList.Add(new List<Sprite?>());
    }

    /// <summary>The category screen's cards: the catalogue's categories, then the player's own pictures.</summary>
    public static int CardCount => categories.Length + 1;

    /// <summary>A card's name: the category's, or "My pictures" for the last.</summary>
    public static string CategoryName(int category) =>
        category >= 0 && category < categories.Length ? categories[category] : OwnPictures.Name;

    /// <summary>How many pictures a card holds: the catalogue's number, or the player's own count.</summary>
    public static int ModelCount(int category) =>
        category >= 0 && category < totalModels.Length ? totalModels[category] : category == OwnPictures.Category ? OwnPictures.Count : 0;

    /// <summary>Puts a model's thumbnail into <see cref="listofList"/>, making room when the lists are not there yet.</summary>
    public static void SetThumbnail(int category, int model, Sprite sprite)
    {
        if (category < 0 || model < 0) return;
        while (listofList.Count <= category) listofList.Add(new List<Sprite?>());
        var list = listofList[category];
        while (list.Count <= model) list.Add(null);
        list[model] = sprite;
    }

    /// <summary>The share painted of each model whose saved picture said so (0 to 1), for the picture list's marks.</summary>
    public static Dictionary<(int Category, int Model), float> progressOf = new();

    /// <summary>The picture list asked to watch the next board's picture repaint itself.</summary>
    public static bool replayOnOpen;

    public static void SetProgress(int category, int model, float share) => progressOf[(category, model)] = Math.Clamp(share, 0f, 1f);

    /// <summary>The share painted, or null when nothing says (never painted, or a picture saved before shares were kept).</summary>
    public static float? ProgressOf(int category, int model) => progressOf.TryGetValue((category, model), out var s) ? s : null;

    /// <summary>Sets <see cref="totalCells"/> and returns the number of rows of two picture cells.</summary>
    public static int requiredDataBlocks()
    {
        totalCells = ModelCount(currentCategory);
        return (int)MathF.Ceiling(totalCells * 0.5f);
    }

    public static string RateURL()
    {
        if (checkPackageAppIsPresent("com.android.vending") || checkPackageAppIsPresent("com.google.market"))
            return BuildSettings.StoreAppDetailsPrefix + BuildSettings.AppIdentifier;
        return BuildSettings.StoreWebDetailsPrefix + BuildSettings.AppIdentifier;
    }

    public static string LikeURL() =>
        checkPackageAppIsPresent("com.facebook.katana") ? BuildSettings.SocialAppPageLink : BuildSettings.SocialWebPage;

    /// <summary>Asked anew on every call; exact, case-sensitive identifiers.</summary>
    public static bool checkPackageAppIsPresent(string package) => installedApps.IsInstalled(package);
}
