using System.Collections;
using PixelZoo.Game.Audio;
using PixelZoo.Game.Common;
using PixelZoo.Game.Presentation;
using PixelZoo.Platform;

namespace PixelZoo.Game.Catalogue;

/// <summary>
/// The picture list's controller: the category's name as the title, the rating prompt on the third opening in a
/// run, the in-app review with the store page as fallback, back and the two links.
/// </summary>
public sealed class ListManager : Component, IStateSource, IPanelOwner
{
    public const string RemindLaterKey = "remindLater";

    public GameObject ratingPanel = null!;
    public Text GalleryText = null!;
    /// <summary>The list of pictures, kept back while the rating question stands between the screens.</summary>
    public GameObject? pictureList;

    /// <summary>The review service of the routine running last, and the ticket it returned.</summary>
    public IInAppReview? reviewClient;
    public ReviewTicket? reviewTicket;

    protected override void Start()
    {
        GalleryText.Value = GlobalValues.CategoryName(GlobalValues.currentCategory);
        GlobalValues.numberofScreenOpen++;
        if (GlobalValues.numberofScreenOpen == 3 && Engine.Settings.GetInt(RemindLaterKey, 0) == 0)
        {
            ratingPanel.SetActive(true);
            panelOpenAnimation(ratingPanel);
            // The question comes between the screens: the pictures show once it is answered, so a click meant for a
            // picture never lands on it; and its buttons wait until it has grown, so the second click of the one that
            // opened the list does not answer it.
            ShowList(false);
            (ratingPanel.GetComponent<CanvasGroup>() ?? ratingPanel.AddComponent<CanvasGroup>()).Interactable = false;
            Invoke(nameof(ratingReady), PanelTransition.OpenSeconds);
        }
    }

    /// <summary>The rating question has grown and takes its answers.</summary>
    public void ratingReady()
    {
        if (ratingPanel.ActiveSelf && ratingPanel.GetComponent<CanvasGroup>() is { } group) group.Interactable = true;
    }

    private void ShowList(bool shown)
    {
        if (pictureList == null) return;
        var group = pictureList.GetComponent<CanvasGroup>() ?? pictureList.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }

    protected override void Update()
    {
        // An open panel (the rating prompt, the delete question, the import preview) takes Escape before this.
        if (Input.GetKeyDown(Key.Escape)) Engine.Scenes.Load(BackScene);
    }

    // My works is reached from the title and goes back there.
    private static string BackScene => GlobalValues.categories.Length == 1 || GlobalValues.currentCategory == GlobalValues.MyWorksCategory
        ? SceneNames.Home : SceneNames.Category;

    public void back()
    {
        MusicManager.Play(Sfx.Click);
        Engine.Scenes.Load(BackScene);
    }

    public void noRating()
    {
        MusicManager.Play(Sfx.Click);
        panelCloseAnimation(ratingPanel);
    }

    public void yesRating()
    {
        MusicManager.Play(Sfx.Click);
        RequestStoreReview();
        panelCloseAnimation(ratingPanel);
        // Set without waiting for the routine's outcome, so a failed review still counts as
        // answered; noRating leaves the key unset.
        Engine.Settings.SetInt(RemindLaterKey, 1);
    }

    public void RequestStoreReview() => StartRoutine(ReviewRoutine());

    private IEnumerator ReviewRoutine()
    {
        var client = Engine.Services.Get<IInAppReview>();
        reviewClient = client;
        if (client == null)
        {
            OpenAddress(GlobalValues.RateURL());
            yield break;
        }
        var request = client.RequestReviewFlow();
        yield return request;
        if (request.Error != null)
        {
            OpenAddress(GlobalValues.RateURL());
            yield break;
        }
        reviewTicket = request.Ticket;
        yield return Wait.Seconds(2f);
        var launch = client.LaunchReviewFlow(reviewTicket!);
        yield return launch;
        // Dropped whether or not the launch failed, before the fallback is decided.
        reviewTicket = null;
        if (launch.Error != null) OpenAddress(GlobalValues.RateURL());
    }

    public void privacyPolicy() => OpenAddress(BuildSettings.PrivacyPolicyAddress);
    public void termofUse() => OpenAddress(BuildSettings.TermsOfUseAddress);

    /// <summary>
    /// Does nothing when no opener is registered.
    /// </summary>
    private void OpenAddress(string address) => Engine.Services.Get<IUrlOpener>()?.OpenUrl(address);

    public void panelOpenAnimation(GameObject panel) => PanelTransition.Open(Engine, panel);
    public void panelCloseAnimation(GameObject panel) => PanelTransition.Close(this, panel);
    public void setActiveFalse(GameObject panel)
    {
        PanelTransition.SetInactive(panel);
        if (panel == ratingPanel) ShowList(true);
    }

    public object DumpState() => new
    {
        title = GalleryText.Value,
        ratingPanel = ratingPanel.ActiveInHierarchy,
    };
}
