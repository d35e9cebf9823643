using System.Numerics;

namespace Engine;

/// <summary>The tweening facility: starts, advances and stops animations by tag or target.</summary>
public static class Tweens
{
    /// <summary>The curve used where a caller asks for the facility's default easing.</summary>
    public static Ease DefaultEase = Ease.OutQuad;

    // Room made up front: starting an animation in steady play does not grow the lists.
    static readonly List<Tween> active = new(256);
    static readonly List<Tween> added = new(256);

    public static int ActiveCount => active.Count + added.Count;

    static T Add<T>(T tween) where T : Tween { tween.Listed = true; added.Add(tween); return tween; }

    /// <summary>Plays a tween made elsewhere in the engine.</summary>
    internal static void Start(Tween tween) => Add(tween);

    /// <summary>Takes a restarted tween back in, unless the facility still holds it.</summary>
    internal static void Relist(Tween tween)
    {
        if (tween.Listed) return;
        tween.Listed = true;
        added.Add(tween);
    }

    public static Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        Add(new Tweener<float>(get, set, end, duration, static (a, b, f) => a + (b - a) * f));

    public static Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Add(new Tweener<Color>(get, set, end, duration, Color.Lerp));

    public static Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Add(new Tweener<Vector3>(get, set, end, duration, Vector3.Lerp));

    /// <summary>Animates an object's local scale; stops when the object is destroyed.</summary>
    public static Tween Scale(SceneObject obj, Vector3 end, float duration) =>
        To(() => obj.LocalScale, v => obj.LocalScale = v, end, duration).SetTarget(obj);

    /// <summary>Animates the width of an object's local scale; stops when the object is destroyed.</summary>
    public static ScaleTween ScaleX(SceneObject obj, float end, float duration) => Add(new ScaleTween(obj, vertical: false, end, duration));

    /// <summary>Animates the height of an object's local scale; stops when the object is destroyed.</summary>
    public static ScaleTween ScaleY(SceneObject obj, float end, float duration) => Add(new ScaleTween(obj, vertical: true, end, duration));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Stops every animation with this tag where it is, without completion.</summary>
    public static void Kill(string tag)
    {
        foreach (var t in active) if (t.Tag == tag) t.Kill();
        foreach (var t in added) if (t.Tag == tag) t.Kill();
    }

    /// <summary>Stops every animation aimed at one of these objects or components.</summary>
    internal static void KillTargets(HashSet<object> targets)
    {
        if (targets.Count == 0) return;
        foreach (var t in active) if (t.Target != null && targets.Contains(t.Target)) t.Kill();
        foreach (var t in added) if (t.Target != null && targets.Contains(t.Target)) t.Kill();
    }

    public static void KillAll()
    {
        foreach (var t in active) t.Kill();
        foreach (var t in added) t.Kill();
    }

    public static bool IsPlaying(string tag)
    {
        foreach (var t in active) if (t.IsActive && t.Tag == tag) return true;
        foreach (var t in added) if (t.IsActive && t.Tag == tag) return true;
        return false;
    }

    /// <summary>Advances every animation by one frame; callbacks run here.</summary>
    internal static void Update(float delta)
    {
        if (added.Count > 0)
        {
            foreach (var t in added)
                if (!t.InSequence) active.Add(t);
                else t.Listed = false;
            added.Clear();
        }
        var count = active.Count;
        var memo = default(Tween.EaseMemo);
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.IsActive) continue;
            try { t.Advance(delta, ref memo); }
            catch (Exception e)
            {
                // Like a failing routine: this animation stops, the others and the frame go on.
                t.Kill();
                Log.Error($"animation{(t.Tag == null ? "" : " " + t.Tag)} failed: {e}");
            }
        }
        active.RemoveAll(static t =>
        {
            if (t.IsActive) return false;
            t.Listed = false;
            return true;
        });
    }

    internal static void Reset()
    {
        foreach (var t in active) t.Listed = false;
        foreach (var t in added) t.Listed = false;
        active.Clear();
        added.Clear();
        DefaultEase = Ease.OutQuad;
    }
}
