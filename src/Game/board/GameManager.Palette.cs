using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>The palette: selecting a colour marks its unpainted cells and draws its button smaller.</summary>
public sealed partial class GameManager
{
    public static readonly Vector3 SelectedScale = new(0.85f, 0.85f, 0f);
    public static readonly Vector3 UnselectedScale = new(1f, 1f, 0f);

    /// <summary>Click handler of every colour button.</summary>
    public void colorSelection() => SelectColorButton(Engine.Events.CurrentSelected);

    /// <summary>What a click on that colour button does (the keyboard's colour keys come here too).</summary>
    internal void SelectColorButton(GameObject? button)
    {
        MusicManager.Play(Sfx.ColorButton);
        unSlectPerviousColorNumbers();
        currentColorButton = button;
        selectcurrentColorNumbers();
    }

    public void selectcurrentColorNumbers()
    {
        if (currentColorButton == null) return;
        currentIndex = currentColorButton.SiblingIndex;
        currentColor = currentColorButton.GetComponent<Image>()!.Color;
        currentList = mapping[currentIndex];
        Highlight(currentList, highlightColor);
        highlightedTexture2D.Apply();
        currentColorButton.LocalScale = SelectedScale;
        currentColorButton.FindInTree("ring")?.SetActive(true);
    }

    /// <summary>Sets the highlight texel of each cell to one colour, marking the texture changed once.</summary>
    private void Highlight(List<int> cells, Color c)
    {
        if (cells.Count == 0) return;
        uint packed = (uint)Color.ToByte(c.R) | ((uint)Color.ToByte(c.G) << 8) | ((uint)Color.ToByte(c.B) << 16) | ((uint)Color.ToByte(c.A) << 24);
        var texels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(highlightedTexture2D.Data.AsSpan());
        if (!BitConverter.IsLittleEndian) packed = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(packed);
        int lo = int.MaxValue, hi = -1;
        foreach (int i in cells)
        {
            texels[i] = packed;
            if (i < lo) lo = i;
            if (i > hi) hi = i;
        }
        int w = highlightedTexture2D.Width;
        highlightedTexture2D.MarkDirty(new RectInt(0, lo / w, w, hi / w - lo / w + 1));
    }

    public void unSlectPerviousColorNumbers()
    {
        if (currentColorButton == null) return;
        Highlight(currentList, Color.Clear);
        currentColorButton.LocalScale = UnselectedScale;
        currentColorButton.FindInTree("ring")?.SetActive(false);
    }
}
