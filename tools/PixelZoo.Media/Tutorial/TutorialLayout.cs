using SkiaSharp;

namespace PixelZoo.Media.Tutorial;

/// <summary>
/// Where the board's parts sit in one layout's clip: the tall one (bars above and below the picture, as on a portrait
/// screen) or the wide one (the picture at the left, the buttons, tools and palette in a column at the right).
/// </summary>
public sealed record TutorialLayout
{
    /// <summary>The clip's file name under assets/Tutorial, without extension.</summary>
    public required string Name { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Frames a row of the sheet: the sheet stays within 4096 texels on both sides, the most a texture may be.</summary>
    public required int Columns { get; init; }

    public required SKRect TopBar { get; init; }
    /// <summary>Where the picture is seen.</summary>
    public required SKRect Board { get; init; }
    public required SKRect ToolsRow { get; init; }
    public required SKRect PaletteArea { get; init; }

    public float TopButtonRadius { get; init; } = 12.5f;
    public required SKPoint BackButton { get; init; }
    public required SKPoint HomeButton { get; init; }
    public required SKPoint HelpButton { get; init; }
    public required SKPoint EyeButton { get; init; }
    /// <summary>The wide board keeps undo and redo beside back and home.</summary>
    public SKPoint? UndoButton { get; init; }
    public SKPoint? RedoButton { get; init; }
    public required SKRect ProgressTrack { get; init; }

    /// <summary>The middle of the tools row's buttons and their spacing.</summary>
    public required SKPoint ToolsCentre { get; init; }
    public required float ToolPitch { get; init; }
    public required SKSize ToolSize { get; init; }

    /// <summary>The palette: the middle of its first row, buttons a row, and the spacing across and down.</summary>
    public required SKPoint PaletteCentre { get; init; }
    public required int PalettePerRow { get; init; }
    public required float PalettePitch { get; init; }
    public float PaletteRadius { get; init; } = 17;

    /// <summary>Where the pointer waits: over the picture's corner, clear of the tools.</summary>
    public required SKPoint Rest { get; init; }

    /// <summary>The portrait board: its bars scaled from its 1080-wide layout (about 0.22), the palette a little larger so its numbers read.</summary>
    public static readonly TutorialLayout Tall = new()
    {
        Name = "tutorial",
        Width = 240,
        Height = 320,
        Columns = 13,
        TopBar = new(0, 0, 240, 34),
        Board = new(0, 34, 240, 240),
        ToolsRow = new(0, 240, 240, 268),
        PaletteArea = new(0, 268, 240, 320),
        BackButton = new(20, 17),
        HomeButton = new(49, 17),
        HelpButton = new(191, 17),
        EyeButton = new(220, 17),
        ProgressTrack = SKRect.Create(122 - 44.5f, 21 - 3, 89, 6),
        ToolsCentre = new(120, 254),
        ToolPitch = 73,
        ToolSize = new(67, 20),
        PaletteCentre = new(120, 294),
        PalettePerRow = 4,
        PalettePitch = 38,
        Rest = new(212, 194),
    };

    /// <summary>
    /// The landscape board: the picture's area at the left and a column at the right with back, home, undo and redo,
    /// then the progress bar beside help and preview, the tools row and the palette two buttons a row.
    /// </summary>
    public static readonly TutorialLayout Wide = new()
    {
        Name = "tutorial-wide",
        Width = 400,
        Height = 240,
        Columns = 10,
        TopBar = new(270, 0, 400, 66),
        Board = new(0, 0, 270, 240),
        ToolsRow = new(270, 66, 400, 96),
        PaletteArea = new(270, 96, 400, 240),
        BackButton = new(286.25f, 17),
        HomeButton = new(318.75f, 17),
        UndoButton = new(351.25f, 17),
        RedoButton = new(383.75f, 17),
        HelpButton = new(351.25f, 47),
        EyeButton = new(383.75f, 47),
        ProgressTrack = SKRect.Create(277, 50, 56, 6),
        ToolsCentre = new(335, 81),
        ToolPitch = 42.5f,
        ToolSize = new(40.5f, 20),
        PaletteCentre = new(335, 136),
        PalettePerRow = 2,
        PalettePitch = 44,
        Rest = new(248, 200),
    };

    public static readonly TutorialLayout[] All = [Tall, Wide];
}
