using System.Numerics;
using PixelZoo.Platform;

namespace PixelZoo.Game;

/// <summary>The palette: selecting a colour marks its unpainted cells and draws its button smaller.</summary>
public sealed partial class GameManager
{
    public static readonly Vector3 SelectedScale = new(0.85f, 0.85f, 0f);
    public static readonly Vector3 UnselectedScale = new(1f, 1f, 0f);

    /// <summary>Click handler of every colour button.</summary>
    public void colorSelection() => SelectColorButton(Engine.Events.CurrentSelected);

    /// <summary>What a click on that colour button does (the keyboard's colour keys come here too).</summary>
    public void SelectColorButton(GameObject? button)
    {
        MusicManager.Play(Sfx.ColorButton);
        unSlectPerviousColorNumbers();
        currentColorButton = button;
        selectcurrentColorNumbers();
    }

    public void selectcurrentColorNumbers()
    {
        if (currentColorButton == null) return;
        int w = (int)textureSize.X;
        currentIndex = currentColorButton.SiblingIndex;
        currentColor = currentColorButton.GetComponent<Image>()!.Color;
        currentList = mapping[currentIndex];
        foreach (int i in currentList) highlightedTexture2D.SetPixel(i % w, i / w, highlightColor);
        highlightedTexture2D.Apply();
        currentColorButton.LocalScale = SelectedScale;
        currentColorButton.FindInTree("ring")?.SetActive(true);
    }

    public void unSlectPerviousColorNumbers()
    {
        if (currentColorButton == null) return;
        int w = (int)textureSize.X;
        foreach (int i in currentList) highlightedTexture2D.SetPixel(i % w, i / w, Color.Clear);
        currentColorButton.LocalScale = UnselectedScale;
        currentColorButton.FindInTree("ring")?.SetActive(false);
    }
}
