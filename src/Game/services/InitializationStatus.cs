/*
 * Result that MobileAds.Initialize passes to its callback, read-only once built.
 */
namespace Velmora.Services;

public sealed class InitializationStatus
{
    public bool IsReady { get; init; }
}
