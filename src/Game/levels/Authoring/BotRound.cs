using Velmora.Art;
using Velmora.Rules;
using V = Velmora.Scenes.GameSceneValues;

namespace Velmora.Levels.Authoring;

/// <summary>
/// A round as the authoring tools play it, without a scene: the game scene's play area, flight and
/// colours, a random source of its own, and frames of the host's default length. A round played here
/// parks, bursts and drops exactly as the game's own round does after the same seed.
/// </summary>
public static class BotRound
{
    /// <summary>The length of one frame of play.</summary>
    public const float FrameTime = HeadlessHost.DefaultFrameTime;

    /// <summary>The game scene's round settings.</summary>
    public static RoundSettings Settings() => new()
    {
        colours = GameArt.BubbleColors.Length,
        anyColour = V.RandomIdBubbleSprites,
        levelColour = V.RandomIdLevelData,
        defaultMoves = V.DefaultMoves,
        bubbleSpeed = V.BubbleSpeed,
        collisionEpsilon = V.CollisionEpsilon,
        shooterMinAngle = V.ShooterMinAngle,
        minBorderLimit = V.MinBorderLimit,
    };

    /// <summary>The game scene's play area in play: the span of the drawn line with its width, and the launcher.</summary>
    public static PlayArea Area()
    {
        var half = V.LineWidth / 2;
        var left = -V.LineHalfLength - half;
        var right = V.LineHalfLength + half;
        return new PlayArea(left, V.LineY - half, right - left, V.LauncherPosition.X, V.LauncherPosition.Y);
    }

    /// <summary>A fresh round of its own, seeded, with the level built on the game's play area; null when the level cannot be played.</summary>
    public static Round Build(LevelFile file, int seed)
    {
        var round = new Round(Settings(), new RoundRandom(seed));
        if (round.Unplayable(file) != null) return null;
        round.Build(file, Area());
        return round;
    }

    /// <summary>One frame of play as the game runs it: the flying bubble moves (and parks when it stops), then the ceiling moves. The parking, if one was tried.</summary>
    public static Parking Frame(Round round)
    {
        Parking parking = null;
        if (round.Flying)
        {
            var step = round.StepFlight();
            if (step.final) parking = round.Park(step.x, step.y);
        }
        round.AdvanceCeiling(FrameTime);
        return parking;
    }

    /// <summary>Plays frames until the flying bubble has parked, at most <paramref name="maxFrames"/>; whether it parked.</summary>
    public static bool FlyUntilParked(Round round, int maxFrames) => FlyUntilParked(round, maxFrames, out _);

    /// <summary>The same, with the last parking tried.</summary>
    public static bool FlyUntilParked(Round round, int maxFrames, out Parking parking)
    {
        parking = null;
        for (var i = 0; i < maxFrames; i++)
        {
            if (!round.Flying) return true;
            parking = Frame(round) ?? parking;
        }
        return !round.Flying;
    }
}
