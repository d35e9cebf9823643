using Engine.Desktop;

/// <summary>Runs <see cref="Take"/> once, after the next frame has been drawn.</summary>
sealed class PartGrabber : Component
{
    public Action Take;
    protected override void OnCreate() => StartRoutine(Grab());
    System.Collections.IEnumerator Grab()
    {
        yield return Wait.EndOfFrame;
        Take?.Invoke();
    }
}
