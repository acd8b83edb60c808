using System.Numerics;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Game.Export;
using PixelZoo.Game.Presentation;
using PixelZoo.Game.View;
using PixelZoo.Platform;

namespace PixelZoo.Game.Board;

/// <summary>The board's tools (hint, paint bucket, reset) and the finish view.</summary>
public sealed partial class GameManager
{
    /// <summary>Seconds the finish view takes to glide the picture back.</summary>
    public const float FinishResetSeconds = 0.5f;

    // ---- hint ----

    /// <summary>Glides the first remaining cell of the selected colour to the centre, zooms in and tints it.</summary>
    public void hint(float time)
    {
        MusicManager.Play(Sfx.Click);
        if (currentList == null || currentList.Count == 0) return;
        int i = currentList[0];
        int w = (int)textureSize.X;
        int x = i % w, y = i / w;
        var z = spriteController.Position.Z;
        Engine.Tweens.MoveTo(spriteController, new Vector3(offset.X - x - 0.5f, offset.Y - y - 0.5f, z), time, Ease.Linear);
        Engine.Tweens.ValueTo(GameObject, MainCamera.OrthographicSize, Math.Min(CameraHandler.MinSize, initialZoom), time, nameof(changeOrthographicSize), Ease.Linear);
        highlightedTexture2D.SetPixel(x, y, new Color(currentColor.R, currentColor.G, currentColor.B, 0.4f));
        highlightedTexture2D.Apply();
        hintPulse?.Show(this, i);
    }

    /// <summary>Every step of an animated zoom: the size, then the fade and the pan limits for it.</summary>
    public void changeOrthographicSize(float value)
    {
        MainCamera.OrthographicSize = value;
        if (cameraHandler == null) return;
        cameraHandler.smoothTransition(value);
        cameraHandler.UpdateTheLimit();
    }

    // ---- paint bucket ----

    /// <summary>Paints every remaining cell of the selected colour at once, then moves on as a last tap would.</summary>
    public void paintbucket()
    {
        if (currentList == null || currentColorButton == null || model == null) return;
        // One step to undo, even when nothing was left: the colour is finished again and play moves on.
        Apply(model.Fill(currentIndex), ChangeSource.Fill);
    }

    // ---- reset ----

    public void resetButtonClick(float time)
    {
        MusicManager.Play(Sfx.Click);
        resetWithAnimation(time);
    }

    /// <summary>Glides the picture and the zoom back to the start view, unless a reset is already running.</summary>
    public void resetWithAnimation(float time)
    {
        if (!canReset) return;
        Engine.Tweens.MoveTo(spriteController, initialPosition, time, Ease.Linear);
        Engine.Tweens.ValueTo(GameObject, MainCamera.OrthographicSize, initialZoom, time, nameof(changeOrthographicSize), Ease.Linear,
            onComplete: nameof(canMoveToInitialSize));
        canReset = false;
    }

    public void canMoveToInitialSize() => canReset = true;

    // ---- sharing ----

    /// <summary>Shares the picture as it stands.</summary>
    public void share()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady) return;
        var picture = combineTwoTexture();
        Sharing.sharing?.ShareScreenshotWithText(picture);
    }

    /// <summary>Saves the picture as it stands into the pictures folder, and says so when it is there.</summary>
    public void savetoGallery()
    {
        MusicManager.Play(Sfx.Click);
        if (!IsReady) return;
        var picture = combineTwoTexture();
        var gallery = Engine.Services.Get<IGallerySaver>();
        if (gallery == null) return;
        var now = (Engine.Services.Get<IClock>() ?? SystemClock.Instance).Now;
        var result = gallery.SaveToGallery(picture, BuildSettings.ProductName, Sharing.GalleryFileName(now));
        if (result == GalleryPermission.Granted)
            Toast.current?.Show(Strings.T("toast.saved"), 1.5f, gallery.LastSavedPath is { } where ? Sharing.DisplayPath(where) : "");
        else
            SaveFailed(gallery, "picture", Strings.T("toast.pictureNotSaved"));
    }

    /// <summary>A save the player asked for that did not happen is said on the board and told as a failure.</summary>
    internal void SaveFailed(IGallerySaver gallery, string what, string said)
    {
        var why = gallery.LastFailure ?? "the pictures folder refused it";
        var cause = gallery.LastFailureCause is { Length: > 0 } c ? " (" + c + ")" : "";
        Engine.Notices.Fail($"the {what} could not be saved: {why}{cause}");
        Toast.current?.Show(said, 3f, Sharing.FailureLine(gallery.LastFailureKind, gallery.LastFailurePlace));
    }

    // ---- tutorial ----

    /// <summary>The help button: the tutorial panel again, made on first use.</summary>
    public void help()
    {
        if (videoPlayer == null) return;
        tutorialPanel ??= videoPlayer.Instantiate(Engine, background);
        if (!tutorialPanel.SendMessage(nameof(VideoTutorial.openTutorialPanel))) Engine.Notices.Tell("the how-to-play clip cannot open");
    }

    // ---- finish view ----

    /// <summary>Opens the finish view; <paramref name="status"/> true is the preview, which back returns from.</summary>
    public void done(bool status)
    {
        isDone = status;
        setIconsVisibility(false);
        ShowCelebration();
        resetWithAnimation(FinishResetSeconds);
        if (isTextureComplete)
        {
            confeti?.SetActive(true);
            grid.SetActive(false);
            canvas.SetActive(false);
        }
        else
        {
            MusicManager.Play(Sfx.Click);
        }
    }

    /// <summary>Switches between the painting view (true) and the finish view (false).</summary>
    public void setIconsVisibility(bool isVisible)
    {
        if (topIcons != null)
            for (int i = 1; i < topIcons.ChildCount; i++) topIcons.GetChild(i).SetActive(isVisible);
        middleIcons?.SetActive(isVisible);
        colorButtonList.Parent?.SetActive(isVisible);
        bottomIcons?.SetActive(!isVisible);
        if (!isVisible && bottomIcons != null && bottomIconsPosition != null && bottomIconsPositionBack != null)
        {
            Engine.Tweens.MoveTo(bottomIcons, bottomIconsPositionBack.Position, 1f, Ease.Spring);
            Engine.Tweens.MoveTo(bottomIcons, bottomIconsPosition.Position, 1f, Ease.Spring);
        }
    }

    /// <summary>The finish view's Start over: the same question as on resuming, since the painting cannot come back.</summary>
    public void startOverFinished()
    {
        if (startOverPanel == null || !isTextureComplete) return;
        MusicManager.Play(Sfx.Click);
        startOverPanel.SetActive(true);
        panelOpenAnimation(startOverPanel);
    }

    /// <summary>Puts the picture and the camera back at once, without telling the camera controller.</summary>
    public void ResetValue()
    {
        spriteController.Position = initialPosition;
        MainCamera.OrthographicSize = initialZoom;
    }
}
