using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Export;

/// <summary>
/// The desktop's share sheet, drawn by the game over every screen: the picture, the subject and the text of the open
/// share, with copy-text, show-in-folder and close. Kept alive with the music object.
/// </summary>
public sealed class ShareOverlay : Component
{
    public GameObject panel = null!;
    public Image picture = null!;
    public Text subject = null!;
    public Text body = null!;
    public Text status = null!;
    /// <summary>Where the shared picture lies, so it can be found even where no folder can be opened.</summary>
    public Text place = null!;

    private ShareRequest? shown;

    private IShareSheet? Sheet => Engine.Services.Get<IShareSheet>();

    protected override void Update()
    {
        var current = Sheet?.IsShowing == true ? Sheet.Current : null;
        if (ReferenceEquals(current, shown)) return;
        shown = current;
        panel.SetActive(current != null);
        if (current == null) return;
        subject.Value = current.Subject;
        body.Value = current.Text.TrimEnd('\n');
        status.Value = "";
        place.Value = current.PicturePath.Length > 0 ? Strings.T("share.where", Sharing.DisplayPath(current.PicturePath)) : "";
        // The picture as the other app would get it; a file that cannot be read shows an empty frame.
        var bytes = Engine.Files.ReadAllBytes(current.PicturePath, FileRequest.DefaultMaxBytes);
        var texture = bytes is { Length: > 0 } ? PngCodec.Decode(bytes, "shared") : null;
        picture.Sprite = texture == null ? null : Sprite.Whole(texture, 1f, "shared");
    }

    /// <summary>The back key over the sheet: closes it (no click, as for every back key); false when none is open.</summary>
    public static bool CloseOnBack(Engine engine)
    {
        var sheet = engine.Services.Get<IShareSheet>();
        if (sheet?.IsShowing != true) return false;
        sheet.Close();
        return true;
    }

    public void copyText()
    {
        MusicManager.Play(Sfx.Click);
        status.Value = Sheet?.CopyText() == true ? Strings.T("share.copied") : Strings.T("share.notCopied");
    }

    public void showInFolder()
    {
        MusicManager.Play(Sfx.Click);
        status.Value = Sheet?.ShowInFolder() == true ? Strings.T("share.opened") : Strings.T("share.notOpened");
    }

    public void close()
    {
        MusicManager.Play(Sfx.Click);
        Sheet?.Close();
    }

    /// <summary>The overlay's objects, on their own canvas above every screen.</summary>
    public static ShareOverlay Build(Engine e)
    {
        var canvas = Ui.ScreenCanvas(e, "ShareSheet", order: 100).GameObject;
        e.Scenes.KeepAlive(canvas);
        var (panel, card) = Ui.Panel(e, canvas, "sharePanel", Strings.T("board.share"), new Vector2(920, 1240));
        // The sheet appears at once, without the panels' growing animation.
        panel.GetChild(0).LocalScale = Vector3.One;
        var frame = Ui.Node(e, "picture", card, new Vector2(560, 560), new Vector2(0.5f, 1f), new Vector2(0, -440));
        var image = Ui.Image(frame, Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var subjectNode = Ui.Node(e, "subject", card, new Vector2(840, 70), new Vector2(0.5f, 0.395f));
        var subject = Ui.Text(e, subjectNode, "", 46, Look.Ink);
        var bodyNode = Ui.Node(e, "text", card, new Vector2(820, 150), new Vector2(0.5f, 0.3f));
        var body = Ui.Text(e, bodyNode, "", 32, Look.Ink);
        body.Font = Look.Regular(e);
        body.WordWrap = true;
        var placeNode = Ui.Node(e, "place", card, new Vector2(840, 80), new Vector2(0.5f, 0.215f));
        var place = Ui.Text(e, placeNode, "", 27, Look.LabelInk);
        place.Font = Look.Regular(e);
        place.WordWrap = true;
        var statusNode = Ui.Node(e, "status", card, new Vector2(820, 50), new Vector2(0.5f, 0.16f));
        var status = Ui.Text(e, statusNode, "", 32, Look.Accent);
        var copy = Ui.IconButton(e, "copyText", card, new Vector2(270, 110), new Vector2(0.5f, 0.08f), new Vector2(-290, 0),
            Look.IconCopy, Strings.T("share.copy"), Look.Panel, Look.Ink);
        var folder = Ui.IconButton(e, "showInFolder", card, new Vector2(270, 110), new Vector2(0.5f, 0.08f), Vector2.Zero,
            Look.IconFolder, Strings.T("share.folder"), Look.Panel, Look.Ink);
        var close = Ui.IconButton(e, "closeShare", card, new Vector2(270, 110), new Vector2(0.5f, 0.08f), new Vector2(290, 0),
            Look.IconXmark, Strings.T("common.close"), Look.Accent, Look.Paper);

        var overlay = canvas.AddComponent<ShareOverlay>();
        overlay.panel = panel;
        overlay.picture = image;
        overlay.subject = subject;
        overlay.body = body;
        overlay.status = status;
        overlay.place = place;
        copy.AddListener(overlay.copyText);
        folder.AddListener(overlay.showInFolder);
        close.AddListener(overlay.close);
        Ui.PanelKeys(panel, () => CloseOnBack(e), close);
        return overlay;
    }
}
