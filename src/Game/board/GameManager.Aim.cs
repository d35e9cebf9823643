namespace Velmora.Board;

// Aiming from the keyboard and a gamepad. There is one aim: the point `finger` (where a touch is, or a
// point along the angle the keys turned to) and `shooterAngle`. A key or pad shot goes through `Touch`,
// as the end of a touch does, so it is the very shot a touch at that angle makes.
public partial class GameManager
{
    /// <summary>Degrees a second the keys turn the aim at first; holding a key speeds it up to <see cref="aimTopTurnSpeed"/>.</summary>
    public float aimTurnSpeed = 40;
    public float aimTopTurnSpeed = 160;
    /// <summary>Seconds of holding a key until the turn reaches its top speed.</summary>
    public float aimTurnRampSeconds = 1;
    /// <summary>Degrees of the first step of a key press, so that a tap always turns the aim.</summary>
    public float aimTurnStep = 1;
    /// <summary>With Shift held: the step of a press and the speed of a held key.</summary>
    public float aimFineTurnStep = 0.2f;
    public float aimFineTurnSpeed = 5;
    /// <summary>Stick tilt below which the stick is taken as centred.</summary>
    public float aimStickDeadZone = 0.2f;
    /// <summary>The arrow on the launcher that shows the aim while the player aims.</summary>
    public SceneObject aimArrow;

    /// <summary>The keys or the pad turned the aim, and no shot or touch has come since.</summary>
    bool aimingByKeys;
    float turnHeldSeconds;

    /// <summary>Puts the aim point on the line from the launcher at <paramref name="angle"/> degrees.</summary>
    public void AimAlong(float angle)
    {
        var launcher = bubbleShooter.Position;
        var (dx, dy) = AimDirection(angle);
        // Far enough along the line that a pixel's rounding moves the angle by a hair only.
        var along = launcher + new Vector3(dx, dy, 0) * (2 * Camera.Main.OrthographicSize);
        var screen = Camera.Main.WorldToScreen(along);
        finger = new Finger(screen.X, screen.Y);
    }

    /// <summary>One frame of keyboard and pad aiming while the player may shoot: turn, then fire.</summary>
    void AimByKeysAndPad()
    {
        var turn = AimTurnThisFrame();
        if (turn != 0)
        {
            aimingByKeys = true;
            shooterAngle = Math.Clamp(shooterAngle + turn, shooterMinAngle, 180 - shooterMinAngle);
            AimAlong(shooterAngle);
        }
        IsAiming = aimingByKeys;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.A))
        {
            // Along the aim the keys turned to, or the last shot's (straight up on a new board).
            AimAlong(shooterAngle);
            Touch();
            IsAiming = false;
        }
    }

    /// <summary>Degrees the aim turns in this frame (positive to the left): Left and Right, the d-pad, the left stick.</summary>
    float AimTurnThisFrame()
    {
        var left = Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.Left);
        var right = Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.Right);
        var direction = (left ? 1 : 0) - (right ? 1 : 0);
        if (direction != 0)
        {
            var fine = Input.GetKey(Key.Shift);
            var pressedNow = Input.GetKeyDown(left ? Key.Left : Key.Right) || Input.GetPadButtonDown(left ? PadButton.Left : PadButton.Right);
            if (pressedNow) turnHeldSeconds = 0;
            else turnHeldSeconds += Time.DeltaTime;
            if (pressedNow) return direction * (fine ? aimFineTurnStep : aimTurnStep);
            var ramp = aimTurnRampSeconds > 0 ? Math.Clamp(turnHeldSeconds / aimTurnRampSeconds, 0, 1) : 1;
            var speed = fine ? aimFineTurnSpeed : aimTurnSpeed + (aimTopTurnSpeed - aimTurnSpeed) * ramp;
            return direction * speed * Time.DeltaTime;
        }
        turnHeldSeconds = 0;
        var stick = Input.PadStickX;
        if (MathF.Abs(stick) < aimStickDeadZone) return 0;
        // Tilting further turns faster; the stick's right is the aim's right.
        var tilt = (MathF.Abs(stick) - aimStickDeadZone) / (1 - aimStickDeadZone);
        return -MathF.Sign(stick) * tilt * aimTopTurnSpeed * Time.DeltaTime;
    }

    /// <summary>Shows the launcher's arrow along the aim while the player aims.</summary>
    void ShowAim()
    {
        if (aimArrow == null) return;
        // An aim that a release would take back has no direction to show.
        var shown = IsAiming && !AimCancelled;
        if (aimArrow.ActiveSelf != shown) aimArrow.SetActive(shown);
        if (!shown) return;
        // About the launcher's centre, wherever the level placed the launcher.
        aimArrow.Position = bubbleShooter.Position;
        aimArrow.LocalRotation = AimAngle(finger) - 90;
    }

    /// <summary>A new board or a shot ends any aim the keys made.</summary>
    void EndKeyAim()
    {
        aimingByKeys = false;
        turnHeldSeconds = 0;
    }
}
