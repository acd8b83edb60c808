using System.Collections;
using System.Globalization;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Export;

/// <summary>
/// Sends a picture to the share sheet with the share text and the store link. Lives on the music object, so the board
/// and the title screen both find it in <see cref="sharing"/>.
/// </summary>
public sealed class Sharing : Component
{
    /// <summary>How long a share waits for its picture file before it gives up.</summary>
    public const float MaxWaitSeconds = 5f;
    public const float PollSeconds = 0.05f;

    private const string ScreenshotName = "screenshot.png";
    private string url = "";

    public static Sharing? sharing;

    protected override void Start() => sharing = this;

    protected override void OnDestroy()
    {
        if (sharing == this) sharing = null;
    }

    /// <summary>"Creativity takes courage. ", a line break, the store link, a line break.</summary>
    public string ShareText => Strings.T("share.text") + "\n" + url + "\n";

    private DateTime Now => (Engine.Services.Get<IClock>() ?? SystemClock.Instance).Now;

    /// <summary>Writes the picture (or, with none, a capture of the screen) as the screenshot file and shares it.</summary>
    public void ShareScreenshotWithText(Texture2D? texture)
    {
        url = BuildSettings.GamePage;
        var path = Engine.Files.PathOf(ScreenshotName);
        if (Engine.Files.Exists(ScreenshotName)) Engine.Files.Delete(ScreenshotName);
        if (texture == null)
            Engine.Renderer.RequestCapture(shot => Engine.Files.WriteAllBytes(ScreenshotName, PngCodec.Encode(shot)));
        else
            Engine.Files.WriteAllBytes(ScreenshotName, PngCodec.Encode(texture));
        // A picture written just now is there already: the sheet opens without a wait.
        if (File.Exists(path)) OpenSheet(path);
        else StartRoutine(delayedShare(path));
    }

    private void OpenSheet(string path) =>
        Engine.Services.Get<IShareSheet>()?.Share(new ShareRequest(path, BuildSettings.ProductName, ShareText));

    private IEnumerator delayedShare(string screenShotPath) => WhenWritten(screenShotPath, OpenSheet);

    /// <summary>
    /// Polls for the file, then hands it on. A file that never comes (a data folder that keeps nothing) ends the wait
    /// after a few seconds instead of polling for ever.
    /// </summary>
    private static IEnumerator WhenWritten(string path, Action<string> then)
    {
        float waited = 0;
        while (!File.Exists(path))
        {
            if (waited >= MaxWaitSeconds) yield break;
            yield return Wait.Seconds(PollSeconds);
            waited += PollSeconds;
        }
        then(path);
    }

    public void Screenshot() => StartRoutine(GetScreenshot());

    public IEnumerator GetScreenshot()
    {
        Texture2D? shot = null;
        Engine.Renderer.RequestCapture(t => shot = t);
        while (shot == null) yield return null;
        Save_Screenshot(shot);
    }

    private void Save_Screenshot(Texture2D screenshot)
    {
        var name = Now.ToString("dd-MM-yyyy_HH:mm:ss", CultureInfo.InvariantCulture) + "_" + ScreenshotName;
        Engine.Files.WriteAllBytes(name, PngCodec.Encode(screenshot));
        StartRoutine(DelayedShare_Image(Engine.Files.PathOf(name)));
    }

    private IEnumerator DelayedShare_Image(string screenShotPath) => WhenWritten(screenShotPath, Share_Image);

    private void Share_Image(string screenShotPath) =>
        Engine.Services.Get<IShareSheet>()?.Share(new ShareRequest(screenShotPath, "Subject goes here", "Hello world!"));

    /// <summary>Deletes the screenshots at the top of the data folder; the pictures under List stay.</summary>
    public void Clear_SavedScreenShots()
    {
        foreach (var file in Engine.Files.ListPng("")) Engine.Files.Delete(file);
    }

    /// <summary>The gallery's file name for a save made now: product name, "_", the date and time, ".png".</summary>
    public static string GalleryFileName(DateTime now) =>
        BuildSettings.ProductName + "_" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>A file's place as a player reads it: in full, with the home folder written "~".</summary>
    public static string DisplayPath(string path) => DisplayPath(path, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string DisplayPath(string path, string home)
    {
        var full = Path.GetFullPath(path);
        if (string.IsNullOrEmpty(home)) return full;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(home));
        if (root.Length <= 1) return full;
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + full[root.Length..] : full;
    }

    /// <summary>
    /// Why a save failed, in the player's language, naming the folder (home written "~") in whatever script its name
    /// is: the line under the toast.
    /// </summary>
    public static string FailureLine(WriteFailure kind, string? place)
    {
        var key = kind switch
        {
            WriteFailure.Full => "failure.full",
            WriteFailure.Denied => "failure.denied",
            WriteFailure.ReadOnly => "failure.readOnly",
            WriteFailure.NoFolder => "failure.noFolder",
            _ => "failure.other",
        };
        if (kind == WriteFailure.NoName) return Strings.T("failure.noName");
        return place == null ? Strings.T("failure.refused") : Strings.T(key, DisplayPath(place));
    }

    internal static void ResetRun() => sharing = null;
}
