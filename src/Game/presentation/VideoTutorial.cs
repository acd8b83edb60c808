using PixelZoo.Game.Audio;
using PixelZoo.Platform;

namespace PixelZoo.Game.Presentation;

/// <summary>The how-to-play panel: opens with the panel animation and plays the tutorial clip; closing stops it.</summary>
public sealed class VideoTutorial : Component, IPanelOwner
{
    public VideoPlayer? videoPlayer;

    public void openTutorialPanel()
    {
        MusicManager.Play(Sfx.Click);
        openingTutorialPanel();
    }

    public void openingTutorialPanel()
    {
        GameObject.SetActive(true);
        // The clip and the card of the layout the panel opens in.
        GameObject.GetComponent<LayoutSwitch>()?.Apply();
        panelOpenAnimation(GameObject);
        videoPlayer?.Play();
    }

    public void closeTutorialPanel()
    {
        MusicManager.Play(Sfx.Click);
        videoPlayer?.Stop();
        panelCloseAnimation(GameObject);
    }

    /// <summary>
    /// The back key over the board's panel: closes it as its own button does, without the click; false when the
    /// panel is not open.
    /// </summary>
    public static bool CloseOnBack(GameObject? panel)
    {
        if (panel is not { ActiveSelf: true } || panel.GetComponent<VideoTutorial>() is not { } tutorial) return false;
        tutorial.videoPlayer?.Stop();
        tutorial.panelCloseAnimation(panel);
        return true;
    }

    public void panelOpenAnimation(GameObject panel) => PanelTransition.Open(Engine, panel);
    public void panelCloseAnimation(GameObject panel) => PanelTransition.Close(this, panel);
    public void setActiveFalse(GameObject panel) => PanelTransition.SetInactive(panel);
}
