using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The settings panel's two colour aids, "Symbols" and "Strong highlight": each switch shows the stored value when the
/// title starts and stores a change at once; a board open now or later reads the store, so the change applies at once.
/// </summary>
public sealed class ColourAidsSettings : Component, IStateSource
{
    public Toggle symbols = null!, strongHighlight = null!;

    protected override void Start()
    {
        symbols.SetIsOnWithoutNotify(ColourAids.Symbols(Engine));
        strongHighlight.SetIsOnWithoutNotify(ColourAids.StrongHighlight(Engine));
    }

    public object DumpState() => new { symbols = symbols.IsOn, strongHighlight = strongHighlight.IsOn };

    /// <summary>What each aid does, in one line under its switch.</summary>
    public static string SymbolsNote => Strings.T("settings.symbolsNote");
    public static string StrongHighlightNote => Strings.T("settings.strongNote");

    /// <summary>A line of small text under a switch, starting where its caption starts.</summary>
    private static void Note(Engine e, GameObject card, string name, string text)
    {
        var o = Ui.Node(e, name, card, new Vector2(720, 50), new Vector2(0.5f, 0.5f));
        var line = Ui.Node(e, "text", o, new Vector2(700, 50), new Vector2(0.5f, 0.5f), new Vector2(8, 0));
        var t = Ui.Text(e, line, text, 30, Look.LabelInk, TextAlign.MiddleLeft);
        t.Font = Look.Regular(e);
    }

    /// <summary>Grows the card for two more rows, places its rows again top to bottom and adds the two switches.</summary>
    public static ColourAidsSettings Build(Engine e, GameObject card)
    {
        const float height = 1120f;
        card.Size = new Vector2(card.Size.X, height);
        var symbolRow = Ui.Switch(e, card, "symbols", Strings.T("settings.symbols"), Look.IconStar, new Vector2(0.5f, 0.5f));
        Note(e, card, "symbolsNote", SymbolsNote);
        var strongRow = Ui.Switch(e, card, "strongHighlight", Strings.T("settings.strong"), Look.IconEye, new Vector2(0.5f, 0.5f));
        Note(e, card, "strongHighlightNote", StrongHighlightNote);
        // Centres from the card's middle, top to bottom: heading, four switches (each aid with its line), the Done button.
        (string Name, float Y)[] rows =
        [
            ("heading", height / 2 - 80), ("music", 300), ("sound", 160), ("symbols", 20), ("symbolsNote", -48),
            ("strongHighlight", -140), ("strongHighlightNote", -208), ("close", -430),
        ];
        foreach (var (name, y) in rows)
        {
            var o = card.Children.FirstOrDefault(c => c.Name == name);
            if (o != null) o.LocalPosition = o.LocalPosition with { Y = y };
        }
        // On an object of its own: the card is hidden until the panel opens, and the switches must show the store before.
        var aids = new GameObject(e, "colourAids").AddComponent<ColourAidsSettings>();
        aids.symbols = symbolRow;
        aids.strongHighlight = strongRow;
        symbolRow.AddListener(on =>
        {
            MusicManager.Play(Sfx.Click);
            ColourAids.SetSymbols(e, on);
        });
        strongRow.AddListener(on =>
        {
            MusicManager.Play(Sfx.Click);
            ColourAids.SetStrongHighlight(e, on);
        });
        return aids;
    }
}
