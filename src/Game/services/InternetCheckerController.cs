using System.Collections;
using Velmora.Persistence;

namespace Velmora.Services;

/// <summary>
/// Checks that the device can reach the internet at start-up and whenever the game regains focus:
/// probes the four addresses one at a time, in an order shuffled once per run, until one answers,
/// with the overlay on meanwhile. One controller lives for the whole run.
/// </summary>
public class InternetCheckerController : Component
{
    static readonly SingleInstance<InternetCheckerController> single = new();

    public InternetCheckerManager internetCheckerManagerReference;
    public SceneObject internetCheckerManagerObjs;
    List<string> websitesList = new();
    List<string> websitesShuffledList = new();
    int websiteIdxCounter;
    bool webRequesting = true;
    IEnumerator checkRoutine;
    Routine runningCheck;

    /// <summary>Seconds a probe may take before it counts as failed, so a site that never answers cannot stall the check.</summary>
    public float probeTimeoutSeconds = 10;
    /// <summary>The probe in flight, if any (for the overlay's tests and diagnostics).</summary>
    internal HttpProbe currentProbe;
    /// <summary>Probes sent so far.</summary>
    internal int probesSent;

    // Kept and yielded again (each yield starts it afresh): the frames between probes allocate nothing.
    readonly IWait beforeFirstProbe = Wait.RealSeconds(1), betweenProbes = Wait.RealSeconds(2), betweenRounds = Wait.RealSeconds(5);
    /// <summary>
    /// Probes kept and sent again, so that sending one makes nothing on the frame thread. A check stopped
    /// while its probe was on its way leaves that one to finish; the next check sends another.
    /// </summary>
    readonly List<HttpProbe> probes = new();

    protected override void OnCreate()
    {
        if (!single.Claim(this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossScenes();
        websitesList.AddRange(ServiceSettings.Probes());
        ShuffleWebsites();
        OnApplicationFocus(true);
    }

    protected override void OnFocusChanged(bool focused) => OnApplicationFocus(focused);

    void OnApplicationFocus(bool hasFocus)
    {
        StopProcesses();
        if (!hasFocus) return;
        internetCheckerManagerObjs?.SetActive(true);
        internetCheckerManagerReference?.ResetInternetCheckerManager();
        runningCheck = StartRoutine(checkRoutine);
    }

    void StopCheck()
    {
        if (runningCheck != null) StopRoutine(runningCheck);
        runningCheck = null;
        currentProbe = null;
    }

    /// <summary>A forward Fisher–Yates shuffle of the probe addresses.</summary>
    public void ShuffleWebsites()
    {
        websitesShuffledList.Clear();
        websitesShuffledList.AddRange(websitesList);
        for (var i = 0; i < websitesShuffledList.Count; i++)
        {
            var j = GameRandom.Range(i, websitesShuffledList.Count);
            (websitesShuffledList[i], websitesShuffledList[j]) = (websitesShuffledList[j], websitesShuffledList[i]);
        }
    }

    /// <summary>A new check, not yet started.</summary>
    public IEnumerator CheckInternetConnection()
    {
        yield return Wait.EndOfFrame;
        yield return beforeFirstProbe;
        while (webRequesting)
        {
            var probe = currentProbe = FreeProbe();
            probe.Send(websitesShuffledList[websiteIdxCounter], probeTimeoutSeconds);
            probesSent++;
            yield return probe;
            currentProbe = null;
            if (!probe.Failed)
            {
                webRequesting = false;
            }
            else
            {
                websiteIdxCounter++;
                if (websiteIdxCounter == websitesShuffledList.Count)
                {
                    websiteIdxCounter = 0;
                    yield return betweenRounds;
                }
                yield return betweenProbes;
            }
        }
        internetCheckerManagerObjs?.SetActive(false);
        yield return null;
    }

    HttpProbe FreeProbe()
    {
        foreach (var probe in probes)
            if (probe.IsDone) return probe;
        probes.Add(new HttpProbe());
        return probes[^1];
    }

    /// <summary>Stops the running check and prepares a fresh one without starting it.</summary>
    public void StopProcesses()
    {
        StopCheck();
        checkRoutine = CheckInternetConnection();
        websiteIdxCounter = 0;
        webRequesting = true;
    }

    /// <summary>The probing order of this run.</summary>
    public IReadOnlyList<string> ShuffledWebsites => websitesShuffledList;
}
