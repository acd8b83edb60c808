namespace PixelZoo.Platform;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Keeps every text put on the clipboard.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly List<string> texts = new();

    public IReadOnlyList<string> Texts => texts;
    /// <summary>What the clipboard now holds; null before anything was copied.</summary>
    public string? Text => texts.Count > 0 ? texts[^1] : null;

    public void SetText(string text) => texts.Add(text);
}

/// <summary>What is being shared: a picture attached by its file path, a subject and a text.</summary>
public sealed record ShareRequest(string PicturePath, string Subject, string Text);

/// <summary>
/// The share sheet. The desktop has none, so a share opens the game's own overlay: the service holds the request
/// the overlay shows and carries out its three actions.
/// </summary>
public interface IShareSheet
{
    /// <summary>The request being shown; null when the sheet is closed.</summary>
    ShareRequest? Current { get; }
    bool IsShowing { get; }

    /// <summary>Opens the sheet on this request, replacing one still showing.</summary>
    void Share(ShareRequest request);

    /// <summary>Puts the request's text on the clipboard; false when nothing is showing.</summary>
    bool CopyText();

    /// <summary>Opens the folder the picture lies in; false when nothing is showing or the folder cannot be opened.</summary>
    bool ShowInFolder();

    void Close();
}

/// <summary>The share sheet on the desktop: copy-text through the clipboard, show-in-folder through the desktop's opener.</summary>
public sealed class DesktopShareSheet(IClipboard clipboard, DesktopOpener opener) : IShareSheet
{
    public ShareRequest? Current { get; private set; }
    public bool IsShowing => Current != null;

    public void Share(ShareRequest request) => Current = request;

    public bool CopyText()
    {
        if (Current == null) return false;
        clipboard.SetText(Current.Text);
        return true;
    }

    public bool ShowInFolder()
    {
        if (Current == null || string.IsNullOrEmpty(Current.PicturePath)) return false;
        var folder = Path.GetDirectoryName(Path.GetFullPath(Current.PicturePath));
        return folder != null && opener.OpenFolder(folder);
    }

    public void Close() => Current = null;
}

/// <summary>
/// The desktop share sheet over a recording clipboard and a recording process starter, keeping every request shared;
/// a test sets whether showing the folder succeeds through <see cref="Starter"/>.
/// </summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> shares = new();
    private readonly DesktopShareSheet sheet;

    public RecordingShareSheet()
    {
        Opener = new DesktopOpener(Starter.Start);
        sheet = new DesktopShareSheet(Clipboard, Opener);
    }

    public RecordingClipboard Clipboard { get; } = new();
    public RecordingProcessStarter Starter { get; } = new();
    public DesktopOpener Opener { get; }
    /// <summary>Every request shared, in order.</summary>
    public IReadOnlyList<ShareRequest> Shares => shares;
    public int Closes { get; private set; }

    public ShareRequest? Current => sheet.Current;
    public bool IsShowing => sheet.IsShowing;

    public void Share(ShareRequest request)
    {
        shares.Add(request);
        sheet.Share(request);
    }

    public bool CopyText() => sheet.CopyText();
    public bool ShowInFolder() => sheet.ShowInFolder();

    public void Close()
    {
        Closes++;
        sheet.Close();
    }
}
