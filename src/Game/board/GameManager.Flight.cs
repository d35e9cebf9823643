using Velmora.Art;
using Velmora.Rules;

namespace Velmora.Board;

// Aiming and flight: the end of a touch becomes an angle, the launcher bubble is fired along it and
// then moves a fixed distance per frame, bouncing off the side walls, until it meets the board. The
// round decides every step; the scene moves the bubble's picture and plays the bounce.
public partial class GameManager
{
    /// <summary>Aims at the point where the touch ended and fires.</summary>
    public void Touch()
    {
        shooterAngle = AimAngle(finger);
        Shot();
    }

    /// <summary>The aim, in degrees from the right, that a touch at this screen point gives.</summary>
    public float AimAngle(Finger point)
    {
        var world = Camera.Main.ScreenToWorld(new Vector3(point.x, point.y, 0));
        var launcher = bubbleShooter.Position;
        var angle = MathF.Atan2(world.Y - launcher.Y, world.X - launcher.X) * 57.29578f;
        // A touch below the launcher aims the opposite way, like pulling back a sling.
        if (angle < 0) angle += 180;
        return Math.Clamp(angle, shooterMinAngle, 180 - shooterMinAngle);
    }

    /// <summary>The direction of flight for an aim in degrees.</summary>
    public static (float dx, float dy) AimDirection(float angle) => Round.AimDirection(angle);

    /// <summary>Fires the launcher bubble along the current aim.</summary>
    public void Shot()
    {
        // Only the bubble waiting in the launcher (or already flying) can be fired: with the board cleared
        // or the last move used there is none, and the bubble fired last may be part of the board.
        if (!IsLauncherLoaded && !(fired && IsLive(_bubbleShooter))) return;
        if (!round.Fire(shooterAngle)) return;
        worldText?.SceneObject.SetActive(false);
        EndKeyAim();
        PlayEffect(GameSounds.Shot);
        whirl.SetActive(false);
        ShowMovesDecreased();
        AttachKeepingWorld(_bubbleShooter.SceneObject, bubbles);
        // Not on the board yet: it breathes from the cycle after it parks.
        bubbles.GetComponent<ChildPulse>()?.Leave(_bubbleShooter.SceneObject);
    }

    /// <summary>One frame of the flying bubble: its picture follows the round's flight, and a stop parks it.</summary>
    void FlyOneFrame()
    {
        var flying = _bubbleShooter.SceneObject;
        var step = round.StepFlight();
        PlayBounces(step.bounces);
        if (step.final)
        {
            ParkBubble(new Vector3(step.x, step.y, 0));
            WinOrFail();
        }
        else flying.Position = new Vector3(step.x, step.y, flying.Position.Z);
    }

    void PlayBounces(int bounces)
    {
        for (var i = 0; i < bounces; i++) PlayEffect(GameSounds.WallBounce);
    }

    /// <summary>One frame of flight from (x, y) along (dx, dy), as the round flies it.</summary>
    /// <param name="audible">Whether a wall bounce plays its sound: off for a flight only foreseen, as by the aiming guide.</param>
    public ParkingStateInfo FlightFrame(float x, float y, float dx, float dy, bool audible = true)
    {
        var step = round.FlightFrame(x, y, dx, dy);
        if (audible) PlayBounces(step.bounces);
        return step;
    }

    /// <summary>One flight step from (x, y) along (dx, dy): where the bubble is after it, and whether it stops.</summary>
    public ParkingStateInfo IsFinalParkingIndex(float x, float y, float dx, float dy)
    {
        var step = round.FlightStep(x, y, dx, dy, bubbleSpeed);
        PlayBounces(step.bounces);
        return step;
    }

    /// <summary>Whether a bubble at this position touches any bubble of the board.</summary>
    public bool IsCollidingOthers(Vector3 position) => round.IsCollidingOthers(position.X, position.Y);

    /// <summary>The contact test between two bubble centres: closer than the contact fraction of a diameter.</summary>
    public bool IsCloseEnough(Vector3 pos1, Vector3 pos2) => round.IsCloseEnough(pos1.X, pos1.Y, pos2.X, pos2.Y);
}
