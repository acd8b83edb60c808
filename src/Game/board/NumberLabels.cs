using System.Numerics;
using System.Text;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// Builds the number labels during the scan: a few large texts, each a block of whole rows, one fixed-width field
/// per texel and one line per row. A new label starts once the rows have passed the next multiple of 2500 cells.
/// </summary>
public sealed class NumberLabels
{
    public const string BlankField = "      ";
    private const int CellsPerLabel = 2500;

    private readonly Func<int, GameObject> createLabel;
    // The text being built: fields are copied in as they come, and the label takes it as one string.
    private char[] s = [];
    private int length;
    private int c;
    private Text? label;
    private int r;
    private readonly int width;

    /// <param name="createLabel">Makes the label object for a row (named and placed by the board).</param>
    public NumberLabels(int width, Func<int, GameObject> createLabel)
    {
        this.width = width;
        this.createLabel = createLabel;
    }

    /// <summary>
    /// The labels of a whole board at once, row by row as the scan gives them, each cell's field from
    /// <paramref name="fieldOf"/> (its colour number, or below 0 for a blank field).
    /// </summary>
    public static NumberLabels Build(int width, int height, Func<int, int> fieldOf, Func<int, GameObject> createLabel)
    {
        var labels = new NumberLabels(width, createLabel);
        for (int y = 0; y < height; y++)
        {
            labels.RowStart(y);
            for (int x = 0; x < width; x++)
            {
                int n = fieldOf(y * width + x);
                if (n < 0) labels.Blank(); else labels.Number(n);
            }
            labels.RowEnd(y);
        }
        labels.Finish();
        return labels;
    }

    public int LabelsMade => c;

    // Each label and the first row it holds, so a label can be written again after an undo.
    private readonly List<(int FirstRow, Text? Label)> blocks = new();

    public void RowStart(int y)
    {
        if (r / CellsPerLabel != c) return;
        if (label != null) label.Value = new string(s, 0, length);
        var obj = createLabel(y);
        label = obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>();
        blocks.Add((y, label));
        c++;
        length = 0;
        // A label's text is written once: room for its rows from the start saves growing it as it goes.
        Room((CellsPerLabel / Math.Max(1, width) + 2) * (width * BlankField.Length + 1));
    }

    /// <summary>
    /// Writes again the label holding <paramref name="row"/>, with a number on every cell that has one now (an undo
    /// brings back the number of a cell that was painted when the picture was resumed).
    /// </summary>
    public void Rebuild(int row, int height, Func<int, int> fieldOf)
    {
        int b = blocks.FindLastIndex(x => x.FirstRow <= row);
        if (b < 0 || blocks[b].Label is not { } text) return;
        int end = b + 1 < blocks.Count ? blocks[b + 1].FirstRow : height;
        var sb = new StringBuilder();
        for (int y = blocks[b].FirstRow; y < end; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int n = fieldOf(y * width + x);
                sb.Append(n < 0 ? BlankField : Field(n));
            }
            sb.Append('\n');
        }
        text.Value = sb.ToString();
    }

    public void Blank() => Append(BlankField);

    public void Number(int n) => Append(Field(n));

    public void RowEnd(int y)
    {
        Append("\n");
        r = (y + 1) * width - 1;
    }

    public void Finish()
    {
        if (label != null) label.Value = new string(s, 0, length);
    }

    private void Append(string field)
    {
        if (length + field.Length > s.Length) Room(length + field.Length);
        field.CopyTo(0, s, length, field.Length);
        length += field.Length;
    }

    private void Room(int chars)
    {
        if (chars <= s.Length) return;
        Array.Resize(ref s, Math.Max(chars, s.Length * 2));
    }

    private static readonly string[] Fields = Enumerable.Range(0, 256).Select(MakeField).ToArray();

    /// <summary>The padded field of a colour number: every field spans one cell.</summary>
    public static string Field(int n) => (uint)n < (uint)Fields.Length ? Fields[n] : MakeField(n);

    private static string MakeField(int n) => n switch
    {
        <= 9 => "  " + n + "  ",
        <= 99 => " " + n + " ",
        _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Where the label of row y sits: the picture's left edge, 0.285 cell above the row's bottom edge.</summary>
    public static Vector3 Position(int y, Vector2 offset) => new(0 - offset.X, y - offset.Y + 0.285f, 0);
}
