using System.Numerics;
using PixelZoo.Game.Common;
using PixelZoo.Game.Export;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Scenes;

/// <summary>
/// The tutorial panel's template: a shade (its content, child 0) with the clip and a close button on a card. In the
/// wide layout the card is landscape and plays the wide board's clip.
/// </summary>
public static class TutorialScene
{
    public const string ClipPath = "Tutorial/tutorial";
    /// <summary>The clip of the wide board: the picture at the left, the buttons and palette in a column at the right.</summary>
    public const string WideClipPath = "Tutorial/tutorial-wide";

    /// <summary>The wide card, and the clip's screen on it (the clip's own 5 : 3).</summary>
    public static readonly Vector2 WideCardSize = new(1120, 1000), WideVideoSize = new(960, 576);

    /// <summary>What the mouse and the keys do, under the clip.</summary>
    public static string KeysCaption => Strings.T("tutorial.keys");

    public static Template PanelTemplate() => new("tutorialPanel", e =>
    {
        var panel = new GameObject(e, "tutorialPanel") { Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight) };
        panel.LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2, 0);
        panel.AddComponent<Stretch>();
        var card = Ui.PanelContent(e, panel, Strings.T("tip.howToPlay"), new Vector2(940, 1380));
        var screen = Ui.Node(e, "video", card, new Vector2(860, 940), new Vector2(0.5f, 0.545f));
        // The mouse and the keys in two lines under the clip.
        var keys = Ui.Node(e, "keys", card, new Vector2(880, 84), new Vector2(0.5f, 0.155f));
        var keysText = Ui.Text(e, keys, KeysCaption, 32, Look.LabelInk);
        keysText.Font = Look.Regular(e);
        keysText.WordWrap = true;
        var image = Ui.Image(screen, Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var player = screen.AddComponent<VideoPlayer>();
        player.ClipPath = ClipPath;
        player.TargetImage = image;
        // The tool buttons' words, in the player's language, over the clip's bare buttons.
        screen.AddComponent<ClipCaptions>().Player = player;
        var close = Ui.IconButton(e, "closeTutorial", card, new Vector2(360, 120), new Vector2(0.5f, 0.07f), Vector2.Zero,
            Look.IconCheck, Strings.T("tutorial.gotIt"), Look.Accent, Look.Paper);
        var relayout = panel.AddComponent<LayoutSwitch>();
        relayout.Wide = p => PlaceWide(p, card, screen, keys, close.GameObject, player);
        // The card's own size changed: fit it to the screen again.
        relayout.Changed = _ => card.GetComponent<ShrinkToFit>()?.Fit();
        var tutorial = panel.AddComponent<VideoTutorial>();
        tutorial.videoPlayer = player;
        close.AddListener(tutorial.closeTutorialPanel);
        Ui.PanelKeys(panel, () => VideoTutorial.CloseOnBack(panel), close);
        panel.SetActive(false);
        return panel;
    });

    /// <summary>Heading, clip, the keys' lines and the button from the top of a landscape card down.</summary>
    private static void PlaceWide(Placer p, GameObject card, GameObject screen, GameObject keys, GameObject close, VideoPlayer player)
    {
        p.Resize(card, WideCardSize);
        var top = new Vector2(0.5f, 1f);
        if (card.FindChild("heading") is { } heading) p.Place(heading, new Vector2(WideCardSize.X - 80, 110), top, new Vector2(0, -80));
        p.Place(screen, WideVideoSize, top, new Vector2(0, -150 - WideVideoSize.Y / 2));
        // The tall card's width, so the keys break at the same place: after the mouse, before the keys.
        p.Place(keys, new Vector2(880, 84), top, new Vector2(0, -150 - WideVideoSize.Y - 14 - 42));
        p.Place(close, new Vector2(360, 120), new Vector2(0.5f, 0f), new Vector2(0, 80));
        p.Set(player, "clip", () => player.ClipPath, v => player.ClipPath = v, WideClipPath);
    }
}

/// <summary>The toast: a dark pill near the bottom of the screen with one line of text, hidden until shown.</summary>
public static class Toasts
{
    public static Toast Build(Engine e, GameObject ui)
    {
        var o = Ui.Node(e, "toast", ui, new Vector2(640, 110), new Vector2(0.5f, 0.5f));
        Ui.Image(o, new Color(0.15f, 0.16f, 0.2f, 0.92f), Look.RoundRect).RaycastTarget = false;
        o.AddComponent<CanvasGroup>();
        var label = Ui.Node(e, "label", o, o.Size, new Vector2(0.5f, 0.5f));
        Ui.Text(e, label, "", 40, Look.Paper);
        // The second line: a smaller pill just under the first, for a long path.
        var second = Ui.Node(e, "detail", o, new Vector2(980, 70), new Vector2(0.5f, 0f), new Vector2(0, -46));
        Ui.Image(second, new Color(0.15f, 0.16f, 0.2f, 0.92f), Look.RoundRect).RaycastTarget = false;
        var detailLabel = Ui.Node(e, "label", second, second.Size - new Vector2(40, 0), new Vector2(0.5f, 0.5f));
        var detail = Ui.Text(e, detailLabel, "", 24, Look.Paper);
        detail.Font = Look.Regular(e);
        // A long path breaks at its spaces rather than running past the pill.
        detail.WordWrap = true;
        second.SetActive(false);
        var toast = o.AddComponent<Toast>();
        toast.Created();
        toast.detail_Text = detail;
        return toast;
    }
}
