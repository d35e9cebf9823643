namespace Velmora.Art;

/// <summary>A signed distance in pixels: negative inside the shape, positive outside.</summary>
delegate float ArtShape(float x, float y);
