using System.Runtime.CompilerServices;

// The headless tests start a fresh run per test and tell the single-instance services to forget the last one.
[assembly: InternalsVisibleTo("Game.Tests")]
