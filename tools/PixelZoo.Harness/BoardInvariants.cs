using PixelZoo.Game;
using PixelZoo.Platform;

namespace PixelZoo.Harness;

/// <summary>What must hold on a board between any two frames, read through the board's public fields.</summary>
public static class BoardInvariants
{
    /// <summary>Null when the board holds together (or there is no scanned board); else what is broken.</summary>
    public static string? Check(Engine engine)
    {
        var gm = engine.Scenes.FindAll<GameManager>().FirstOrDefault();
        // Before the scan (the resume question still open) there are no lists to check.
        if (gm == null || !gm.IsReady || gm.colorTrack.Count == 0 || gm.mapping.Count != gm.colorTrack.Count) return null;
        int w = (int)gm.textureSize.X, h = (int)gm.textureSize.Y, p = gm.pixelPerInch;
        var grey = gm.greyTexture2D;
        var colour = gm.colorTexture2D;

        // Each cell's list, or -1 for none; a cell in two lists (or twice in one) is broken at once.
        var listOf = new int[w * h];
        Array.Fill(listOf, -1);
        for (int m = 0; m < gm.mapping.Count; m++)
            foreach (int cell in gm.mapping[m])
            {
                if (cell < 0 || cell >= listOf.Length) return $"colour {m} lists cell {cell}, outside the picture";
                if (listOf[cell] >= 0) return $"cell {cell} is in colour {listOf[cell]}'s list and in colour {m}'s";
                listOf[cell] = m;
            }

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cell = y * w + x;
                var g = grey.GetPixel(x, y);
                if (g.A < 0.5f)
                {
                    if (listOf[cell] >= 0) return $"background cell {cell} is in colour {listOf[cell]}'s list";
                    continue;
                }
                var key = ColourKeys.Key(g);
                if (!gm.colorTrack.TryGetValue(key, out int m)) return $"cell {cell}'s colour has no button";
                bool painted = ColourKeys.Key(colour.GetPixel(x * p, y * p)) == ColourKeys.PaintedMarker(key);
                if (painted && listOf[cell] >= 0) return $"painted cell {cell} is still in colour {listOf[cell]}'s list";
                if (!painted && listOf[cell] != m) return $"unpainted cell {cell} of colour {m} is in list {listOf[cell]}";
            }

        if (gm.currentColorButton is { } button && !button.IsDestroyed)
        {
            if (gm.colorButtonList.ChildCount <= gm.currentIndex || gm.colorButtonList.GetChild(gm.currentIndex) != button)
                return $"the selected button is not button {gm.currentIndex}";
            if (!ReferenceEquals(gm.currentList, gm.mapping[gm.currentIndex])) return $"the selected list is not colour {gm.currentIndex}'s";
            if (button.LocalScale != GameManager.SelectedScale) return "the selected button is not drawn selected";
        }
        return null;
    }
}
