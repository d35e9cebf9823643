namespace Velmora.Services;

// The game's own advertising layer. It serves the house adverts packaged with the game (the maker's
// other games) in a banner slot at the bottom of the screen and a full-screen interstitial slot, with
// the shape of a mobile advertising service: a global request configuration, initialisation, banner
// views and interstitials that load in the background and report what happens to them.

/// <summary>A request for an advert; the house adverts need nothing added to it.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
