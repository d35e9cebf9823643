/*
 * Carries a load failure's text to AdManager's handlers; left unset, it is empty.
 */
namespace Velmora.Services;

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}
