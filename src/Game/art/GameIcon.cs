using System.Collections.Concurrent;
using static Velmora.Art.ArtShapes;

namespace Velmora.Art;

/// <summary>The pictures on the game's round icon buttons.</summary>
public enum GameIcon
{
    Pause, Play, Swap, Home, Retry, Next, Settings, SoundOn, SoundOff, Close, Star, Messages, Share, Camera, Rate, MoreGames, Info,
}
