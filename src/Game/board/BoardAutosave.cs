using PixelZoo.Game.Catalogue;
using PixelZoo.Game.Model;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// Keeps the open picture on disk while it is painted, so a crash or a kill loses only the last moments: a save
/// <see cref="SaveAfterSeconds"/> after the first change not yet on disk, however the painting goes on (a save only
/// after a pause would leave a player who never pauses with nothing kept), and at once when the window loses the focus. The picture is taken on the frame (a copy of the
/// colour texture's texels and of the steps) and encoded and written off it, one save at a time; a change while one
/// is being written asks for the next, taken fresh when it is done. A failed save is told once and tried again.
/// When the game ends (the window closed, a signal, the title's quit) the board saves at once, as a leave does.
/// Each save carries the statistics with it: the painting time in the finished picture file, and the library's record
/// (share, cells, time) written after the three files by the same work. Time spent looking rather than painting is
/// kept too, once <see cref="KeepTimeAfterSeconds"/> of it is not on disk.
/// </summary>
public sealed class BoardAutosave : Component
{
    public const float SaveAfterSeconds = 2f, RetrySeconds = 5f, KeepTimeAfterSeconds = 10f;

    public GameManager board = null!;

    private float? firstUnsaved;
    private float retryAt;
    private BackgroundJob<(BoardFiles.Outcome Outcome, string? Problem)>? writing;
    private bool again;
    private bool ended;

    /// <summary>Saves that reached the disk, and saves that did not.</summary>
    public int Saves { get; private set; }
    public int Failures { get; private set; }

    /// <summary>A change is not on disk yet (or not known to be).</summary>
    public bool HasUnsaved => firstUnsaved != null || writing != null || again;

    /// <summary>A save is being written off the frame.</summary>
    public bool IsWriting => writing != null;

    protected override void Update()
    {
        if (ended || !board.IsReady || board.model == null) return;
        float now = Time.Now;
        if (board.IsUserColorTheTexture && board.UnkeptSeconds >= KeepTimeAfterSeconds) firstUnsaved ??= now;
        if (firstUnsaved is float since && now >= retryAt && now - since >= SaveAfterSeconds) SaveSoon();
    }

    /// <summary>
    /// The player changed the board (the board says so for every change it shows but the picture opening as it was
    /// saved): a save is due <see cref="SaveAfterSeconds"/> after the first change not yet on disk.
    /// </summary>
    public void Changed()
    {
        if (!ended) firstUnsaved ??= Time.Now;
    }

    /// <summary>Starts a save off the frame now, or after the one being written.</summary>
    public void SaveSoon()
    {
        if (ended || !board.IsReady || !board.IsUserColorTheTexture) return;
        // A second game on the folder keeps nothing, and said so at start.
        if (Engine.Files.IsShared) { firstUnsaved = null; return; }
        if (writing != null)
        {
            again = true;
            return;
        }
        firstUnsaved = null;
        again = false;
        var snapshot = board.TakeSnapshot();
        var library = board.NoteInLibrary();
        var files = board.Files;
        var data = Engine.Files;
        writing = Engine.Work.Run(() =>
        {
            var outcome = files.Write(snapshot, out var problem);
            if (outcome == BoardFiles.Outcome.Written && library != null && !LibraryProgress.Write(data, library))
                return (BoardFiles.Outcome.Failed, "the library's record could not be written");
            return (outcome, problem);
        }, Written);
    }

    private void Written(BackgroundJob<(BoardFiles.Outcome Outcome, string? Problem)> job)
    {
        writing = null;
        if (ended || IsDestroyed) return;
        var (outcome, problem) = job.Value;
        if (job.Error != null || outcome == BoardFiles.Outcome.Failed)
        {
            Failures++;
            board.SaveFailed(problem ?? job.Error?.Message ?? "it could not be written");
            // Still to keep: tried again in a while.
            float now = Time.Now;
            firstUnsaved ??= now;
            retryAt = now + RetrySeconds;
            return;
        }
        if (outcome == BoardFiles.Outcome.Written)
        {
            Saves++;
            board.ForgetOldTime();
        }
        if (again) SaveSoon();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && firstUnsaved != null) SaveSoon();
    }

    /// <summary>The game ends with the board open: it is kept exactly as a leave keeps it.</summary>
    protected override void OnApplicationQuit()
    {
        if (ended) return;
        ended = true;
        board.KeepNow();
    }

    /// <summary>The board is being left: the leave itself saves, and nothing more is started.</summary>
    public void End() => ended = true;

    public static BoardAutosave Build(GameObject on, GameManager board)
    {
        var a = on.AddComponent<BoardAutosave>();
        a.board = board;
        return a;
    }
}
