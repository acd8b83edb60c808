using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>Run-wide catalogue and choice state that every screen reads; nothing of it is saved.</summary>
public static class GlobalValues
{
    public static int numberofScreenOpen;
    public static readonly string[] categories = { "Cat", "Dog", "Fish", "Owl", "Parrot", "Other" };
    public static readonly int[] totalModels = { 5, 6, 8, 3, 7, 46 };
    /// <summary>
    /// The collections after the six categories and My pictures: category 7 onwards, in this order. Set before a run
    /// starts, never during one (the bench sets a library of thousands made in code).
    /// </summary>
    public static string[] collections =
    {
        "Wild animals", "Farm", "Birds", "Sea life", "Reptiles and amphibians", "Bugs and butterflies",
        "Dinosaurs and legends", "Baby animals", "Flowers and plants", "Food and sweets", "Seasons and holidays", "Things that go",
    };
    public static int[] collectionModels = { 65, 66, 28, 42, 21, 34, 44, 66, 52, 68, 60, 69 };
    public const int FirstCollection = 7;
    public static int[] selectedModelsIndex = new int[FirstCollection + collections.Length + 1];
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
        selectedModelsIndex = new int[CategoryCount + 1];
        works = new List<(int, int)>();
        workOpened = null;
        currentCategory = 0;
        totalCells = 0;
        currentModel = 0;
        isMusicActive = false;
        verticalPosition = 1f;
        listofList = new List<List<Sprite?>>();
        progressOf = new Dictionary<(int, int), float>();
        replayOnOpen = false;
        OwnedThumbnails.Clear();
        ThumbnailCache.ResetRun();
        installedApps = apps ?? new DesktopInstalledApps();
    }

    // Thumbnails made for the lists (from files, from boards), as against the resources' pattern sprites: only these
    // are the lists' own, so only these are freed when replaced.
    // Marked without holding them: a list emptied some other way lets its thumbnails be collected.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, object> OwnedThumbnails = new();
    private static readonly object Owned = new();

    public static void initializeListOfList()
    {
        for (int i = 0; i < totalModels.Length; i++) listofList.Add(new List<Sprite?>());
    }

    /// <summary>The category screen's cards: the six categories, the collections, then the player's own pictures.</summary>
    public static int CardCount => categories.Length + 1 + collections.Length;

    /// <summary>Every category number in use: the six, My pictures (6) and the collections.</summary>
    public static int CategoryCount => FirstCollection + collections.Length;

    /// <summary>The category each card shows, in card order: the six, the collections, My pictures last.</summary>
    public static IEnumerable<int> CardCategories() =>
        Enumerable.Range(0, categories.Length).Concat(Enumerable.Range(FirstCollection, collections.Length)).Append(OwnPictures.Category);

    /// <summary>My works: every started and finished picture of the library, most recently painted first, shown as a
    /// list of its own; its model k is the picture <see cref="works"/>[k].</summary>
    public static int MyWorksCategory => CategoryCount;
    public const string MyWorksName = "My works";
    public static List<(int Category, int Model)> works = new();
    /// <summary>The picture last opened from a card of My works: its board's back returns there.</summary>
    public static (int Category, int Model)? workOpened;

    /// <summary>The picture a list's model stands for: itself, or in My works the picture it shows.</summary>
    public static (int Category, int Model) Resolve(int category, int model) =>
        category == MyWorksCategory ? (model >= 0 && model < works.Count ? works[model] : (0, 0)) : (category, model);

    public static bool IsCollection(int category) => category >= FirstCollection && category < CategoryCount;

    /// <summary>Whether the category is one of ours (the six or a collection), as against the player's own pictures.</summary>
    public static bool IsShipped(int category) => (category >= 0 && category < categories.Length) || IsCollection(category);

    /// <summary>A card's name in the player's language: the category's, the collection's, or "My pictures".</summary>
    public static string CategoryName(int category) =>
        IsShipped(category) || category == OwnPictures.Category
            ? Strings.T("category." + category.ToString(System.Globalization.CultureInfo.InvariantCulture))
            : category == MyWorksCategory ? Strings.T("category.myWorks") : OwnPictures.Name;

    /// <summary>
    /// How many pictures a card holds: the catalogue's number, or the player's own count, which the run keeps (without
    /// the run, none).
    /// </summary>
    public static int ModelCount(int category, Engine? run = null) =>
        category >= 0 && category < totalModels.Length ? totalModels[category]
        : IsCollection(category) ? collectionModels[category - FirstCollection]
        : category == OwnPictures.Category ? (run == null ? 0 : OwnPictures.Count(run))
        : category == MyWorksCategory ? works.Count : 0;

    /// <summary>
    /// Puts a model's thumbnail into <see cref="listofList"/>, making room when the lists are not there yet (the
    /// pictures not in yet stand in as <see cref="ThumbnailCache.Placeholder"/>). A thumbnail the caller made
    /// (<paramref name="owned"/>, such as the board's picture as it stands, one texel a cell) is the list's own from
    /// then on, and the one it replaces, if the list's own, lets its GPU copy go.
    /// </summary>
    public static void SetThumbnail(int category, int model, Sprite sprite, bool owned = false)
    {
        if (category < 0 || model < 0) return;
        while (listofList.Count <= category) listofList.Add(new List<Sprite?>());
        var list = listofList[category];
        while (list.Count <= model) list.Add(ThumbnailCache.Placeholder);
        SetThumbnail(list, model, sprite, owned);
    }

    /// <summary>Replaces entry <paramref name="model"/> of a thumbnail list, freeing the one before if it was the list's own.</summary>
    public static void SetThumbnail(List<Sprite?> list, int model, Sprite? sprite, bool owned = false)
    {
        var old = list[model];
        list[model] = sprite;
        if (old != null && !ReferenceEquals(old.Texture, sprite?.Texture)) Release(old);
        if (owned && sprite != null) OwnedThumbnails.AddOrUpdate(sprite.Texture, Owned);
    }

    /// <summary>Whether the thumbnail was made for the lists (so they free it), as against a resource's own sprite.</summary>
    public static bool IsListOwned(Sprite s) => OwnedThumbnails.TryGetValue(s.Texture, out _);

    /// <summary>Appends a thumbnail the caller made to the category's list.</summary>
    public static void AppendOwnedThumbnail(int category, Sprite sprite)
    {
        listofList[category].Add(sprite);
        OwnedThumbnails.AddOrUpdate(sprite.Texture, Owned);
    }

    /// <summary>Empties the category's list for a new load, freeing the thumbnails that were its own.</summary>
    public static void ReplaceThumbnails(int category)
    {
        var list = listofList[category];
        foreach (var s in list) if (s != null) Release(s);
        list.Clear();
    }

    private static void Release(Sprite s)
    {
        if (OwnedThumbnails.Remove(s.Texture)) s.Texture.Dispose();
    }

    /// <summary>The share painted of each model whose saved picture said so (0 to 1), for the picture list's marks.</summary>
    public static Dictionary<(int Category, int Model), float> progressOf = new();

    /// <summary>The picture list asked to watch the next board's picture repaint itself.</summary>
    public static bool replayOnOpen;

    public static void SetProgress(int category, int model, float share) => progressOf[(category, model)] = Math.Clamp(share, 0f, 1f);

    /// <summary>The share painted, or null when nothing says (never painted, or a picture saved before shares were kept).</summary>
    public static float? ProgressOf(int category, int model) => progressOf.TryGetValue((category, model), out var s) ? s : null;

    /// <summary>Sets <see cref="totalCells"/> and returns the number of rows of two picture cells.</summary>
    public static int requiredDataBlocks(Engine? run = null)
    {
        totalCells = ModelCount(currentCategory, run);
        return (int)MathF.Ceiling(totalCells * 0.5f);
    }

    public static string RateURL()
    {
        if (checkPackageAppIsPresent("com.android.vending") || checkPackageAppIsPresent("com.google.market"))
            return BuildSettings.StoreAppDetailsPrefix + BuildSettings.AppIdentifier;
        // Without the store app (every desktop) rating and liking both lead to the game's own page.
        return BuildSettings.GamePage;
    }

    public static string LikeURL() =>
        checkPackageAppIsPresent("com.facebook.katana") ? BuildSettings.SocialAppPageLink : BuildSettings.GamePage;

    /// <summary>Asked anew on every call; exact, case-sensitive identifiers.</summary>
    public static bool checkPackageAppIsPresent(string package) => installedApps.IsInstalled(package);
}
