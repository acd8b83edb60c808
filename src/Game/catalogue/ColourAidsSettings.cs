using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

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

    /// <summary>Grows the card for two more rows, places its rows again top to bottom and adds the two switches.</summary>
    public static ColourAidsSettings Build(Engine e, GameObject card)
    {
        const float height = 1000f;
        card.Size = new Vector2(card.Size.X, height);
        var symbolRow = HomeScene.Switch(e, card, "symbols", "Symbols", Look.IconStar, new Vector2(0.5f, 0.5f));
        var strongRow = HomeScene.Switch(e, card, "strongHighlight", "Strong highlight", Look.IconEye, new Vector2(0.5f, 0.5f));
        // Centres from the card's middle, top to bottom: heading, four switches, the Done button.
        (string Name, float Y)[] rows =
        [
            ("heading", height / 2 - 80), ("music", 250), ("sound", 100), ("symbols", -50), ("strongHighlight", -200), ("close", -390),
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
