/// <summary>The connectivity overlay: a turning spinner and a notice that blinks while the check keeps failing.</summary>
public class InternetCheckerManager : Component
{
    public SceneObject imgLoadingRectTransform;
    public float imgLoadingRotateSpeed;
    float counter;
    public float showInternetProblemAfterXSeconds;
    public float hideInternetProblemAfterXSeconds;
    public SceneObject internetProblemObj;

    protected override void OnUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (imgLoadingRectTransform != null) imgLoadingRectTransform.LocalRotation += dt * imgLoadingRotateSpeed;
        counter += dt;
        if (counter > showInternetProblemAfterXSeconds) internetProblemObj?.SetActive(true);
        if (counter > hideInternetProblemAfterXSeconds)
        {
            counter = 0;
            internetProblemObj?.SetActive(false);
        }
    }

    public void ResetInternetCheckerManager()
    {
        counter = 0;
        internetProblemObj?.SetActive(false);
    }
}
