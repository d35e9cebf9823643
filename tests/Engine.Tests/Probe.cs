using System.Collections;

namespace Engine.Tests;

/// <summary>A component whose steps are whatever the test needs, recording when each one ran.</summary>
public sealed class Probe : Component
{
    public int Order;
    public Action<Probe> Created, Started, Updated, Destroyed;
    public readonly List<string> Events = new();
    public SceneObject Other;
    public Probe Partner;
    public SceneObject[] Group;

    public override int StartOrder => Order;

    protected override void OnCreate() { Events.Add("create"); Created?.Invoke(this); }
    protected override void OnStart() { Events.Add("start"); Started?.Invoke(this); }
    protected override void OnUpdate() { Events.Add("update"); Updated?.Invoke(this); }
    protected override void OnDestroyed() { Events.Add("destroyed"); Destroyed?.Invoke(this); }

    public int Pings;
    public void Ping() => Pings++;
    public void Fail() => throw new InvalidOperationException("the bubble hit the floor");

    /// <summary>Adds a probe on a fresh root object.</summary>
    public static Probe Make(string name = "Probe", Action<Probe> configure = null) =>
        new SceneObject(name).AddComponent(configure);
}
