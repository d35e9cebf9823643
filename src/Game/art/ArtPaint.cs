namespace Velmora.Art;

/// <summary>The straight (not premultiplied) colour a shape is painted with at a pixel.</summary>
delegate Color ArtPaint(float x, float y);
