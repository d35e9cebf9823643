namespace Velmora.Services;

/// <summary>The play button's pulse: grows to 1.04 and shrinks back to 1, over and over, while enabled.</summary>
public class CrossPromoBtnEffect : Component
{
    bool changeAnim = true;
    public float speed1;
    public float speed2;

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        var s = SceneObject.LocalScale;
        if (changeAnim)
        {
            if (s.X < 1.04f) SceneObject.LocalScale = new Vector3(s.X + speed1 * dt, s.Y + speed1 * dt, s.Z);
            else ChangeScale(); // the turning frame leaves the scale as it is
        }
        else
        {
            if (s.X > 1.0f) SceneObject.LocalScale = new Vector3(s.X - speed2 * dt, s.Y - speed2 * dt, s.Z);
            else ChangeScale();
        }
    }

    public void ChangeScale() => changeAnim = !changeAnim;
}
