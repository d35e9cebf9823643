using System.Runtime.CompilerServices;

// The headless tests look into the game's services and set up what a scene would.
[assembly: InternalsVisibleTo("Game.Tests")]
