using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>
/// The resume question's second step: "Start over" deletes the progress and its steps for good, so it asks once more
/// before <see cref="GameManager.no"/> runs. The question's keys: Enter resumes, Escape leaves without answering.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>"Start over?" over the resume question; none in a bare scene, where Restart starts over at once.</summary>
    public GameObject? startOverPanel;

    /// <summary>Restart on the resume question: asks whether to throw the painting away.</summary>
    public void askStartOver()
    {
        if (!IsAskingToResume) return;
        if (startOverPanel == null)
        {
            no();
            return;
        }
        MusicManager.Play(Sfx.Click);
        startOverPanel.SetActive(true);
        panelOpenAnimation(startOverPanel);
    }

    /// <summary>
    /// "Start over" on the second question: it goes at once, and the resume question closes as answered; asked from
    /// a finished picture's finish view, the saved files go and the board opens on the picture blank.
    /// </summary>
    public void confirmStartOver()
    {
        if (startOverPanel != null) startOverPanel.SetActive(false);
        if (IsAskingToResume)
        {
            no();
        }
        else if (IsReady && isTextureComplete)
        {
            MusicManager.Play(Sfx.Click);
            DeleteSavedPicture();
            Engine.Scenes.Load(SceneNames.Main);
        }
    }

    /// <summary>"Keep" on the second question: back to the resume question.</summary>
    public void keepPainting()
    {
        MusicManager.Play(Sfx.Click);
        if (startOverPanel != null) panelCloseAnimation(startOverPanel);
    }

    /// <summary>The back key on the resume question: leaves for the list and the progress file stays as it is.</summary>
    public void leaveUnanswered()
    {
        if (IsAskingToResume) LoadAway(ListScene);
    }
}
