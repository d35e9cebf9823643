namespace Velmora.Services;

/// <summary>
/// The connectivity overlay: a turning spinner and a notice that blinks while the check keeps failing. Both
/// share one place; the spinner gives way while the notice shows, and both give way to a full-screen advert.
/// </summary>
public class InternetCheckerManager : Component
{
    public SceneObject imgLoadingRectTransform;
    public float imgLoadingRotateSpeed;
    float counter;
    bool problemShown;
    public float showInternetProblemAfterXSeconds;
    public float hideInternetProblemAfterXSeconds;
    public SceneObject internetProblemObj;

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (imgLoadingRectTransform != null) imgLoadingRectTransform.LocalRotation += dt * imgLoadingRotateSpeed;
        counter += dt;
        if (counter > showInternetProblemAfterXSeconds) problemShown = true;
        if (counter > hideInternetProblemAfterXSeconds)
        {
            counter = 0;
            problemShown = false;
        }
        Show();
    }

    public void ResetInternetCheckerManager()
    {
        counter = 0;
        problemShown = false;
        internetProblemObj?.SetActive(false);
        noticeShown = false;
        Show();
    }

    /// <summary>What was last shown: the notice starts hidden and the spinner shown. Only changes are applied.</summary>
    bool noticeShown, spinnerShown = true;

    void Show()
    {
        var covered = AdManager.instance?.Interstitial?.IsShowing == true;
        var notice = problemShown && !covered;
        var spinner = !problemShown && !covered;
        if (notice != noticeShown) internetProblemObj?.SetActive(notice);
        if (spinner != spinnerShown) imgLoadingRectTransform?.SetActive(spinner);
        (noticeShown, spinnerShown) = (notice, spinner);
    }
}
